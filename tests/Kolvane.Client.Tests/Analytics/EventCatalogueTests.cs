/*
 * Checks which analytics event each game action fires, with which parameters, and how links and
 * event names are interpreted. Actions maps a readable action name to code run on a
 * ManagersFixture, and Cases pairs the same name with the expected event and parameters. The main
 * test makes a new fixture, runs the action inside the scene and looks the event up among those
 * recorded. The remaining tests cover the player ids accepted from invitation links and the two
 * forms of a name in the event file.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;
using Ostrand.Analytics;

namespace Kolvane.Client.Tests.Analytics;

/// <summary>Each action of the game fires its catalogue event with its parameters.</summary>
public sealed class EventCatalogueTests
{
    /// <summary>
    /// The ids, level and scores here come back as parameter values in Duel31 and in the Start_Turn
    /// row, so a change has to be made in both places.
    /// </summary>
    private static GameData Duel(string id = "g1", bool bot = false, bool win = false) => new()
    {
        GameId = id,
        Status = GameData.StatusActive,
        Turn = true,
        PlayerId = 42,
        OpponentId = 7,
        Opponent = new User { Id = 7, Username = "Opp", Level = 4, Bot = bot },
        YourScore = new ScoreData { Total = 31 },
        OpponentScore = new ScoreData { Total = 12 },
        Win = win,
        Grid = [],
    };

    /// <summary>
    /// The keys must match the first column of Cases letter for letter, since the test looks an
    /// action up by that text and a missing key throws.
    /// </summary>
    private static readonly Dictionary<string, Action<ManagersFixture>> Actions = new()
    {
        ["find a random game"] = f => f.Facade.FindGame(),
        ["invite a friend"] = f => f.Facade.SendChallenge("7", isInvite: true),
        ["ask for a rematch"] = f => f.Facade.SendChallenge("7", isInvite: false),
        ["accept a challenge"] = f => f.Facade.AcceptChallenge("g1"),
        ["decline a challenge"] = f => f.Facade.DeclineChallenge("g1"),
        ["nudge the opponent"] = f => f.Facade.NudgeOpponent("g1"),
        ["hide a finished game"] = f =>
        {
            // The game has to be held before it is hidden, because the event's opponent and scores
            // are taken from it.
            f.Games.AddGames([Duel()], withCleanup: true);
            f.Facade.RemoveCompletedGame("g1");
        },
        ["the server starts the player's move"] = f => f.Facade.Dispatch(new ServerMessage
        {
            Message = MessageKinds.MoveStarted,
            MoveStarted = new GameActiveResponse { Game = Duel(bot: true) },
        }),
        ["the server reports a challenge from another player"] = f => f.Facade.Dispatch(new ServerMessage
        {
            Message = MessageKinds.InviteSent,
            InviteSent = new GameActiveResponse { Game = new GameData { GameId = "g9", Status = GameData.StatusInvite, Turn = false, OpponentId = 9, Grid = [] } },
        }),
        ["place numbers"] = f => f.Games.PlayerMoved("g1", [new MoveData { Index = 40, Value = 5 }]),
        ["the first started game"] = f => f.Analytics.LogNewGame(),
        ["the first placed-numbers turn"] = f => f.Analytics.LogNumbers(),
        ["the first start of the app"] = f => f.Analytics.LogIfAppFirstStartup(true),
        ["a start after an update"] = f =>
        {
            // The stored version is the one the app last ran with. It differs from the current
            // 1.0.0, and the two become the "from" and "to" parameters.
            f.Prefs.SetString(Ostrand.Analytics.Analytics.AppVersionPrefsKey, "0.9.0");
            f.Analytics.AppVersion = "1.0.0";
            f.Analytics.LogIfAppUpdated();
        },
        ["the start-up timing"] = f => f.Analytics.LogAppStartTime(1200, 800, 300, firstStartup: false),
        ["the first start-up timing"] = f => f.Analytics.LogAppStartTime(1500, 900, 310, firstStartup: true),
        ["a game moved on to a later day"] = f =>
        {
            // The var pattern matches any value, so it merely names the duel and Prepared(d) is
            // what gets used. LastUpdate is set after construction to the evening before
            // UpdatedAt, which makes it a later day.
            var game = new Game(Duel() is var d ? Prepared(d) : d, f.Prefs);
            game.LastUpdate = "2026-12-24T20:00:00.0000000Z";
            f.Analytics.CheckContinuedState(game);
        },
        ["open a daily challenge for the first time"] = f => f.Daily.AddDailyChallengeGame(new DailyChallengeProgress { Date = "2026-12-25", Grid = [], Numbers = [] }, "25/12/2026"),
        ["a correct daily move"] = f => f.Daily.HandleMoves(new DailyChallengeProgress { Date = "2026-12-25", Grid = [], Numbers = [] }, [new MoveData { Index = 3, Value = 9 }], []),
        ["a wrong daily move"] = f => f.Daily.HandleMoves(new DailyChallengeProgress { Date = "2026-12-25", Grid = [], Numbers = [] }, [], [new MoveData { Index = 4, Value = 2 }]),
        ["open an invitation link"] = f => Links(f).OpenLink("ost-kolvanemates://invite?opponent_id=4711"),
        ["open a link without a usable id"] = f => Links(f).OnAppOpenAttribution("{\"scheme\":\"ost-kolvanemates\",\"target_url\":\"https:\\\\/\\\\/x.example\\\\/?opponent_id=1;DROP\"}"),
        ["a deferred link after install"] = f => Links(f).OnConversionDataSuccess("{\"is_first_launch\":true,\"opponent_id\":\"88\"}"),
        ["a tutorial step"] = f => f.Analytics.Report(AnalyticEvents.Tutorial.Step(3), null),
        ["the ad manager started"] = f => f.Analytics.Report(AnalyticEvents.Ads.ManagerInitialized, AnalyticEvents.Ads.InitializedPayload(1532.0417, "max")),
        ["an interstitial request"] = f => f.Analytics.Report(AnalyticEvents.Ads.Request(AnalyticEvents.Ads.Interstitial), AnalyticEvents.Ads.RequestPayload(2, retry: true)),
        ["a rewarded video failed to load"] = f => f.Analytics.Report(AnalyticEvents.Ads.RequestFailedToLoad(AnalyticEvents.Ads.Rewarded), AnalyticEvents.Ads.LoadFailedPayload(1, 250.5, "no fill")),
    };

    /// <summary>
    /// Changes the given object and returns the same one. The 3,600 seconds come back as DeltaTime;
    /// the two timestamps lie 12 hours apart, so the parameter is not their difference.
    /// </summary>
    private static GameData Prepared(GameData d)
    {
        d.SecondsSinceStarted = 3600;
        d.UpdatedAt = "2026-12-25T08:00:00.0000000Z";
        return d;
    }

    private static DeepLinkCallbacks Links(ManagersFixture f) => f.Scene.CreateObject("Links").AddComponent<DeepLinkCallbacks>();

    /// <summary>
    /// PlayerLevel is 0 because the fixture's player has been given no level.
    /// </summary>
    private const string Duel31 = "PlayerLevel=0;OpponentId=7;OpponentLevel=4;PlayerScore=31;OpponentScore=12;IsBot=False;IsWon=False";

    /// <summary>Action, the event it fires, and its parameters ("k=v;…"; "-" for none).</summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "find a random game", "Random_Game_Initiated", "-" },
        { "invite a friend", "Invite_Sent", "-" },
        { "ask for a rematch", "Rematch_Sent", "-" },
        { "accept a challenge", "Challenge_Accepted", "-" },
        { "decline a challenge", "Challenge_Declined", "-" },
        { "nudge the opponent", "Nudge_Sent", "-" },
        { "hide a finished game", "Game_Hidden", Duel31 },
        { "the server starts the player's move", "Start_Turn", "PlayerLevel=0;OpponentId=7;OpponentLevel=4;PlayerScore=31;OpponentScore=12;IsBot=True;IsWon=False" },
        { "the server reports a challenge from another player", "Challenge_Received", "-" },
        { "place numbers", "Player_Moved", "Index=40;Value=5" },
        { "the first started game", "GameCount_Over1", "-" },
        { "the first placed-numbers turn", "Placed_Numbers_1", "-" },
        { "the first start of the app", "App_First_Open", "-" },
        { "a start after an update", "App_Update", "from=0.9.0;to=1.0.0" },
        { "the start-up timing", "App_Start_Time", "time=1200;engine=800;sysctl=300" },
        { "the first start-up timing", "App_Start_Time_First", "time=1500;engine=900;sysctl=310" },
        { "a game moved on to a later day", "Random_Game_Continued", Duel31 + ";DeltaTime=3600" },
        { "a game moved on to a later day", "Game_Continued", Duel31 + ";DeltaTime=3600" },
        { "open a daily challenge for the first time", "Daily_Challenge_Start", "Date=2026-12-25" },
        { "a correct daily move", "Daily_Challenge_Move_Correct", "Date=2026-12-25" },
        { "a wrong daily move", "Daily_Challenge_Move_Wrong", "Date=2026-12-25" },
        { "open an invitation link", "Deep_Link_Direct", "-" },
        { "open a link without a usable id", "Deep_Link_Direct_Failed", "scheme=ost-kolvanemates" },
        { "a deferred link after install", "Deep_Link_Deferred", "-" },
        { "a tutorial step", "Tutorial_Step_3", "-" },
        { "the ad manager started", "Ad_Manager_Initialized", "time=1532.0417;name=max" },
        { "an interstitial request", "Ad_Request_Interstitial", "count=2;retry=True" },
        { "a rewarded video failed to load", "Ad_Request_FailedToLoad_Rewarded", "count=1;time=250.5;error=no fill" },
    };

    /// <summary>
    /// One action may fire several events: moving a game to a later day has a row for
    /// Random_Game_Continued and one for Game_Continued. The lookup is by name, so other events do
    /// not disturb a row, but the named one must have fired exactly once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_action_fires_its_event_with_its_parameters(string action, string eventName, string parameters)
    {
        var f = new ManagersFixture();
        f.Connection.IsConnected = true;
        using (f.Scene.Enter())
        {
            Actions[action](f);
        }

        var fired = Assert.Single(f.Events.Named(eventName));
        // No parameters may mean a null map or an empty one; both are accepted.
        if (parameters == "-")
        {
            Assert.True(fired.Parameters is null || fired.Parameters.Count == 0, eventName + " carries no parameters");
            return;
        }

        // Each listed pair must be present with exactly this text; parameters beyond the list are
        // not compared. The split is at the first equals sign, so a value may contain another one,
        // but no semicolon.
        foreach (var pair in parameters.Split(';'))
        {
            var eq = pair.IndexOf('=');
            var (key, value) = (pair[..eq], pair[(eq + 1)..]);
            Assert.True(fired.Parameters!.TryGetValue(key, out var actual), eventName + " lacks " + key);
            Assert.Equal(value, actual);
        }
    }

    /// <summary>
    /// The id is percent-decoded before it is checked: %39 is the digit 9, so %3942 gives 942.
    /// Letters after the digits, a minus sign and a number too large for 64 bits are refused, and a
    /// refusal sends no challenge at all.
    /// </summary>
    [Theory]
    [InlineData("ost-kolvanemates://invite?opponent_id=4711", "4711")]
    [InlineData("https://kolvane.example/invite?x=1&opponent_id=%3942", "942")]
    [InlineData("ost-kolvanemates://invite?opponent_id=12abc", null)]
    [InlineData("ost-kolvanemates://invite?opponent_id=-5", null)]
    [InlineData("ost-kolvanemates://invite?opponent_id=99999999999999999999", null)]
    [InlineData("ost-kolvanemates://invite?opponent_id=", null)]
    [InlineData("not a link", null)]
    public void An_invitation_challenges_only_a_decimal_player_id(string link, string? challenged)
    {
        var f = new ManagersFixture();
        var sent = new List<string>();
        using (f.Scene.Enter())
        {
            // The callback is replaced by the list's Add, so the test sees the id that would be
            // challenged and nothing is sent.
            var links = f.Scene.CreateObject("Links").AddComponent<DeepLinkCallbacks>(l => l.SendSelfChallenge = sent.Add);
            links.OpenLink(link);
        }

        Assert.Equal(challenged is null ? [] : [challenged], sent);
        // Looks at all recorded events, so a link must fire either the success or the failure
        // event and nothing besides.
        Assert.Equal(challenged is null ? "Deep_Link_Direct_Failed" : "Deep_Link_Direct", Assert.Single(f.Events.Events).Name);
    }

    /// <summary>
    /// Space, brackets and hyphen each become one underscore without merging, so " [" turns into
    /// two. Longer names are cut to 32 characters, which in the second row falls right after
    /// "runs".
    /// </summary>
    [Theory]
    [InlineData("Ad Click [x]-y", "Ad_Click__x__y")]
    [InlineData("A_very_long_event_name_that_runs_past_32", "A_very_long_event_name_that_runs")]
    public void The_event_file_writes_the_analytics_services_form_of_a_name(string name, string adapted) =>
        Assert.Equal(adapted, DesktopEventFileTracker.AnalyticsServiceName(name));

    /// <summary>
    /// These rules differ from the analytics form: underscores and spaces at the ends are removed,
    /// an inner space becomes an underscore, and an apostrophe is dropped without a replacement.
    /// </summary>
    [Theory]
    [InlineData("__Ad Click_ ", "Ad_Click")]
    [InlineData("Player's Turn", "Players_Turn")]
    public void The_event_file_writes_the_attribution_services_form_of_a_name(string name, string adapted) =>
        Assert.Equal(adapted, DesktopEventFileTracker.AttributionServiceName(name));
}
