/*
 * Holds the fixed strings under which game and app events are reported, so that call sites share
 * one spelling instead of repeating literals. Nothing here sends anything: a caller passes a name
 * to the analytics facade, which lets each tracker adapt it before logging. Most entries are
 * complete names, while those ending in Mask are patterns or prefixes that need a value added
 * first. The game's own names are static readonly fields read at run time, whereas the general
 * ones are compile-time constants in a partial class that also carries the catalogue, tutorial and
 * ad names.
 */
namespace Kolvane;

/// <summary>The game's analytics event names.</summary>
public static class AnalyticsEventKeys
{
    /// <summary>
    /// Being static readonly rather than const, these fields cannot serve as case labels, attribute
    /// arguments or default parameter values.
    /// </summary>
    public static readonly string RandomGameInitiated = "Random_Game_Initiated";
    public static readonly string RandomGameStarted = "Random_Game_Started";
    public static readonly string RandomGameContinued = "Random_Game_Continued";
    public static readonly string RandomGameResigned = "Random_Game_Resigned";
    public static readonly string RandomGameCompleted = "Random_Game_Completed";
    public static readonly string FriendGameStarted = "Friend_Game_Started";
    public static readonly string FriendGameContinued = "Friend_Game_Continued";
    public static readonly string FriendGameResigned = "Friend_Game_Resigned";
    public static readonly string FriendGameCompleted = "Friend_Game_Completed";
    /// <summary>
    /// These three carry no Random or Friend prefix and are separate events from the prefixed ones,
    /// so reporting one does not report the other.
    /// </summary>
    public static readonly string GameContinued = "Game_Continued";
    public static readonly string GameResigned = "Game_Resigned";
    public static readonly string GameCompleted = "Game_Completed";
    public static readonly string RematchSent = "Rematch_Sent";
    public static readonly string InviteSent = "Invite_Sent";
    public static readonly string ChallengeReceived = "Challenge_Received";
    public static readonly string ChallengeAccepted = "Challenge_Accepted";
    public static readonly string ChallengeDeclined = "Challenge_Declined";
    public static readonly string FacebookLogin = "Facebook_Login";
    public static readonly string GuestLogin = "Guest_Login";
    public static readonly string StartTurn = "Start_Turn";
    /// <summary>
    /// The click and the end of the turn are two different names, so a count of one says nothing
    /// about the other.
    /// </summary>
    public static readonly string EndTurnClick = "End_Turn_Click";
    public static readonly string EndTurn = "End_Turn";
    public static readonly string EmptyTurn = "Empty_Turn";
    public static readonly string Reconnect = "Reconnect";
    public static readonly string ConnectionLost = "Connection_Lost";
    public static readonly string ConnectionEstablished = "Connection_Established";
    public static readonly string AuthenticationSuccess = "Authentication_Success";
    public static readonly string WebSocketConnectionTime = "WebSocket_Connection_Time";
    public static readonly string AuthenticationAttempt = "Authentication_Attempt";
    public static readonly string WebSocketError = "WebSocket_Error";
    /// <summary>
    /// The reported text is the string, not the identifier: the two are spelled differently here,
    /// so search for both when tracing this event.
    /// </summary>
    public static readonly string WebSockerDeserializationError = "WebSocket_Deserialization_Error";
    public static readonly string NewGameClick = "New_Game_Click";
    public static readonly string NudgeSent = "Nudge_Sent";
    public static readonly string GameHidden = "Game_Hidden";
    public static readonly string ActiveBoardsCount = "Active_Boards_Count";
    /// <summary>
    /// A format pattern, not a finished name: string.Format with 3 gives "Placed_Numbers_3". Logged
    /// as it stands, it would report the braces literally.
    /// </summary>
    public static readonly string PlacedNumbersMask = "Placed_Numbers_{0}";
    public static readonly string PlayerMoved = "Player_Moved";
    public static readonly string ProfileOpen = "Profile_Open";
    public static readonly string InGameOpen = "InGame_Open";
    public static readonly string MenuOpen = "Menu_Open";
    public static readonly string OpponentSearchOpen = "Opponent_Search_Open";
    public static readonly string SelectFriendOpen = "Select_Friend_Open";
    /// <summary>
    /// The string has the plural "Invites", unlike the field's name.
    /// </summary>
    public static readonly string InviteOpen = "Invites_Open";
    public static readonly string TutorialStart = "Tutorial_Start";
    /// <summary>
    /// AnalyticEvents.Tutorial.Step fills this in with the invariant culture, so Step(2) gives
    /// "Tutorial_Step_2". It does not check the number's range, and removing the {0} would make
    /// every step report the same name.
    /// </summary>
    public static readonly string TutorialStepMask = "Tutorial_Step_{0}";
    public static readonly string TutorialFinish = "Tutorial_Finish";
    public static readonly string TutorialSkip = "Tutorial_Skip";
    public static readonly string DailyChallengeStart = "Daily_Challenge_Start";
    public static readonly string DailyChallengeMoveCorrect = "Daily_Challenge_Move_Correct";
    public static readonly string DailyChallengeMoveWrong = "Daily_Challenge_Move_Wrong";
    public static readonly string DailyChallengeComplete = "Daily_Challenge_Complete";
    public static readonly string DailyChallengeContinue = "Daily_Challenge_Continue";
}

/// <summary>The library's general event names.</summary>
public static partial class AnalyticEvents
{
    /// <summary>
    /// Constants are copied into the assemblies that use them at compile time, so after changing a
    /// value, dependent assemblies must be rebuilt or they keep reporting the old name.
    /// </summary>
    public static class GeneralAppEvents
    {
        public const string AppFirstOpen = "App_First_Open";
        public const string AppUpdate = "App_Update";
        public const string AppStartTime = "App_Start_Time";
        public const string AppStartTimeFirst = "App_Start_Time_First";
        public const string SessionStart = "Session_Start";
        public const string SessionEnd = "Session_End";
        public const string NewGameStartAll = "NewGameStart_All";
        public const string GamePause = "Game_Pause";
        public const string GameResume = "Game_Resume";
        public const string GameLost = "Game_Lost";
        public const string GameWonAll = "GameWon_All";
        public const string SettingsOpen = "Settings_Open";
        public const string InviteMail = "Invite_Mail";
        public const string InviteMessage = "Invite_Message";
        public const string InviteFacebookShare = "Invite_Facebook_Share";
        public const string InviteFacebookMessenger = "Invite_Facebook_Messenger";
        public const string InvitePasteboard = "Invite_Pasteboard";
        public const string InviteOther = "Invite_Other";
        /// <summary>
        /// No underscore precedes the placeholder, so formatting with 10 gives "GameCount_Over10".
        /// </summary>
        public const string GameCountOverMask = "GameCount_Over{0}";
        /// <summary>
        /// Has no {0}, unlike the other masks: string.Format would return it unchanged and drop the
        /// argument, so a suffix can only be added by concatenation.
        /// </summary>
        public const string SessionStartMask = "SessionStart_";
    }
}
