using System.Text.Json.Serialization;

namespace Kolvane.Network;

/// <summary>The shape of the server's keep-alive frames; they are dropped before any other processing.</summary>
public class PingResponse
{
    public const string PingType = "ping";

    [JsonPropertyName("type")]
    public string? Type;

    [JsonPropertyName("message")]
    public int Message;
}

/// <summary>Every server frame that is not a keep-alive.</summary>
public class ServerResponse
{
    /// <summary>The channel identifier echoed by the server; not examined.</summary>
    [JsonPropertyName("identifier")]
    public string? Identifier;

    /// <summary>The payload; null in frames that carry no game message (welcome, subscription notices).</summary>
    [JsonPropertyName("message")]
    public ServerMessage? Message;
}

/// <summary>
/// One game message: <see cref="Message"/> names its kind and the member of the same JSON name carries the
/// payload; only that member is filled. The kinds are the constants of <see cref="MessageKinds"/>.
/// </summary>
public partial class ServerMessage
{
    [JsonPropertyName("message")]
    public string? Message;

    [JsonPropertyName("games")]
    public GamesResponse? Games;

    [JsonPropertyName("game_active")]
    public GameActiveResponse? GameActive;

    [JsonPropertyName("game_hid")]
    public GameInitiatedResponse? GameHidden;

    [JsonPropertyName("step")]
    public GameActiveResponse? Step;

    [JsonPropertyName("game_completed")]
    public GameCompletedResponse? GameCompleted;

    [JsonPropertyName("game_initiated")]
    public GameInitiatedResponse? GameInitiated;

    [JsonPropertyName("rematch_declined")]
    public GameActiveResponse? RematchDeclined;

    [JsonPropertyName("user_profile")]
    public UserProfileResponse? UserProfile;

    [JsonPropertyName("move_started")]
    public GameActiveResponse? MoveStarted;

    [JsonPropertyName("state_change")]
    public StateChangeResponse? StateChange;

    [JsonPropertyName("emoji_sent")]
    public EmojiSentResponse? EmojiSent;

    [JsonPropertyName("invite_sent")]
    public GameActiveResponse? InviteSent;

    [JsonPropertyName("tutorial_active")]
    public TutorialActiveResponse? TutorialActive;

    /// <summary>Only <c>game_id</c> and <c>next_nudge_in</c> are used.</summary>
    [JsonPropertyName("nudge_sent")]
    public GameData? NudgeSent;

    [JsonPropertyName("custom_avatar_set")]
    public StateChangeResponse? CustomAvatarSet;

    [JsonPropertyName("change_username")]
    public UsernameChangeResponse? Username;

    [JsonPropertyName("find_user")]
    public FoundUserResponse? FoundUser;

    [JsonPropertyName("dc_show")]
    public DailyChallengeGameResponse? DailyChallenge;

    [JsonPropertyName("dc_index")]
    public DailyChallengeIndexResponse[]? DailyChallengeIndex;

    [JsonPropertyName("dc_make_moves")]
    public DailyChallengeStepResponse? DailyChallengeStep;

    [JsonPropertyName("ad_fill")]
    public HouseAdFill? AdFill;

    [JsonPropertyName("ad_reward")]
    public HouseAdRewardResponse? AdReward;

    [JsonPropertyName("screenshot")]
    public ScreenshotTakenResponse? Screenshot;
    // The push service and the rating dialog (Device/Push/PushMessages.cs); written only when present.
    [JsonPropertyName("push_registered")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public PushRegisteredResponse? PushRegistered;

    [JsonPropertyName("push_notifications")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public PushNotificationsResponse? PushNotifications;

    [JsonPropertyName("push_notification")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public PushNotificationRecord? PushNotification;

    [JsonPropertyName("review_saved")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ReviewSavedResponse? ReviewSaved;
}
