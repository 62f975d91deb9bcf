using Kolvane.Board;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Kolvane.Views;

namespace Kolvane.Client.Tests.Board;

/// <summary>
/// What becomes of a turn the connection loses: a failed send or an end pressed offline keeps the turn, which
/// goes out when the connection is back if the server still runs it; otherwise the player is told it ran out.
/// </summary>
public class LostTurnTests
{
    private const long P = BoardFixture.PlayerId;
    private const long O = BoardFixture.OpponentId;

    /// <summary>The player's turn runs with the number 3 placed in cell 4.</summary>
    private static GameData PlaceOne(BoardFixture f, float turnLength = 60)
    {
        var game = BoardFixture.Game(turnLength: turnLength);
        f.Open(game);
        f.StartTurn(game, 3);
        f.Host.Click(f.Cell(4).SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);
        return game;
    }

    private static void EndTurn(BoardFixture f)
    {
        f.Host.Click(f.Navigation.SceneObject.Find("InGameScreen/BottomBar/EndTurn")!);
        f.Host.Step();
    }

    /// <summary>The connection is back: the sign-in's game list brings the server's state of the game.</summary>
    private static void Reconnect(BoardFixture f, GameData fresh)
    {
        f.Connection.IsConnected = true;
        f.Run(() => f.Games.AddGames([fresh], withCleanup: true));
        f.Host.Step();
    }

    /// <summary>The server's state of the game while the player's turn still runs (the grace time after 0 included).</summary>
    private static GameData StillRunning(long timer)
    {
        var g = BoardFixture.Game(numbers: [3]);
        g.Timer = timer;
        g.TimerActive = true;
        return g;
    }

    private static TurnNotice Notice(BoardFixture f) => f.Screen!.Notice!;

    [Theory]
    [InlineData(true, 25)]
    [InlineData(true, 0)]
    [InlineData(false, 25)]
    [InlineData(false, 0)]
    public void A_turn_that_could_not_go_out_is_kept_said_so_and_sent_when_the_connection_is_back(bool sendFails, long serverTimer)
    {
        using var f = new BoardFixture();
        PlaceOne(f);
        if (sendFails)
        {
            f.Sender.Result = false;
        }
        else
        {
            f.Connection.IsConnected = false;
        }

        EndTurn(f);
        Assert.Equal([(4, 3)], f.Screen!.HeldTurn!.Select(m => (m.Index, m.Value)));
        Assert.True(Notice(f).IsShown);
        Assert.Equal(TurnNotice.HeldText, Notice(f).Message);
        var before = f.Sender.Sent.Count;

        // Pressing again offline sends nothing and keeps saying why.
        f.Connection.IsConnected = false;
        EndTurn(f);
        Assert.Equal(before, f.Sender.Sent.Count);
        Assert.Equal(TurnNotice.HeldText, Notice(f).Message);

        f.Sender.Result = true;
        Reconnect(f, StillRunning(serverTimer));
        Assert.Equal(before + 1, f.Sender.Sent.Count);
        Assert.Equal([(4, 3)], f.Sender.Sent[^1].Moves.Select(m => (m.Index, m.Value)));
        Assert.Null(f.Screen.HeldTurn);
        Assert.False(Notice(f).IsShown);
    }

    [Fact]
    public void After_a_failed_send_the_end_turn_button_works_again_once_connected()
    {
        using var f = new BoardFixture();
        PlaceOne(f);
        f.Sender.Result = false;
        EndTurn(f);
        Assert.Single(f.Sender.Sent);

        // The connection reports itself back (the same state of the game): the held turn goes out at once.
        f.Sender.Result = true;
        Reconnect(f, StillRunning(40));
        Assert.Equal(2, f.Sender.Sent.Count);
        // It went out: another press sends nothing more.
        EndTurn(f);
        Assert.Equal(2, f.Sender.Sent.Count);
    }

    [Fact]
    public void A_turn_the_server_ran_out_while_offline_is_told_plainly_and_not_sent()
    {
        using var f = new BoardFixture();
        PlaceOne(f);
        f.Connection.IsConnected = false;
        EndTurn(f);

        // Meanwhile the server ended the turn empty: it is the opponent's now.
        var over = BoardFixture.Game(turn: false, updatedAt: "t1");
        over.LastMove = new LastMoveData { ValidMoves = [], InvalidMoves = [] };
        Reconnect(f, over);

        Assert.Empty(f.Sender.Sent);
        Assert.Null(f.Screen!.HeldTurn);
        Assert.Equal(TurnNotice.RanOutOfflineText, Notice(f).Message);
        Assert.Equal(TurnNotice.NoticeKind.TimeUp, Notice(f).Kind);
        f.Host.Advance(TurnNotice.ShowSeconds + 0.1);
        Assert.False(Notice(f).IsShown);
    }

    /// <summary>
    /// While the connection was down the server ran the turn out, the opponent played, and the player's next turn
    /// began: the held numbers belong to the turn that ran out, so they are not sent into the new one, whether the
    /// game list or the new turn's start arrives first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turn_that_ran_out_offline_is_not_sent_into_the_next_turn(bool startArrivesFirst)
    {
        using var f = new BoardFixture();
        PlaceOne(f);
        f.Connection.IsConnected = false;
        EndTurn(f);
        Assert.NotNull(f.Screen!.HeldTurn);

        var next = BoardFixture.Game([(10, 5, O)], turn: true, updatedAt: "t2");
        next.LastMove = new LastMoveData { ValidMoves = [BoardFixture.Move(10, 5, O)], InvalidMoves = [] };
        next.Numbers = [3];
        next.Timer = 60;
        next.TimerActive = true;
        if (startArrivesFirst)
        {
            f.Connection.IsConnected = true;
            f.StartTurn(next, 3);
        }
        else
        {
            Reconnect(f, next);
        }

        Assert.Empty(f.Sender.Sent);
        Assert.Null(f.Screen.HeldTurn);
        Assert.Equal(TurnNotice.RanOutOfflineText, Notice(f).Message);
        Assert.True(Notice(f).IsShown);
    }

    [Fact]
    public void A_turn_sent_just_before_the_loss_that_the_server_counted_needs_no_word()
    {
        using var f = new BoardFixture();
        PlaceOne(f);
        EndTurn(f);
        Assert.Single(f.Sender.Sent);
        f.Connection.IsConnected = false;
        f.Run(() => f.GameConnection.Disconnect(isSilent: false));
        Assert.NotNull(f.Screen!.HeldTurn);

        var counted = BoardFixture.Game([(4, 3, P)], turn: false, updatedAt: "t1", playerTotal: 10);
        counted.LastMove = new LastMoveData { ValidMoves = [BoardFixture.Move(4, 3, P)], InvalidMoves = [] };
        Reconnect(f, counted);

        Assert.Single(f.Sender.Sent);
        Assert.Null(f.Screen.HeldTurn);
        Assert.False(Notice(f).IsShown);
    }

    [Fact]
    public void A_turn_that_times_out_says_times_up_and_its_wrong_number_plays_back_as_wrong()
    {
        using var f = new BoardFixture();
        PlaceOne(f, turnLength: 2);
        f.Host.Advance(2.2);

        Assert.Equal(TurnNotice.TimeUpText, Notice(f).Message);
        var sent = Assert.Single(f.Sender.Sent);
        Assert.Equal([(4, 3)], sent.Moves.Select(m => (m.Index, m.Value)));

        // The server's answer: the number was wrong.
        var after = BoardFixture.Game(turn: false, updatedAt: "t1");
        var wrong = new[] { BoardFixture.Move(4, 3, P, 0) };
        after.LastMove = new LastMoveData { ValidMoves = [], InvalidMoves = wrong };
        f.Step(after, [], wrong);
        f.Host.Advance(BoardLayout.DelayBetweenMoves + 0.05);
        Assert.Equal(3, f.Cell(4).Number);
        Assert.Equal(Block.SquareBackState.Wrong, f.Cell(4).BackState);
        // The mistake counted: no word about a lost turn.
        Assert.NotEqual(TurnNotice.RanOutText, Notice(f).Message);
    }

    [Fact]
    public void A_sent_turn_that_comes_back_empty_ran_out_on_the_server_and_says_so()
    {
        using var f = new BoardFixture();
        PlaceOne(f);
        EndTurn(f);

        var empty = BoardFixture.Game(turn: false, updatedAt: "t1");
        empty.LastMove = new LastMoveData { ValidMoves = [], InvalidMoves = [] };
        f.Step(empty, [], []);
        f.Host.Step();

        Assert.Equal(TurnNotice.RanOutText, Notice(f).Message);
    }

    [Fact]
    public void The_opponent_shows_offline_while_the_connection_is_down_and_online_again_when_it_is_back()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false));
        var info = f.Screen!.GetComponent<InGameUserInfoController>()!;
        Assert.Equal(InGameUserInfoController.OpponentStatusState.Waiting, info.StatusState);

        f.Run(() => f.GameConnection.Disconnect(isSilent: false));
        Assert.Equal(InGameUserInfoController.OpponentStatusState.Offline, info.StatusState);

        // The connection's open report after the sign-in refreshed the opponent's record.
        f.Run(() => RaiseOpen(f));
        Assert.Equal(InGameUserInfoController.OpponentStatusState.Waiting, info.StatusState);
    }

    private static void RaiseOpen(BoardFixture f)
    {
        var field = typeof(GameServerConnection).GetField("OnConnectionEstablished",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        ((Action<bool, bool>?)field!.GetValue(f.GameConnection))?.Invoke(true, false);
    }

    private static bool Overlap(Kolvane.Engine.Rendering.RectF a, Kolvane.Engine.Rendering.RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_no_connection_banner_leaves_the_pause_settings_and_back_buttons_free()
    {
        using var f = new BoardFixture();
        Kolvane.Screens.NoConnectionBanner banner;
        using (f.Scene.Enter())
        {
            banner = BannerViews.NoConnection(f.Navigation.SceneObject.Parent!);
        }

        f.Open(BoardFixture.Game(turn: false));
        f.Run(() => f.GameConnection.Disconnect(isSilent: false));
        f.Host.Step();
        Assert.True(banner.IsShown);
        var strip = banner.content!.GetComponent<RectTransform>()!.WorldRect;

        var buttons = f.Screen!.topButtons.Select(b => b.GetComponent<RectTransform>()!).ToList();
        Assert.Equal(2, buttons.Count);
        f.Run(() => f.Navigation.Push<SettingsScreen>(animated: false));
        f.Host.Step();
        buttons.Add(f.Navigation.TopScreen!.SceneObject.Find("TopBar/Back")!.GetComponent<RectTransform>()!);

        foreach (var b in buttons)
        {
            Assert.False(Overlap(strip, b.WorldRect), b.SceneObject.Path + " lies under the banner");
        }
        // The banner still reads as a strip across the top.
        Assert.InRange(strip.Width, 600f, 1080f);
    }
}
