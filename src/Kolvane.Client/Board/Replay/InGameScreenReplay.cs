using System.Globalization;
using Kolvane.Domain;
using Kolvane.Domain.Ratings;
using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Board.Replay;

/// <summary>
/// Plays a finished duel back turn by turn on the duel's own board: each turn with the live game's playback, combo
/// waves and score count-up, one after the other, with pause, a step forward and back, and three speeds. It works
/// on its own copies built from the server's replay and never touches the registry's game or its stored flags.
/// </summary>
public class InGameScreenReplay : InGameScreen
{
    /// <summary>The status of the replay's own game states: neither a turn to play nor a finished game.</summary>
    public const string StatusReplay = "replay";

    public static readonly float[] Speeds = [1f, 2f, 4f];

    public Text? stepText;
    public Text? speedText;
    public Text? messageText;
    public SceneObject? messagePanel;
    public SceneObject? playGlyph;
    public SceneObject? pauseGlyph;

    /// <summary>Scaled seconds between the end of one turn's playback and the next turn.</summary>
    public float pauseBetweenTurns = 0.9f;

    private readonly TypedPreferences scratch = new(new InMemoryPreferences());
    private RatingsManager? ratings;

    /// <summary>The replay answers while the screen is open; undone on close and on destroy.</summary>
    private Subscriptions? replayEvents;
    private ReplayResponse? replay;
    private Game? current;
    private bool hideGame;
    private float wait;
    private float baseTimeScale = 1f;
    private int speedIndex;

    /// <summary>The number of turns played so far (0: the opening board).</summary>
    public int Step { get; private set; }

    public int TurnCount => replay?.Turns?.Length ?? 0;

    /// <summary>Turns follow each other by themselves.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsLoaded => replay is not null;

    public float Speed => Speeds[speedIndex];

    public override Game? GetGame() => hideGame ? null : current;

    public override void OnScreenLoading()
    {
        // The duel's opening (analytics, the last turn's playback) is not a replay's: it runs without a game.
        hideGame = true;
        base.OnScreenLoading();
        hideGame = false;
        foreach (var b in topButtons)
        {
            if (b is not null && b.IsAlive)
            {
                b.SetActive(true);
            }
        }

        baseTimeScale = Scene.Time.TimeScale;
        ApplySpeed();
        ratings = RatingsManager.Require(Scene);
        replayEvents ??= Subscriptions.Of(this);
        replayEvents.Clear();
        replayEvents.On(ratings, r => r.OnReplay += OnReplay, r => r.OnReplay -= OnReplay);
        if (ratings?.ReplayOf(GameId) is { } known)
        {
            Load(known);
        }
        else
        {
            Show("Loading the replay…");
            ratings?.RequestReplay(GameId);
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        replayEvents?.Clear();
        ratings = null;
        Scene.Time.TimeScale = baseTimeScale;
    }

    private void OnReplay(ReplayResponse r)
    {
        if (r.GameId == GameId && !IsClosed)
        {
            Load(r);
        }
    }

    /// <summary>Starts the replay from its opening board.</summary>
    public void Load(ReplayResponse r)
    {
        if (r.Game is null || r.Turns is null)
        {
            Show("This game has no replay.");
            return;
        }

        replay = r;
        Show(null);
        Seek(0);
        IsPlaying = true;
        wait = pauseBetweenTurns;
        UpdateTexts();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsPlaying || replay is null || IsClosed)
        {
            return;
        }

        if (gridController?.IsPlayingBack == true)
        {
            return;
        }

        wait -= Scene.Time.DeltaTime;
        if (wait > 0)
        {
            return;
        }

        if (Step < TurnCount)
        {
            PlayTurn(Step + 1);
        }
        else
        {
            IsPlaying = false;
            UpdateTexts();
        }
    }

    /// <summary>Plays turn <paramref name="turn"/> (1-based) from the board before it.</summary>
    private void PlayTurn(int turn)
    {
        FinishPlayback();
        var t = replay!.Turns![turn - 1];
        Step = turn;
        current = StateAfter(turn);
        PlayBackTurn(t.ValidMoves ?? [], t.InvalidMoves ?? []);
        wait = pauseBetweenTurns;
        UpdateTexts();
    }

    /// <summary>Shows the board after <paramref name="turns"/> turns at once.</summary>
    public void Seek(int turns)
    {
        if (replay is null)
        {
            return;
        }

        FinishPlayback();
        Step = Math.Clamp(turns, 0, TurnCount);
        current = StateAfter(Step);
        RedrawFromGame();
        UpdateTexts();
    }

    /// <summary>A turn being played back ends at once (its points counted).</summary>
    private void FinishPlayback()
    {
        if (gridController?.MoveValidationSequence is { IsActive: true, IsComplete: false } running)
        {
            running.Kill(complete: true);
        }
    }

    public void OnClickPlayPause()
    {
        if (replay is null)
        {
            return;
        }

        if (!IsPlaying && Step >= TurnCount)
        {
            Seek(0);
            IsPlaying = true;
        }
        else
        {
            IsPlaying = !IsPlaying;
        }

        wait = IsPlaying ? pauseBetweenTurns / 2 : wait;
        UpdateTexts();
    }

    /// <summary>Stops the turns following each other (the turn being played back ends as it would).</summary>
    public void OnClickPause()
    {
        IsPlaying = false;
        UpdateTexts();
    }

    /// <summary>The next turn, played back; the replay pauses.</summary>
    public void OnClickStepForward()
    {
        if (replay is null)
        {
            return;
        }

        IsPlaying = false;
        if (Step < TurnCount)
        {
            PlayTurn(Step + 1);
        }
        else
        {
            UpdateTexts();
        }
    }

    /// <summary>The board before the turn shown; the replay pauses.</summary>
    public void OnClickStepBack()
    {
        if (replay is null)
        {
            return;
        }

        IsPlaying = false;
        Seek(Step - 1);
    }

    public void OnClickSpeed()
    {
        speedIndex = (speedIndex + 1) % Speeds.Length;
        ApplySpeed();
        UpdateTexts();
    }

    private void ApplySpeed() => Scene.Time.TimeScale = baseTimeScale * Speed;

    /// <summary>Back to where the replay was opened from.</summary>
    public override void OnClickMenu() => Close();

    public override void OnClickMainMenu() => Close();

    /// <summary>A notification opens its game's live board in the replay's place.</summary>
    public override void HandleNotification(string pushGameId) =>
        Navigation.Replace<InGameScreen, InGameScreenIntent>(new InGameScreenIntent(pushGameId));

    // A replay plays no turn and follows no live event of the game.
    public override void EndTurn()
    {
    }

    protected override void ShowLastTurn(GameData data)
    {
    }

    protected override void OnMoveHandle(string gameId, MoveData[] moveData, MoveData[] incorrectMoveData)
    {
    }

    protected override void OnTimerChanged(string gameId, float time)
    {
    }

    protected override void OnGameListUpdated(bool isReconnected)
    {
    }

    /// <summary>The game as it stood after <paramref name="turns"/> turns, with the last of them as its last move.</summary>
    public Game StateAfter(int turns)
    {
        var r = replay ?? throw new InvalidOperationException("No replay is loaded.");
        var final = r.Game!;
        var data = new GameData
        {
            GameId = final.GameId,
            PlayerId = final.PlayerId,
            OpponentId = final.OpponentId,
            Opponent = final.Opponent,
            Settings = final.Settings,
            CreatedAt = final.CreatedAt,
            Status = StatusReplay,
            // Shown from the player's side throughout: the board never dims and no turn screen opens.
            Turn = true,
            Numbers = [],
            Win = final.Win,
            UpdatedAt = "replay-" + turns.ToString(CultureInfo.InvariantCulture),
            YourScore = new ScoreData(),
            OpponentScore = new ScoreData(),
        };
        var grid = new List<int[]>();
        foreach (var g in r.Givens ?? [])
        {
            grid.Add([g[0], g[1], 0]);
        }

        var played = r.Turns ?? [];
        for (var i = 0; i < turns && i < played.Length; i++)
        {
            foreach (var m in played[i].ValidMoves ?? [])
            {
                grid.Add([m.Index, m.Value, (int)m.Player]);
            }

            data.YourScore = played[i].YourScore ?? data.YourScore;
            data.OpponentScore = played[i].OpponentScore ?? data.OpponentScore;
        }

        if (turns > 0 && turns <= played.Length)
        {
            data.LastMove = new LastMoveData { ValidMoves = played[turns - 1].ValidMoves ?? [], InvalidMoves = played[turns - 1].InvalidMoves ?? [] };
        }

        data.Grid = grid.ToArray();
        var game = new Game(data, scratch);
        foreach (var cell in data.Grid)
        {
            Game.ApplyMove(game, cell);
        }

        return game;
    }

    private void Show(string? message)
    {
        (messagePanel ?? messageText?.SceneObject)?.SetActive(message is not null);
        if (messageText is not null)
        {
            messageText.Value = message ?? string.Empty;
        }
    }

    private void UpdateTexts()
    {
        if (stepText is not null)
        {
            stepText.Value = replay is null
                ? string.Empty
                : Step == 0 ? "Opening board · " + TurnCount.ToString(CultureInfo.InvariantCulture) + " turns"
                : string.Format(CultureInfo.InvariantCulture, "Turn {0} of {1} · {2}", Step, TurnCount, Mover(Step));
        }

        if (speedText is not null)
        {
            speedText.Value = Speed.ToString("0", CultureInfo.InvariantCulture) + "×";
        }

        playGlyph?.SetActive(!IsPlaying);
        pauseGlyph?.SetActive(IsPlaying);
    }

    private string Mover(int turn)
    {
        var t = replay!.Turns![turn - 1];
        if (t.PlayerId == replay.Game!.PlayerId)
        {
            return "you";
        }

        return replay.Game.Opponent?.Username ?? "opponent";
    }
}
