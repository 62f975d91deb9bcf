namespace Kolvane.Protocol.Messages;

// The kinds of the server's messages on the game channel. A message's "message" member names its kind and the member
// of the same name carries the payload.

/// <summary>The message kinds, compared as exact, case-sensitive strings.</summary>
public static class MessageKinds
{
    public const string Games = "games";
    public const string GameActive = "game_active";
    public const string GameHidden = "game_hid";
    public const string Step = "step";
    public const string GameCompleted = "game_completed";
    public const string GameInitiated = "game_initiated";
    public const string RematchDeclined = "rematch_declined";
    public const string UserProfile = "user_profile";
    public const string MoveStarted = "move_started";
    public const string StateChange = "state_change";
    public const string EmojiSent = "emoji_sent";
    public const string InviteSent = "invite_sent";
    public const string TutorialActive = "tutorial_active";
    public const string NudgeSent = "nudge_sent";
    public const string CustomAvatarSet = "custom_avatar_set";
    public const string Username = "change_username";
    public const string FoundUser = "find_user";
    public const string DailyChallenge = "dc_show";
    public const string DailyChallengeIndex = "dc_index";
    public const string DailyChallengeStep = "dc_make_moves";
    public const string AdFill = "ad_fill";
    public const string AdReward = "ad_reward";
    public const string Screenshot = "screenshot";
}

/// <summary>The message kinds of ratings, leaderboards and replays.</summary>
public static class RatingMessageKinds
{
    public const string Rating = "rating";
    public const string RatingChanged = "rating_changed";
    public const string Leaderboard = "leaderboard";
    public const string Replay = "replay";
}

/// <summary>The push service's message kinds on the game channel.</summary>
public static class PushMessageKinds
{
    public const string Registered = "push_registered";
    public const string Pending = "push_notifications";
    public const string Notification = "push_notification";
    public const string ReviewSaved = "review_saved";
}
