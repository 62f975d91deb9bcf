/*
 * Checks the layer that turns server messages into changes in the managers and analytics events,
 * and player requests into commands. ManagersFixture supplies the facade with its connection,
 * users, games, timers and event log. A test calls Dispatch or a send method and then reads
 * Events, Users or Connection.Sent. Where frames or delays matter, a HeadlessHost runs the
 * fixture's scene and is stepped once before the test acts.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Network;

namespace Kolvane.Client.Tests.Network;

public class GameServerFacadeTests
{
    private readonly ManagersFixture f = new();

    private static ServerMessage Step(GameData game) => new() { Message = MessageKinds.Step, Step = new GameActiveResponse { Game = game } };

    [Fact]
    public void A_step_that_ends_the_players_turn_reports_end_turn_with_counts_combos_and_time_left()
    {
        // A step whose turn is false says that the opponent is now to move, which is what ends the
        // player's turn.
        var game = ManagersFixture.Game("g", turn: false);
        game.LastMove = new LastMoveData
        {
            ValidMoves = [new MoveData { Rows = 20 }, new MoveData { Columns = 20, Squares = 20 }, new MoveData { Squares = 20 }],
            InvalidMoves = [new MoveData()],
        };
        // Has to be set before the dispatch, because TimeLeft is taken from this timer.
        f.Timers.UpdateTimer("g", 12.5f, true);

        f.Facade.Dispatch(Step(game));

        var e = Assert.Single(f.Events.Named(AnalyticsEventKeys.EndTurn));
        Assert.Equal("3", e.Parameters!["Correct"]);
        Assert.Equal("1", e.Parameters["Mistake"]);
        Assert.Equal("20", e.Parameters["RowCombo"]);
        Assert.Equal("20", e.Parameters["ColumnCombo"]);
        Assert.Equal("40", e.Parameters["CellCombo"]);
        Assert.Equal("12.5", e.Parameters["TimeLeft"]);
        Assert.Equal("7", e.Parameters["OpponentId"]);
    }

    /// <summary>
    /// Each case isolates one condition: the tutorial step has turn false, so only its status holds
    /// the report back, and the active step is held back only by turn being true. The move itself
    /// is still handled once.
    /// </summary>
    [Theory]
    [InlineData(GameData.StatusTutorial, false)]
    [InlineData(GameData.StatusActive, true)]
    public void Steps_of_the_tutorial_or_of_the_opponents_turn_report_no_end_turn(string status, bool turn)
    {
        var handled = 0;
        f.Games.OnMoveHandle += (_, _, _) => handled++;

        f.Facade.Dispatch(Step(ManagersFixture.Game("g", status, turn)));

        Assert.Empty(f.Events.Named(AnalyticsEventKeys.EndTurn));
        Assert.Equal(1, handled);
    }

    [Fact]
    public void An_offline_state_followed_by_online_within_10_seconds_leaves_the_user_online()
    {
        using var host = new HeadlessHost(f.Scene, new HeadlessBackend(), deliverResumeAfterStart: false);
        host.Step();
        ServerMessage State(bool online) => new()
        {
            Message = MessageKinds.StateChange,
            StateChange = new StateChangeResponse { User = new User { Id = 5, Username = "Eve", Online = online } },
        };

        f.Facade.Dispatch(State(true));
        // Offline is applied only after a delay, so the user is still online 3 seconds later. The
        // online state then cancels it: 12 more seconds make 15 in total, and the user stays
        // online.
        f.Facade.Dispatch(State(false));
        host.Advance(3);
        Assert.True(f.Users.GetInfo("5")!.isOnline);
        f.Facade.Dispatch(State(true));
        host.Advance(12);

        Assert.True(f.Users.GetInfo("5")!.isOnline);

        // With no online state in between, the user is online at 9.5 seconds and offline at 10.5,
        // which brackets the 10-second delay.
        f.Facade.Dispatch(State(false));
        host.Advance(9.5);
        Assert.True(f.Users.GetInfo("5")!.isOnline);
        host.Advance(1);
        Assert.False(f.Users.GetInfo("5")!.isOnline);
    }

    [Fact]
    public void A_negative_search_result_is_still_reported()
    {
        var results = new List<bool>();
        f.Users.OnUserFound += (found, _) => results.Add(found);

        // Only UserFound is set; listeners must be told even though the response names no user.
        f.Facade.Dispatch(new ServerMessage { Message = MessageKinds.FoundUser, FoundUser = new FoundUserResponse { UserFound = false } });

        Assert.Equal([false], results);
    }

    [Fact]
    public void Every_socket_connection_asks_for_profile_games_and_the_tutorial_while_it_is_needed()
    {
        using var host = new HeadlessHost(f.Scene, new HeadlessBackend(), deliverResumeAfterStart: false);
        host.Step();
        f.Connection.RaiseConnected();
        f.Tutorial.IsNeedTutorial = false;
        f.Connection.RaiseConnected();

        // The first connection sends three commands and the second two, so the tutorial flag is
        // read anew at each connection.
        Assert.Equal(
            ["user_profile", "games", "tutorial", "user_profile", "games"],
            f.Connection.Sent.Select(c => c.Action));
    }

    [Fact]
    public void A_self_invitation_goes_out_once_on_the_first_frame_with_a_connection()
    {
        using var host = new HeadlessHost(f.Scene, new HeadlessBackend(), deliverResumeAfterStart: false);
        host.Step();
        // Only one invitation is held while there is no connection: the second call replaces 11
        // with 12.
        f.Facade.SendSelfChallenge("11");
        f.Facade.SendSelfChallenge("12");
        host.Step();
        Assert.Empty(f.Connection.Sent);

        f.Connection.IsConnected = true;
        host.Step();
        // The extra frame shows that the invitation is not sent again.
        host.Step();

        var invite = Assert.IsType<SelfInviteMessage>(Assert.Single(f.Connection.Sent));
        Assert.Equal("12", invite.OpponentId);
    }

    [Theory]
    [InlineData(true, AnalyticsEventKeys_InviteSent)]
    [InlineData(false, AnalyticsEventKeys_RematchSent)]
    public void Challenges_report_invite_or_rematch_after_the_send(bool isInvite, string expected)
    {
        f.Facade.SendChallenge("77", isInvite);

        var sent = Assert.IsType<InviteMessage>(Assert.Single(f.Connection.Sent));
        Assert.Equal(("77", isInvite), (sent.OpponentId, sent.IsInvite));
        Assert.Equal([expected], f.Events.Names);
    }

    /// <summary>
    /// Written as literals, so a changed event name in the client makes these cases fail.
    /// </summary>
    private const string AnalyticsEventKeys_InviteSent = "Invite_Sent";
    private const string AnalyticsEventKeys_RematchSent = "Rematch_Sent";

    [Fact]
    public void A_command_that_was_not_sent_reports_nothing_and_days_are_written_day_month_year()
    {
        // Sends now report failure but are still recorded, so Sent[0] is the FindGame command and
        // Sent[1] the daily challenge. The day comes first with two digits: 7 March begins 07/03.
        f.Connection.SendResult = false;
        f.Facade.FindGame();
        f.Facade.ShowDailyChallenge(new DateTime(2024, 3, 7));

        Assert.Empty(f.Events.Names);
        Assert.Equal("07/03/2024", Assert.IsType<DailyChallengeShowMessage>(f.Connection.Sent[1]).Date);
    }
}
