/*
 * Holds the shapes of JSON objects sent to the game client, plus the fixed texts that name message
 * kinds and game statuses. The classes are plain data: other code fills them, and the serializer
 * turns them into text under WireJson.Options or WireJsonContext. Response classes wrap the shared
 * ones, so GameCompletedResponse leads to GameData, which leads to User and on to CustomAvatar and
 * Reward; no path leads back, so serialising cannot run into a cycle. Lists start empty and are
 * written as [] when untouched, while unset references are written as null.
 */
using System.Text.Json.Serialization;

namespace Kolvane.Server.Protocol;

// Records written to the client over the game channel and the web services. Every member carries its wire name
// and is always written (nulls included), in declaration order, because the client's reader and its stored
// copies rely on that shape.

public sealed class ScoreData
{
    /// <summary>
    /// Total is stored as given, not summed from the other three, so the code that fills the record
    /// must set it. With Total = 12 and Rows = 5 alone, the text is
    /// {"total":12,"rows":5,"columns":0,"squares":0}.
    /// </summary>
    [JsonPropertyName("total")] public int Total { get; set; }
    [JsonPropertyName("rows")] public int Rows { get; set; }
    [JsonPropertyName("columns")] public int Columns { get; set; }
    [JsonPropertyName("squares")] public int Squares { get; set; }
}

public sealed class MoveData
{
    [JsonPropertyName("index")] public int Index { get; set; }
    [JsonPropertyName("value")] public int Value { get; set; }
    [JsonPropertyName("player")] public long Player { get; set; }
    /// <summary>
    /// These four names match ScoreData's but come in another order (columns, rows, squares,
    /// total). Declaration order is the order on the wire, so moving them to a shared base class or
    /// sorting them would change the output.
    /// </summary>
    [JsonPropertyName("columns")] public int Columns { get; set; }
    [JsonPropertyName("rows")] public int Rows { get; set; }
    [JsonPropertyName("squares")] public int Squares { get; set; }
    [JsonPropertyName("total")] public int Total { get; set; }
}

public sealed class LastMoveData
{
    [JsonPropertyName("valid_moves")] public List<MoveData> ValidMoves { get; set; } = new();
    [JsonPropertyName("invalid_moves")] public List<MoveData> InvalidMoves { get; set; } = new();
}

public sealed class GameSettings
{
    /// <summary>
    /// Must be finite: under strict number handling, NaN or infinity makes the serializer throw,
    /// and the whole payload around it is lost.
    /// </summary>
    [JsonPropertyName("turn_length")] public float TurnLength { get; set; }
}

public sealed class CustomAvatar
{
    [JsonPropertyName("background_color")] public string? BackgroundColor { get; set; }
    [JsonPropertyName("gradient_color")] public string? GradientColor { get; set; }
    [JsonPropertyName("image_id")] public string? ImageId { get; set; }
    [JsonPropertyName("use_facebook_photo")] public bool UseFacebookPhoto { get; set; }
}

public sealed class RewardData
{
    [JsonPropertyName("type")] public string? Type { get; set; }
}

public sealed class Reward
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("expires_in")] public int ExpiresIn { get; set; }
    [JsonPropertyName("data")] public RewardData? Data { get; set; }
}

public sealed class User
{
    /// <summary>
    /// A 64-bit id written as a bare JSON number, not a quoted string, because number handling is
    /// strict. A reader that holds numbers as doubles keeps each one exact only up to 2^53
    /// (9007199254740992).
    /// </summary>
    [JsonPropertyName("id")] public long Id { get; set; }
    [JsonPropertyName("username")] public string? Username { get; set; }
    [JsonPropertyName("level")] public long Level { get; set; }
    [JsonPropertyName("xp")] public long Xp { get; set; }
    [JsonPropertyName("current_winning_streak")] public long CurrentWinningStreak { get; set; }
    [JsonPropertyName("longest_winning_streak")] public long LongestWinningStreak { get; set; }
    [JsonPropertyName("facebook_id")] public string? FacebookId { get; set; }
    [JsonPropertyName("games_played")] public long GamesPlayed { get; set; }
    [JsonPropertyName("games_won")] public long GamesWon { get; set; }
    [JsonPropertyName("top_score")] public long TopScore { get; set; }
    [JsonPropertyName("online")] public bool Online { get; set; }
    [JsonPropertyName("bot")] public bool Bot { get; set; }
    [JsonPropertyName("avatar_url")] public string? AvatarUrl { get; set; }
    [JsonPropertyName("custom_avatar")] public CustomAvatar? CustomAvatar { get; set; }
    [JsonPropertyName("energy")] public int Energy { get; set; }
    [JsonPropertyName("energy_cooldown")] public long EnergyCooldown { get; set; }
    [JsonPropertyName("rewards")] public List<Reward> Rewards { get; set; } = new();
}

public sealed class GameData
{
    [JsonPropertyName("game_id")] public string? GameId { get; set; }
    /// <summary>
    /// Each int[] becomes a nested array, so entries {1, 2} and {3, 4} give [[1,2],[3,4]]. The type
    /// fixes neither the number of entries nor their length; the code that fills the list must keep
    /// to the shape the client reads.
    /// </summary>
    [JsonPropertyName("grid")] public List<int[]> Grid { get; set; } = new();
    [JsonPropertyName("player_id")] public long PlayerId { get; set; }
    [JsonPropertyName("opponent_id")] public long OpponentId { get; set; }
    [JsonPropertyName("numbers")] public List<int> Numbers { get; set; } = new();
    [JsonPropertyName("turn")] public bool Turn { get; set; }
    [JsonPropertyName("opponent_score")] public ScoreData? OpponentScore { get; set; }
    /// <summary>
    /// The score pair is relative to the viewer, so one GameData fits one player; sending the same
    /// game to the other side needs a second object with the two scores swapped.
    /// </summary>
    [JsonPropertyName("your_score")] public ScoreData? YourScore { get; set; }
    [JsonPropertyName("status")] public string? Status { get; set; }
    [JsonPropertyName("opponent")] public User? Opponent { get; set; }
    [JsonPropertyName("timer")] public long Timer { get; set; }
    [JsonPropertyName("timer_active")] public bool TimerActive { get; set; }
    [JsonPropertyName("win")] public bool Win { get; set; }
    [JsonPropertyName("settings")] public GameSettings? Settings { get; set; }
    [JsonPropertyName("updated_at")] public string? UpdatedAt { get; set; }
    [JsonPropertyName("created_at")] public string? CreatedAt { get; set; }
    [JsonPropertyName("next_nudge_in")] public int NextNudgeIn { get; set; }
    [JsonPropertyName("last_move")] public LastMoveData? LastMove { get; set; }
    [JsonPropertyName("seconds_since_started")] public int SecondsSinceStarted { get; set; }
}

/// <summary>Server settings that come with every sign-in answer.</summary>
public sealed class Settings
{
    [JsonPropertyName("level_bounds")] public List<long[]> LevelBounds { get; set; } = new();
    [JsonPropertyName("interstitials_enabled")] public bool InterstitialsEnabled { get; set; }
    [JsonPropertyName("default_energy")] public int DefaultEnergy { get; set; }
}

public sealed class DailyChallengeIndexResponse
{
    /// <summary>
    /// Starts as two zeros, so an unset rate is written as [0,0] and not as null, and a reader that
    /// takes both elements by index finds them.
    /// </summary>
    [JsonPropertyName("completion_rate")] public int[] CompletionRate { get; set; } = new int[2];
    [JsonPropertyName("date")] public string? Date { get; set; }
}

public sealed class FriendChallengeResponse
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("opponent_id")] public long OpponentId { get; set; }
}

// ----- payloads of the game channel's message kinds -----

public sealed class GamesResponse
{
    [JsonPropertyName("games")] public List<GameData> Games { get; set; } = new();
}

/// <summary>
/// Listed in WireJsonContext, so its writing code, with that of GameData and the types it reaches,
/// is generated at build time. A payload class that is not listed there gets its metadata from
/// WireJson.Options when WireJsonContext.For is asked for it.
/// </summary>
public sealed class GameActiveResponse
{
    [JsonPropertyName("game")] public GameData? Game { get; set; }
}

public sealed class GameInitiatedResponse
{
    [JsonPropertyName("game_id")] public string? GameId { get; set; }
}

public sealed class GameCompletedResponse
{
    [JsonPropertyName("game")] public GameData? Game { get; set; }
    [JsonPropertyName("user_profile")] public User? UserProfile { get; set; }
}

public sealed class UserProfileResponse
{
    [JsonPropertyName("friends")] public List<User> Friends { get; set; } = new();
    [JsonPropertyName("profile")] public User? Profile { get; set; }
}

public sealed class StateChangeResponse
{
    [JsonPropertyName("user")] public User? User { get; set; }
}

public sealed class EmojiSentResponse
{
    [JsonPropertyName("emoji")] public string? Emoji { get; set; }
    [JsonPropertyName("game_id")] public string? GameId { get; set; }
    [JsonPropertyName("receiver_id")] public long ReceiverId { get; set; }
    [JsonPropertyName("sender_id")] public long SenderId { get; set; }
}

public sealed class UsernameErrorResponse
{
    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("message")] public string? Message { get; set; }
}

public sealed class UsernameChangeResponse
{
    [JsonPropertyName("user")] public User? User { get; set; }
    [JsonPropertyName("errors")] public List<UsernameErrorResponse> Errors { get; set; } = new();
}

public sealed class FoundUserResponse
{
    /// <summary>
    /// The flag is set on its own and not derived from User, so whoever fills the answer must keep
    /// the two in step. With no user set, the member is still present as "user":null.
    /// </summary>
    [JsonPropertyName("user_found")] public bool UserFound { get; set; }
    [JsonPropertyName("user")] public User? User { get; set; }
}

/// <summary>The message kinds of the game channel, as the client matches them (exact, case-sensitive).</summary>
public static class MessageKinds
{
    public const string Games = "games";
    public const string GameActive = "game_active";
    /// <summary>
    /// The wire text is "game_hid", unlike the constant's name. The client matches the exact text,
    /// so changing it to agree with the name would stop the client from recognising the message.
    /// </summary>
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
    public const string NudgeSent = "nudge_sent";
    public const string CustomAvatarSet = "custom_avatar_set";
    public const string ChangeUsername = "change_username";
    public const string FindUser = "find_user";
    public const string Screenshot = "screenshot";
}

/// <summary>Tells a player that their opponent took a screenshot of a game between them.</summary>
public sealed class ScreenshotTakenMessage
{
    [JsonPropertyName("opponent_id")] public long OpponentId { get; set; }
    [JsonPropertyName("username")] public string? Username { get; set; }
}

/// <summary>Game status texts on the wire.</summary>
public static class GameStatus
{
    public const string Invite = "invite";
    public const string Active = "active";
    public const string Completed = "completed";
    public const string Resigned = "resigned";
    public const string Expired = "expired";

    /// <summary>
    /// Constant patterns compare exactly, so "completed" gives true while "Completed", "invite",
    /// "active" and unknown texts give false, and so does null. A new final status must be added to
    /// this pattern as well as to the constants, or its games count as unfinished.
    /// </summary>
    public static bool IsFinished(string status) => status is Completed or Resigned or Expired;
}
