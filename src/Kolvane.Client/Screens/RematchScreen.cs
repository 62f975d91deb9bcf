/*
 * Fills in the opponent once on loading, then counts down frame by frame until the player answers
 * or the time runs out. Accepting and declining each send the game's id to the server and close
 * the screen; running out closes it without sending either. The intent's game id drives both the
 * opponent lookup and the answer.
 */
using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand.UI;

namespace Kolvane.Screens;

/// <summary>
/// Answering a rematch challenge: the opponent's picture and level and ten seconds to accept or decline; the screen
/// closes by itself when the time is up.
/// </summary>
public class RematchScreen : UIScreen<InGameScreenIntent>
{
    public const float AnswerSeconds = 10f;

    public Text? timerLabel;
    public UserImage[] opponentAvatars = [];
    public Text[] opponentLevels = [];
    public float timer;

    private bool closed;

    public string GameId => Intent?.GameId ?? string.Empty;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var games = GameManager.Require(Scene);
        var users = UserDatabaseManager.Require(Scene);
        // A game missing from the registry leaves the opponent's widgets untouched, but the
        // countdown still starts.
        if (games.Games.TryGetValue(GameId, out var game))
        {
            var id = game.gameData.OpponentId.ToString(CultureInfo.InvariantCulture);
            foreach (var a in opponentAvatars)
            {
                a.InitializeWithUserId(id, false);
            }

            var level = (long)(users.GetInfo(id)?.level ?? 0);
            foreach (var t in opponentLevels)
            {
                t.Value = level.ToString(CultureInfo.InvariantCulture);
            }
        }

        timer = AnswerSeconds;
        Show();
    }

    protected override void Update()
    {
        if (timer <= 0f || closed)
        {
            return;
        }

        timer -= Scene.Time.DeltaTime;
        // The cast drops the fraction, so 0.9 counts as 0: the screen closes once less than a
        // second is left, before the label could show 0.
        if ((int)timer <= 0)
        {
            // Keeps later frames from calling Close again.
            closed = true;
            Close();
            return;
        }

        Show();
    }

    private void Show()
    {
        if (timerLabel is not null)
        {
            timerLabel.Value = ((int)Math.Max(0f, timer)).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnClickAccept()
    {
        GameServerFacade.Require(Scene).AcceptChallenge(GameId);
        Close();
    }

    public void OnClickDecline()
    {
        GameServerFacade.Require(Scene).DeclineChallenge(GameId);
        Close();
    }
}
