/*
 * Turns client calls into command records for the game server and feeds the server's answers into
 * the scene's registries. Commands never write to a registry themselves: they go through Send, and
 * the data changes when the matching answer comes back through Dispatch. Start picks the
 * connection and subscribes to it, and its connection event then triggers the requests that refill
 * the registries. State held here is small: the connection and its subscription flag, a waiting
 * self-invitation that Update flushes, the nudges awaiting confirmation and one delayed offline
 * update. Analytics events are reported beside this flow, either after a successful send or while
 * a message is dispatched.
 */
using System.Globalization;
using Kolvane.App.Timers;
using Kolvane.Domain;
using Kolvane.Engine.Scheduling;
using Ostrand;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Network;

/// <summary>
/// The one place where the rest of the client talks to the game server: one operation per command, the dispatch
/// of every server message to the registry that owns its data, the refresh of the player's state after every
/// (re)connect, and a pending self-invitation sent once the connection is up. Main thread only.
/// </summary>
public class GameServerFacade : SceneSingleton<GameServerFacade>, IDailyMoveSender, IProfileRequester, IAvatarSender
{
    /// <summary>Seconds a user who went offline still shows online (a later state change cancels it).</summary>
    public const float OfflineStatusDelay = 10f;

    private IWebSocketConnection? connection;

    // The registries, resolved once on first use; a scene without one fails naming it.
    private SceneRegistries? registries;

    private SceneRegistries Registries => registries ??= new SceneRegistries(this);

    /// <summary>An inviter's user id waiting to be sent as a self-invitation.</summary>
    public string? selfChallengeOpponentId { get; private set; }

    /// <summary>The pending delayed update of a user who went offline.</summary>
    public Routine? pendingStatusUpdate { get; private set; }

    /// <summary>The game-server connection; the scene's unless set before start.</summary>
    public IWebSocketConnection? Connection
    {
        get => connection;
        set
        {
            // Setting the same instance again must do nothing, because going on would drop its
            // handlers without adding them back.
            if (ReferenceEquals(connection, value))
            {
                return;
            }

            // The setter only detaches the old connection; attaching is done in Start alone, so a
            // connection has to be in place by then for its messages to be heard.
            if (connection is not null && subscribed)
            {
                connection.OnWebSocketConnection -= OnSocketConnection;
                connection.OnServerResponse -= Dispatch;
                subscribed = false;
            }

            connection = value;
        }
    }

    /// <summary>
    /// True only while both handlers are attached to the current connection, which tells the setter
    /// whether there is anything to detach.
    /// </summary>
    private bool subscribed;

    protected override void Start()
    {
        // A connection assigned earlier wins; the scene is searched only when the field is still
        // null. Handlers are attached here and not in the setter, so a connection assigned before
        // start is not subscribed twice.
        connection ??= GameServerConnection.Require(Scene);
        if (connection is not null)
        {
            connection.OnWebSocketConnection += OnSocketConnection;
            connection.OnServerResponse += Dispatch;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Goes through the property and not the field, so the setter removes both handlers.
        // Otherwise the connection would keep calling a destroyed object.
        Connection = null;
    }

    protected override void Update()
    {
        // Checked every frame, so an id remembered while offline simply waits here until the
        // connection is up. An empty id counts as nothing to send.
        if (connection is { IsConnected: true } && !string.IsNullOrEmpty(selfChallengeOpponentId))
        {
            var id = selfChallengeOpponentId;
            Logger.Log("AppsFlyerTrackerCallbacks:: SendSelfChallengeInternal - id \"" + id + "\"");
            _ = connection.SendMessage(new SelfInviteMessage { OpponentId = id });
            // Cleared as soon as the send has been started, without waiting for its result;
            // otherwise the next frame would send the same invitation again.
            selfChallengeOpponentId = null;
        }
    }

    /// <summary>
    /// Runs each time the connection raises its event, so a reconnect requests everything afresh.
    /// The three calls only send requests; the registries fill later, as each answer reaches
    /// Dispatch.
    /// </summary>
    private void OnSocketConnection()
    {
        GetUserProfile();
        RequestAllGames();
        if (Registries.Tutorial.IsNeedTutorial)
        {
            RequestTutorialGame();
        }
    }

    // ------------------------------------------------------------------ commands

    public void FindGame() => Send(new NewGameMessage(), AnalyticsEventKeys.RandomGameInitiated);

    public void GetUserProfile() => Send(new UserProfileMessage());

    public void RequestAllGames() => Send(new GamesMessage());

    public void RequestTutorialGame() => Send(new TutorialGameMessage());

    /// <summary>
    /// The flag travels in the message and also picks the event: true reports InviteSent, false
    /// reports RematchSent.
    /// </summary>
    public void SendChallenge(string opponentId, bool isInvite) =>
        Send(new InviteMessage { OpponentId = opponentId, IsInvite = isInvite }, isInvite ? AnalyticsEventKeys.InviteSent : AnalyticsEventKeys.RematchSent);

    public void RemoveFriendChallenge(int id) => Send(new RemoveFriendChallengeMessage { Id = id });

    public void AcceptChallenge(string gameId) => Send(new RematchMessageAccept { GameId = gameId }, AnalyticsEventKeys.ChallengeAccepted);

    public void DeclineChallenge(string gameId) => Send(new RematchMessageDecline { GameId = gameId }, AnalyticsEventKeys.ChallengeDeclined);

    public void NudgeOpponent(string gameId)
    {
        if (!string.IsNullOrEmpty(gameId))
        {
            // Recorded before the send so that the confirmation finds its entry however quickly it
            // arrives. The set holds a game once, so two nudges for one game before an answer
            // leave a single entry, and one confirmation uses it up.
            pendingNudges.Add(gameId);
        }

        Send(new NudgeMessage { GameId = gameId }, AnalyticsEventKeys.NudgeSent);
    }

    /// <summary>Games whose nudge the player asked for and the server has not confirmed yet.</summary>
    private readonly HashSet<string> pendingNudges = new(StringComparer.Ordinal);

    public void ChangeName(string name) => Send(new NameMessage { Username = name });

    public void SearchFriend(string username) => Send(new SearchMessage { Username = username });

    public void ScreenshotNotify(string opponentId) => Send(new ScreenshotNotifyMessage { OpponentId = opponentId });

    public void ResignGame(string gameId) => Send(new ResignMessage { GameId = gameId });

    public void MoveStart(string gameId) => Send(new MoveStartMessage { GameId = gameId });

    public void SendEmoji(string emoji, string gameId) => Send(new EmojiMessage { GameId = gameId, Emoji = emoji });

    /// <summary>Hides a finished game; "Game_Hidden" carries the game's payload taken from the registry before the send.</summary>
    public void RemoveCompletedGame(string gameId)
    {
        // Looked up now because the server's GameHidden answer removes the game from the registry.
        // If the game is not there, the event falls back to a payload built from the id alone.
        var game = Registries.Games.Games.GetValueOrDefault(gameId)?.gameData;
        Send(new HideMessage { GameId = gameId }, AnalyticsEventKeys.GameHidden, () => Payload(game ?? new GameData { GameId = gameId }));
    }

    public void UpdateCustomAvatar(string imageId, string background, string gradient, bool useFacebookAvatarIfExists) =>
        Send(new CustomAvatarMessage
        {
            CustomAvatar = new CustomAvatar
            {
                ImageId = imageId,
                BackgroundColor = background,
                GradientColor = gradient,
                UseFacebookPhoto = useFacebookAvatarIfExists,
            },
        });

    /// <summary>
    /// The invariant culture in DayText matters here: "/" in a custom date format stands for the
    /// culture's own separator, so under a locale that uses dots the fifth of March would begin
    /// "05.03" and not "05/03".
    /// </summary>
    public void GetDailyChallengeIndex(DateTime date) => Send(new DailyChallengeIndexMessage { Date = DayText(date) });

    public void ShowDailyChallenge(DateTime date) => Send(new DailyChallengeShowMessage { Date = DayText(date) });

    /// <summary>Sends a daily-challenge turn; the date text goes back exactly as the server wrote it.</summary>
    public void SendMoveDailyChallenge(string date, MoveData[] moveDatas) =>
        Send(new DailyChallengeStepMessage { Date = date, Actions = moveDatas });

    /// <summary>Remembers an inviter; the self-invitation goes out on the first frame the connection is up.</summary>
    public void SendSelfChallenge(string opponentId) => selfChallengeOpponentId = opponentId;

    /// <summary>A day as "dd/MM/yyyy".</summary>
    public static string DayText(DateTime date) => date.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    /// <summary>
    /// Common path of the commands. With no connection the command is dropped silently and no event
    /// is reported. The event name and the payload factory are optional, and the factory runs only
    /// when there is an event to report.
    /// </summary>
    private void Send<T>(T record, string? eventAfterSend = null, Func<Dictionary<string, string>>? parameters = null)
        where T : CommandMessage
    {
        var target = connection;
        if (target is null)
        {
            return;
        }

        var send = target.SendMessage(record);
        if (eventAfterSend is null)
        {
            return;
        }

        // Built right after the send is started and before its result is awaited, so the payload
        // reflects the moment of the command and not of its completion.
        var payload = parameters?.Invoke();
        _ = AfterSend(send, eventAfterSend, payload);
    }

    /// <summary>
    /// Reports the event only if the send yields true. The caller discards this task, so a failed
    /// send is caught here and ends quietly, just as a false result does.
    /// </summary>
    private async Task AfterSend(Task<bool> send, string eventName, Dictionary<string, string>? parameters)
    {
        try
        {
            if (!await send)
            {
                return;
            }
        }
        catch (Exception)
        {
            return;
        }

        Report(eventName, parameters);
    }

    // ------------------------------------------------------------------ dispatch

    /// <summary>Hands one server message to the registry that owns its data; unknown kinds are ignored.</summary>
    public void Dispatch(ServerMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // Most cases need their body to be present, and a message whose body is missing is
        // skipped. Games and DailyChallengeIndex differ: they call their registry even then, with
        // an empty list and with null respectively.
        switch (message.Message)
        {
            case MessageKinds.Games:
                Registries.Games.AddGames(message.Games?.Games ?? [], withCleanup: true);
                break;
            case MessageKinds.GameHidden:
                if (message.GameHidden?.GameId is { } hidden)
                {
                    Registries.Games.RemoveCompletedGame(hidden);
                }

                break;
            case MessageKinds.Step:
                if (message.Step?.Game is { } step)
                {
                    // The turn counts as ended when the game is not a tutorial and Turn is false.
                    // The report comes before HandleMoves, so the time left is read before the
                    // registry processes the step.
                    if (step.Status != GameData.StatusTutorial && !step.Turn)
                    {
                        Report(AnalyticsEventKeys.EndTurn, EndTurnPayload(step));
                    }

                    Registries.Games.HandleMoves(step, step.LastMove?.ValidMoves, step.LastMove?.InvalidMoves);
                }

                break;
            case MessageKinds.UserProfile:
                if (message.UserProfile is { } profile)
                {
                    if (profile.Profile is not null)
                    {
                        Registries.Users.AddUser(profile.Profile, isFacebookFriend: false);
                    }

                    foreach (var friend in profile.Friends ?? [])
                    {
                        Registries.Users.AddUser(friend, true);
                    }
                }

                break;
            case MessageKinds.InviteSent:
                if (message.InviteSent?.Game is { } invite)
                {
                    // Only the report depends on Turn; the game is added to the registry in both
                    // cases.
                    if (!invite.Turn)
                    {
                        Report(AnalyticsEventKeys.ChallengeReceived, null);
                    }

                    Registries.Games.AddActiveGame(invite);
                }

                break;
            case MessageKinds.RematchDeclined:
                if (message.RematchDeclined?.Game is { } declined)
                {
                    Registries.Games.AddActiveGame(declined);
                }

                break;
            case MessageKinds.MoveStarted:
                if (message.MoveStarted?.Game is { } moveStarted)
                {
                    Report(AnalyticsEventKeys.StartTurn, Payload(moveStarted));
                    Registries.Games.StartMove(moveStarted);
                }

                break;
            case MessageKinds.EmojiSent:
                if (message.EmojiSent is { } emoji)
                {
                    Registries.Games.EmojiSent(emoji);
                }

                break;
            case MessageKinds.TutorialActive:
                if (message.TutorialActive?.Game is { } tutorial)
                {
                    Registries.Games.AddTutorialGame(tutorial, message.TutorialActive.Moves);
                }

                break;
            case MessageKinds.NudgeSent:
                if (message.NudgeSent is { GameId: not null } nudge)
                {
                    Registries.Timers.UpdateNudgeTimer(nudge.GameId, nudge.NextNudgeIn, nudge.NextNudgeIn != 0);
                    // The player's own nudge is confirmed once per request; a nudge from the opponent is always told.
                    var own = Kolvane.Screens.LobbyRules.IsNudgeable(nudge);
                    // The order of the tests matters: Remove runs only for an own nudge that
                    // carries a status, so other messages leave the entry in place. Remove returns
                    // true once per entry, so a repeated confirmation is not passed on.
                    if (nudge.Status is not null && (!own || pendingNudges.Remove(nudge.GameId)))
                    {
                        Registries.Games.NudgeHeard(nudge);
                    }
                }

                break;
            case MessageKinds.CustomAvatarSet:
                if (message.CustomAvatarSet?.User is { } avatarUser)
                {
                    Registries.Users.AddUser(avatarUser, false);
                }

                break;
            case MessageKinds.StateChange:
                if (message.StateChange?.User is { } changed)
                {
                    DelayedStatus(changed);
                }

                break;
            case MessageKinds.Username:
                if (message.Username is { } rename)
                {
                    if (rename.User is not null)
                    {
                        Registries.Users.AddUser(rename.User, false);
                    }

                    // Called for every username answer, including one that brings a user, so the
                    // registry has the new name before it hears about errors.
                    Registries.Users.SendChangeNameError(rename.Errors);
                }

                break;
            case MessageKinds.FoundUser:
                if (message.FoundUser is { } found)
                {
                    if (found.UserFound && found.User is not null)
                    {
                        // The user is stored before UserFound is called, so whoever reacts to the
                        // result can already find them in the registry.
                        Registries.Users.AddUser(found.User, false);
                    }

                    Registries.Users.UserFound(found.UserFound, found.User);
                }

                break;
            case MessageKinds.DailyChallengeIndex:
                Registries.Daily.SetIndex(message.DailyChallengeIndex);
                break;
            case MessageKinds.DailyChallenge:
                if (message.DailyChallenge?.Progress is { } progress)
                {
                    Registries.Daily.AddDailyChallengeGame(progress, progress.Date);
                }

                break;
            case MessageKinds.DailyChallengeStep:
                if (message.DailyChallengeStep is { Progress: not null } dcStep)
                {
                    Registries.Daily.HandleMoves(dcStep.Progress, dcStep.CorrectMoves, dcStep.IncorrectMoves);
                }

                break;
        }
    }

    /// <summary>The game payload plus the turn's counts, combos and the time left on the turn timer.</summary>
    internal Dictionary<string, string> EndTurnPayload(GameData game)
    {
        // Payload returns a dictionary even without analytics, so the entries below can always be
        // written; the indexer replaces a key that is already there. Two valid moves with Rows 1
        // and 0 and Columns 0 and 1 give Correct "2", RowCombo "1" and ColumnCombo "1".
        var payload = Payload(game);
        var valid = game.LastMove?.ValidMoves ?? [];
        var invalid = game.LastMove?.InvalidMoves ?? [];
        // A game without an id or without a running timer reports 0.
        var timeLeft = game.GameId is not null && Registries.Timers.Timers.TryGetValue(game.GameId, out var left) ? left : 0f;
        payload["Correct"] = valid.Length.ToString(CultureInfo.InvariantCulture);
        payload["Mistake"] = invalid.Length.ToString(CultureInfo.InvariantCulture);
        payload["RowCombo"] = valid.Sum(m => m.Rows).ToString(CultureInfo.InvariantCulture);
        payload["ColumnCombo"] = valid.Sum(m => m.Columns).ToString(CultureInfo.InvariantCulture);
        payload["CellCombo"] = valid.Sum(m => m.Squares).ToString(CultureInfo.InvariantCulture);
        payload["TimeLeft"] = timeLeft.ToString(CultureInfo.InvariantCulture);
        return payload;
    }

    private void DelayedStatus(User user)
    {
        // A new state change always replaces the waiting one. A user who drops and returns four
        // seconds later has the offline update stopped and is stored as online at once, so they
        // never appear offline.
        pendingStatusUpdate?.Stop();
        pendingStatusUpdate = null;
        if (user.Online)
        {
            Registries.Users.AddUser(user, false);
            return;
        }

        pendingStatusUpdate = StartRoutine(async () =>
        {
            await Wait.Seconds(this, OfflineStatusDelay);
            // Emptied before the registry is updated, so the property no longer shows an update as
            // pending while the registry reacts.
            pendingStatusUpdate = null;
            Registries.Users.AddUser(user, false);
        });
    }

    /// <summary>
    /// Without analytics in the scene this gives a new empty dictionary, never null.
    /// </summary>
    private Dictionary<string, string> Payload(GameData game) =>
        KolvaneAnalytics.Optional(Scene)?.GeneratePayload(game) ?? new Dictionary<string, string>();

    /// <summary>
    /// Does nothing when the scene has no analytics, so callers need no check of their own.
    /// </summary>
    private void Report(string name, Dictionary<string, string>? parameters) =>
        OstrandAnalytics.Optional(Scene)?.Report(name, parameters);
}
