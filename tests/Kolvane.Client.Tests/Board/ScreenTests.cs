/*
 * Drives the board screen and the screens around it through a BoardFixture: opening a game,
 * running out the turn timer, menu and resignation, list refreshes, notifications and connection
 * changes. A test opens a game, starts a turn where it needs one, then clicks, presses keys or
 * feeds in new game data, and checks the top screen, the bar state and what was sent. Finished
 * turns are read from Sender.Sent and other messages from Connection.Sent. Time passes only when a
 * test advances the host, so the order of clicks and waits matters.
 */
using Kolvane.Board;
using Kolvane.Device;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Kolvane.Views;
using static Kolvane.Board.InGameStateController;

namespace Kolvane.Client.Tests.Board;

public class ScreenTests
{
    private const long P = BoardFixture.PlayerId;
    private const long O = BoardFixture.OpponentId;

    /// <summary>
    /// Clicks the object at a path below the navigation root and waits half a second for a screen
    /// change to finish. A wrong path throws with the path in the message. Tests that check the
    /// state right after a click use Host.Click instead.
    /// </summary>
    private static void Tap(BoardFixture f, string path)
    {
        f.Host.Click(f.Navigation.SceneObject.Find(path) ?? throw new InvalidOperationException("No " + path));
        f.Host.Advance(0.5);
    }

    [Fact]
    public void Opening_with_an_unseen_last_move_replays_it_and_then_offers_the_start_of_the_turn()
    {
        using var f = new BoardFixture();
        var moves = new[] { BoardFixture.Move(10, 4, O, 10) };
        var game = BoardFixture.Game([(10, 4, O)], lastMove: new LastMoveData { ValidMoves = moves, InvalidMoves = [] }, opponentTotal: 10);
        // The last move is marked as unseen, which is what makes the board replay it before
        // offering the turn.
        f.Open(game, lastMoveShowed: false);

        Assert.IsType<InGameScreen>(f.Navigation.TopScreen);
        Assert.Equal(BottomBarState.WaitingPlayer, f.Bar.BarState);
        Assert.True(f.Grid.IsPlayingBack);
        // The buzz belongs to the start prompt, so it must not come while the replay is running.
        Assert.DoesNotContain(HapticFeedbackType.ImpactMedium, f.Haptics.Triggered);

        // Enough time for the replay of this single move; only then is the move marked as seen and
        // the prompt shown.
        f.Host.Advance(1.5);
        Assert.True(f.Games.Games[BoardFixture.GameId].IsLastMoveShowed);
        Assert.IsType<StartYourTurnScreen>(f.Navigation.TopScreen);
        Assert.Equal(BottomBarState.StartYourTurn, f.Bar.BarState);
        Assert.Contains(HapticFeedbackType.ImpactMedium, f.Haptics.Triggered);
    }

    [Fact]
    public void Opening_with_the_last_move_seen_offers_the_start_of_the_turn_at_once()
    {
        using var f = new BoardFixture();
        var moves = new[] { BoardFixture.Move(10, 4, O, 10) };
        // Same game as in the replay test, but Open is left at its default, where the last move
        // counts as seen.
        f.Open(BoardFixture.Game([(10, 4, O)], lastMove: new LastMoveData { ValidMoves = moves, InvalidMoves = [] }));

        Assert.IsType<StartYourTurnScreen>(f.Navigation.TopScreen);
        Assert.False(f.Grid.IsPlayingBack);
        // Compared with the whole list, so a second buzz would fail the test too.
        Assert.Equal([HapticFeedbackType.ImpactMedium], f.Haptics.Triggered);
        Assert.Contains(f.Events.Named(AnalyticsEventKeys.InGameOpen), e => e.Parameters!["OpponentId"] == "7");
    }

    [Fact]
    public void The_start_button_sends_the_move_start_only_while_connected()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game());
        // Dropped after opening, so the prompt is already up and only the button's own check is
        // tested.
        f.Connection.IsConnected = false;
        Tap(f, "StartYourTurnScreen/Card/Button0");
        Assert.IsType<StartYourTurnScreen>(f.Navigation.TopScreen);
        Assert.Empty(f.Connection.Sent.OfType<MoveStartMessage>());

        // Without a connection the menu still opens.
        Tap(f, "StartYourTurnScreen/Card/Button1");
        Assert.IsType<InGameMenuScreen>(f.Navigation.TopScreen);
        f.Host.PressKey(Key.Escape);
        f.Host.Advance(0.5);

        f.Connection.IsConnected = true;
        Tap(f, "StartYourTurnScreen/Card/Button0");
        // Single also proves that the tap made while disconnected was not queued and sent later.
        var sent = Assert.Single(f.Connection.Sent.OfType<MoveStartMessage>());
        Assert.Equal(BoardFixture.GameId, sent.GameId);
        Assert.IsType<InGameScreen>(f.Navigation.TopScreen);
    }

    [Fact]
    public void The_settings_buttons_of_the_board_and_of_the_start_prompt_push_the_settings_even_without_a_connection()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game());
        f.Connection.IsConnected = false;
        f.Host.Advance(1); // let the prompt's opening animation finish

        // The start prompt's gear opens the settings over the prompt; closing them returns to the prompt.
        Tap(f, "StartYourTurnScreen/Card/SettingsButton");
        Assert.IsType<SettingsScreen>(f.Navigation.TopScreen);
        f.Host.PressKey(Key.Escape);
        f.Host.Advance(0.5);
        Assert.IsType<StartYourTurnScreen>(f.Navigation.TopScreen);
        // Opening and closing the settings must not start the turn.
        Assert.Empty(f.Connection.Sent.OfType<MoveStartMessage>());

        // On the board itself the top bar's gear does the same.
        f.Connection.IsConnected = true;
        // Button0 leaves the prompt only while connected, which is why the connection had to come
        // back before the board's own gear could be reached.
        Tap(f, "StartYourTurnScreen/Card/Button0");
        Assert.IsType<InGameScreen>(f.Navigation.TopScreen);
        Tap(f, "InGameScreen/TopBar/SettingsButton");
        Assert.IsType<SettingsScreen>(f.Navigation.TopScreen);
        f.Host.PressKey(Key.Escape);
        f.Host.Advance(0.5);
        Assert.IsType<InGameScreen>(f.Navigation.TopScreen);
    }

    [Fact]
    public void The_timer_reaching_zero_ends_the_players_turn_once_even_after_a_manual_end()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game(turnLength: 3);
        f.Open(game);
        // Starts the player's turn with a single 3 in the tray.
        f.StartTurn(game, 3);
        // Placing takes two clicks: first the cell, then the number in the tray.
        f.Host.Click(f.Cell(4).SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);
        f.Host.Click(f.Navigation.SceneObject.Find("InGameScreen/BottomBar/EndTurn")!);
        Assert.Single(f.Sender.Sent);

        // The server has not answered yet when the timer runs out: nothing more is sent.
        f.Host.Advance(3.5);
        var sent = Assert.Single(f.Sender.Sent);
        // The one turn sent is the manual one, with the 3 placed at cell 4.
        Assert.Equal([(4, 3)], sent.Moves.Select(m => (m.Index, m.Value)));
    }

    [Fact]
    public void The_timer_reaching_zero_sends_what_is_placed_and_shows_its_end_of_time_look_before()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game(turnLength: 12);
        f.Open(game);
        // The tray holds 3 and 5, so index 1 below places the 5.
        f.StartTurn(game, 3, 5);
        f.Host.Click(f.Cell(4).SceneObject);
        f.Host.Click(f.Tray.numbers[1].SceneObject);
        Assert.Equal(InGameTimerController.TimerState.Player, f.Timer.State);
        Assert.Equal(12f, f.Timer.playerElements.slider!.MaxValue);

        // 12 − 2.6 leaves 9.4 seconds, shown as 9. The timer has switched to its end-of-time look,
        // but nothing has been sent yet.
        f.Host.Advance(2.6);
        Assert.Equal(InGameTimerController.TimerState.EndOfTime, f.Timer.State);
        Assert.Equal("9", f.Timer.redStateElements.timer!.Value);
        Assert.Empty(f.Sender.Sent);

        // 12.6 seconds in total, just past the turn's length. The turn goes out without a click on
        // the end button.
        f.Host.Advance(10);
        var sent = Assert.Single(f.Sender.Sent);
        Assert.Equal([(4, 5)], sent.Moves.Select(m => (m.Index, m.Value)));
    }

    [Fact]
    public void The_timer_reaching_zero_in_the_opponents_turn_sends_nothing()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game(turn: false, turnLength: 20);
        f.Open(game);
        f.StartTurn(game);
        Assert.Equal(InGameTimerController.TimerState.Opponent, f.Timer.State);
        Assert.Equal(BottomBarState.OpponentTurn, f.Bar.BarState);

        // One second more than the turn's 20, so the timer has stopped. An expired turn of the
        // opponent is not ours to send.
        f.Host.Advance(21);
        Assert.False(f.Screen!.TimerRuns);

        Assert.Empty(f.Sender.Sent);
    }

    [Fact]
    public void Ending_a_turn_while_disconnected_keeps_the_numbers_pending_until_it_can_be_sent()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        f.StartTurn(game, 3);
        f.Host.Click(f.Cell(4).SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);
        f.Connection.IsConnected = false;

        f.Host.Click(f.Navigation.SceneObject.Find("InGameScreen/BottomBar/EndTurn")!);
        Assert.Empty(f.Sender.Sent);
        // The bar still offers the end of the turn and the number stays linked to its cell, so the
        // same click can be repeated once the connection is back.
        Assert.Equal(BottomBarState.EndTurn, f.Bar.BarState);
        Assert.NotNull(f.Cell(4).LinkedNumberButton);

        f.Connection.IsConnected = true;
        f.Host.Click(f.Navigation.SceneObject.Find("InGameScreen/BottomBar/EndTurn")!);
        Assert.Single(f.Sender.Sent);
    }

    [Fact]
    public void A_finished_game_arriving_as_a_step_closes_the_menu_hides_the_top_buttons_and_plays_the_turn_back()
    {
        using var f = new BoardFixture();
        // Starts in the opponent's turn with the menu open, so the arriving step has a screen to
        // close.
        f.Open(BoardFixture.Game(turn: false));
        f.Host.PressKey(Key.Escape);
        f.Host.Advance(0.5);
        Assert.IsType<InGameMenuScreen>(f.Navigation.TopScreen);

        var last = new[] { BoardFixture.Move(10, 4, O, 10) };
        // A completed status and a newer update stamp arrive together with the moves that ended
        // the game.
        f.Step(BoardFixture.Game([(10, 4, O)], turn: false, status: GameData.StatusCompleted, updatedAt: "t1", opponentTotal: 10), last);
        f.Host.Advance(0.4);

        Assert.IsType<InGameScreen>(f.Navigation.TopScreen);
        // With the game over, none of the top buttons may remain usable during the final playback.
        Assert.All(f.Screen!.topButtons, b => Assert.False(b.Active));
        // Checked 0.4 seconds after the step, while the playback is still running; the cell
        // already shows its 4.
        Assert.True(f.Grid.IsPlayingBack);
        Assert.Equal(4, f.Cell(10).Number);
        Assert.Null(f.Score.Tally);
    }

    [Fact]
    public void A_list_refresh_redraws_only_after_a_reconnection_and_only_for_a_newer_game()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game([(3, 9, O)], turn: false, updatedAt: "t1"));
        var opens = 0;
        f.Screen!.OnScreenOpen += () => opens++;

        // Without cleanup this is an ordinary list update. Newer data alone does not redraw the
        // board, so cell 4 stays empty.
        f.Run(() => f.Games.AddGames([BoardFixture.Game([(3, 9, O), (4, 1, O)], turn: false, updatedAt: "t2")], withCleanup: false));
        Assert.Equal(0, opens);
        Assert.Equal(0, f.Cell(4).Number);

        // With cleanup but the same stamp t1 there is nothing newer to draw.
        f.Run(() => f.Games.AddGames([BoardFixture.Game([(3, 9, O)], turn: false, updatedAt: "t1")], withCleanup: true));
        Assert.Equal(0, opens);

        // Both conditions hold now, cleanup and a newer stamp, so the screen opens again exactly
        // once.
        f.Run(() => f.Games.AddGames([BoardFixture.Game([(3, 9, O), (4, 1, O)], turn: false, updatedAt: "t3")], withCleanup: true));
        Assert.Equal(1, opens);
        Assert.Equal(1, f.Cell(4).Number);
    }

    [Fact]
    public void A_refresh_of_a_finished_game_without_a_last_move_runs_the_finish_with_empty_turns()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false, updatedAt: "t1"));
        var finishes = new List<(int, int)>();
        f.Screen!.OnScreenGameFinish += (correct, incorrect) => finishes.Add((correct.Length, incorrect.Length));

        // The refreshed game is completed but brings no last move. The finish must still run, with
        // empty arrays rather than null, since the handler reads their lengths.
        f.Run(() => f.Games.AddGames([BoardFixture.Game(turn: false, status: GameData.StatusCompleted, updatedAt: "t2")], withCleanup: true));

        Assert.Equal([(0, 0)], finishes);
    }

    [Fact]
    public void A_refresh_without_the_game_leaves_for_the_main_menu()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false));

        // An empty list with cleanup means the open game no longer exists.
        f.Run(() => f.Games.AddGames([], withCleanup: true));
        f.Host.Advance(0.5);

        Assert.IsType<MainMenuScreen>(f.Navigation.TopScreen);
        // The main menu has replaced the board, so going back cannot lead to the missing game.
        Assert.Single(f.Navigation.Stack);
    }

    [Fact]
    public void The_back_key_opens_the_menu_whose_main_menu_button_reports_a_pause_only_while_the_turn_runs()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        // A running turn is what makes leaving count as a pause.
        f.StartTurn(game, 3);
        f.Host.PressKey(Key.Escape);
        f.Host.Advance(0.5);
        Assert.IsType<InGameMenuScreen>(f.Navigation.TopScreen);
        Tap(f, "InGameMenuScreen/Card/Button2");
        Assert.IsType<MainMenuScreen>(f.Navigation.TopScreen);
        Assert.Single(f.Events.Named(AnalyticEvents.GeneralAppEvents.GamePause));

        // A second fixture brings its own event list, so the pause recorded above cannot leak into
        // this check. No turn is started here.
        using var g = new BoardFixture();
        g.Open(BoardFixture.Game(turn: false));
        g.Host.PressKey(Key.Escape);
        g.Host.Advance(0.5);
        Tap(g, "InGameMenuScreen/Card/Button2");
        Assert.IsType<MainMenuScreen>(g.Navigation.TopScreen);
        Assert.Empty(g.Events.Named(AnalyticEvents.GeneralAppEvents.GamePause));
    }

    [Fact]
    public void Cancelling_a_resignation_leaves_the_game_and_confirming_sends_it_and_returns_to_the_board()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false));
        f.Host.PressKey(Key.Escape);
        f.Host.Advance(0.5);
        Tap(f, "InGameMenuScreen/Card/Button1");
        Assert.IsType<ConfirmResignScreen>(f.Navigation.TopScreen);
        // Declining returns to the board itself, not to the menu from which the question was
        // opened.
        Tap(f, "ConfirmResignScreen/Card/Buttons/No");
        Assert.IsType<InGameScreen>(f.Navigation.TopScreen);
        Assert.Empty(f.Connection.Sent.OfType<ResignMessage>());

        f.Host.PressKey(Key.Escape);
        f.Host.Advance(0.5);
        Tap(f, "InGameMenuScreen/Card/Button1");
        // Clicked without a wait: the board must be on top at once, with the menu and the question
        // both gone from the stack.
        f.Host.Click(f.Navigation.SceneObject.Find("ConfirmResignScreen/Card/Buttons/Yes")!);
        Assert.IsType<InGameScreen>(f.Navigation.TopScreen);
        Assert.Single(f.Navigation.Stack);
        Assert.Equal(BoardFixture.GameId, Assert.Single(f.Connection.Sent.OfType<ResignMessage>()).GameId);
    }

    [Fact]
    public void The_player_panels_show_names_levels_and_whether_the_opponent_is_online()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game(turn: false);
        // Replaces the fixture's opponent before opening, because level and online state are read
        // from the game's own opponent.
        game.Opponent = new User { Id = O, Username = "Bot Bea", Level = 5, Online = false };
        f.Open(game);
        var info = f.Screen!.GetComponent<InGameUserInfoController>()!;

        Assert.Equal("Ada", info.playerElements.nameLabel!.Value);
        Assert.Equal("3", info.playerElements.levelLabel!.Value);
        Assert.Equal("Bot Bea", info.opponentElements.nameLabel!.Value);
        Assert.Equal("5", info.opponentElements.levelLabel!.Value);
        Assert.Equal(InGameUserInfoController.OpponentStatusState.Offline, info.StatusState);
        Assert.False(info.opponentElements.userImage!.IsOnline);
    }

    [Fact]
    public void A_notification_for_another_game_loads_it_without_doubling_handlers_or_keeping_the_tray()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        f.StartTurn(game, 3, 7);
        var other = BoardFixture.Game([(0, 2, O)], turn: false);
        other.GameId = "g-2";
        f.Run(() => f.Games.AddGames([other], false));
        var starts = 0;
        // Subscribed before the switch and kept across it, so the counter would show a move start
        // that is handled twice.
        f.Screen!.OnScreenMoveStart += () => starts++;

        f.Run(() => f.Screen!.HandleNotification("g-2"));
        Assert.Equal("g-2", f.Screen.GameId);
        // The numbers of the first game's turn must not carry over. The list and the scene
        // children are checked separately, as either could be left behind.
        Assert.Empty(f.Tray.numbers);
        Assert.Equal(0, f.Tray.numbersRoot!.ChildCount);
        Assert.Equal(2, f.Cell(0).Number);

        other.Timer = 30;
        other.TimerActive = true;
        // The newly loaded game starts its turn and is reported once.
        f.Run(() => f.Games.StartMove(other));
        Assert.Equal(1, starts);
        // A start in the game that was left must no longer reach this screen, so the count stays
        // at 1.
        f.Run(() => f.Games.StartMove(game));
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_lost_connection_closes_the_start_your_turn_screen()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game());
        Assert.IsType<StartYourTurnScreen>(f.Navigation.TopScreen);

        // Even a silent disconnect closes the prompt, because a turn cannot be started without a
        // connection.
        f.Run(() => f.GameConnection.Disconnect(isSilent: true));
        f.Host.Advance(0.5);

        Assert.IsType<InGameScreen>(f.Navigation.TopScreen);
        Assert.Single(f.Navigation.Stack);
    }

    [Fact]
    public void The_no_connection_banner_follows_loud_reports_only_and_hides_on_a_version_conflict()
    {
        using var f = new BoardFixture();
        NoConnectionBanner banner;
        // The banner's objects are built inside the scene's scope, and its parent is the one the
        // navigation root has, so it is a sibling of the screens.
        using (f.Scene.Enter())
        {
            banner = BannerViews.NoConnection(f.Navigation.SceneObject.Parent!);
        }

        f.Host.Step();

        // The first argument says whether there is a connection, the second whether the report is
        // silent. Silent reports leave the banner as it is, both when hidden and, further down,
        // when shown.
        banner.OnConnectionEstablished(false, true);
        Assert.False(banner.IsShown);
        banner.OnConnectionEstablished(false, false);
        Assert.True(banner.IsShown);
        banner.OnConnectionEstablished(true, true);
        Assert.True(banner.IsShown);
        banner.OnConnectionEstablished(true, false);
        Assert.False(banner.IsShown);
        // Shown again first, so that the version conflict has something to hide.
        banner.OnConnectionEstablished(false, false);
        banner.OnAppVersionConflict();
        Assert.False(banner.IsShown);
    }
}
