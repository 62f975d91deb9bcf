using Kolvane.Domain;
using Kolvane.Engine.Animation;
using Kolvane.Models;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Daily;
using Ostrand;

namespace Kolvane.Board.Daily;

/// <summary>
/// The board on which a day's daily challenge is played. It is the duel's screen with the daily challenge
/// registry as its source: always the player's turn, no timer, no opponent and no score. Confirmed numbers go to
/// the server; after the playback of its answer the next numbers are offered, or the day is lost (the mistake
/// limit was reached) or won (the board is full).
/// </summary>
public class InGameScreenDailyChallenge : InGameScreen
{
    /// <summary>The preference that is 1 until the help was shown once.</summary>
    public const string HowToPlayKey = "daily_challenge_how_to_play";

    public Animator? animatorController;

    /// <summary>The challenge, connection and animation events while the screen is open; undone on close and on destroy.</summary>
    private Subscriptions? dailyEvents;

    /// <summary>The numbers of the current round were sent (once per round).</summary>
    private bool roundSent;

    /// <summary>The help opens by itself on the first daily challenge only.</summary>
    public bool IsNeedHowToPlayScreen => OSTPlayerPrefs.For(Scene).GetInt(HowToPlayKey, 1) == 1;

    /// <summary>The challenge shown as the registry holds it now.</summary>
    public DailyChallengeGameData? DailyData => Game?.gameData as DailyChallengeGameData;

    public override void OnScreenLoading()
    {
        roundSent = false;
        base.OnScreenLoading();
        dailyEvents ??= Subscriptions.Of(this);
        if (dailyEvents.IsEmpty)
        {
            var daily = DailyChallengesManager.Require(Scene);
            dailyEvents
                .On(daily, d => d.OnMoveHandle += OnMoveHandle, d => d.OnMoveHandle -= OnMoveHandle)
                .On(daily, d => d.OnGameFound += OnGameFound, d => d.OnGameFound -= OnGameFound)
                .On(GameServerConnection.Optional(Scene), c => c.OnConnectionEstablished += OnConnectionEstablished, c => c.OnConnectionEstablished -= OnConnectionEstablished)
                .On(() => InGameGridControllerDailyChallenge.OnDailyChallengeValidationFinish += OnDailyChallengeValidationFinish,
                    () => InGameGridControllerDailyChallenge.OnDailyChallengeValidationFinish -= OnDailyChallengeValidationFinish)
                .On(animatorController, a => a.ClipEnded += OnClipEnded, a => a.ClipEnded -= OnClipEnded);
        }

        if (IsNeedHowToPlayScreen)
        {
            OnClickHelp();
            OSTPlayerPrefs.For(Scene).SetInt(HowToPlayKey, 0);
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        dailyEvents?.Clear();
    }

    public override Game? GetGame() => DailyChallengesManager.Require(Scene).Game;

    /// <summary>A daily challenge has no turn of an opponent to play back on opening.</summary>
    protected override void ShowLastTurn(GameData data)
    {
    }

    /// <summary>Sends the placed numbers of the round while connected, once per round.</summary>
    public override void EndTurn()
    {
        if (roundSent || !IsConnected || gridController is null || IsClosed)
        {
            return;
        }

        var moves = gridController.GetPlayerMoveData().ToArray();
        if (moves.Length == 0)
        {
            return;
        }

        roundSent = true;
        DailyChallengesManager.Require(Scene).PlayerMoved(GameId, moves);
    }

    /// <summary>Back to the calendar (also the back key), never to the main menu.</summary>
    public override void OnClickMainMenu()
    {
        Navigation.PopToRoot();
        Navigation.Replace<CalendarScreen>();
    }

    public override void OnAndroidBackPressed() => OnClickMainMenu();

    /// <summary>The duel list does not concern this board.</summary>
    protected override void OnGameListUpdated(bool isReconnected)
    {
    }

    /// <summary>The help page over the board.</summary>
    public void OnClickHelp() => Navigation.Push<DailyChallengeTutorialScreen>(animated: true);

    /// <summary>The board gives way to the win screen of the day.</summary>
    public void ShowResultScreen()
    {
        if (IsClosed)
        {
            return;
        }

        Navigation.PopToRoot();
        Navigation.Replace<DailyChallengeWinScreen, InGameScreenIntent>(new InGameScreenIntent(GameId));
    }

    /// <summary>After a step's playback: the loss screen, the win, or the next round.</summary>
    public void OnDailyChallengeValidationFinish()
    {
        if (IsClosed)
        {
            return;
        }

        var game = GetGame();
        if (game?.gameData is not DailyChallengeGameData data || data.GameId != GameId)
        {
            return;
        }

        if (data.Failed)
        {
            Navigation.Push<DailyChallengeLossScreen, InGameScreenIntent>(new InGameScreenIntent(GameId), animated: true);
        }
        else if (data.IsCompleted)
        {
            if (animatorController?.GetState(InGameScoreController.GameCompleteTrigger) is not null)
            {
                animatorController.SetTrigger(InGameScoreController.GameCompleteTrigger);
            }
            else
            {
                ShowResultScreen();
            }
        }
        else
        {
            roundSent = false;
            OnMoveStart(GameId);
        }
    }

    /// <summary>
    /// The connection came back while a round waited for its answer, which may have been lost with the old
    /// connection: the day is asked for again, as the server has it now.
    /// </summary>
    private void OnConnectionEstablished(bool isConnected, bool isSilent)
    {
        if (!isConnected || IsClosed || !roundSent)
        {
            return;
        }

        if (DailyChallengesManager.TryParseDay(GameId, out var day))
        {
            GameServerFacade.Require(Scene).ShowDailyChallenge(day);
        }
    }

    /// <summary>
    /// A show answer for this day while the board is on top and still: the board is drawn again from it (a
    /// solved day goes on to its win screen, a lost one to its loss screen). Over the board, the loss screen handles the answer itself.
    /// </summary>
    private void OnGameFound()
    {
        if (IsClosed || Navigation.Stack.Count == 0 || Navigation.Stack[^1] != this || gridController is { IsPlayingBack: true })
        {
            return;
        }

        if (GetGame()?.gameData is not DailyChallengeGameData data || data.GameId != GameId)
        {
            return;
        }

        if (data.IsCompleted)
        {
            ShowResultScreen();
            return;
        }

        if (data.Failed)
        {
            Navigation.Push<DailyChallengeLossScreen, InGameScreenIntent>(new InGameScreenIntent(GameId), animated: true);
            return;
        }

        GetComponent<InGameNumbersController>()?.ClearTray();
        roundSent = false;
        SetIntent(new InGameScreenIntent(GameId));
    }

    private void OnClipEnded(string state)
    {
        if (state == InGameScoreController.GameCompleteTrigger)
        {
            ShowResultScreen();
        }
    }
}
