using System.Text.Json.Serialization;

namespace Kolvane.Protocol.Records;

/// <summary>Payload of "games": every game of the player.</summary>
public class GamesResponse
{
    [JsonPropertyName("games")]
    public GameData[]? Games { get; set; }
}

/// <summary>Payload of "game_active", "step", "rematch_declined", "move_started" and "invite_sent".</summary>
public class GameActiveResponse
{
    [JsonPropertyName("game")]
    public GameData? Game { get; set; }
}

/// <summary>Payload of "game_initiated" and "game_hid".</summary>
public class GameInitiatedResponse
{
    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }
}

/// <summary>Payload of "game_completed".</summary>
public class GameCompletedResponse
{
    /// <summary>The finished game.</summary>
    [JsonPropertyName("game")]
    public GameData? Game { get; set; }

    /// <summary>The player's own updated profile.</summary>
    [JsonPropertyName("user_profile")]
    public User? UserProfile { get; set; }
}

/// <summary>Payload of "user_profile".</summary>
public class UserProfileResponse
{
    [JsonPropertyName("friends")]
    public User[]? Friends { get; set; }

    /// <summary>The player's own profile.</summary>
    [JsonPropertyName("profile")]
    public User? Profile { get; set; }
}

/// <summary>Payload of "state_change" and "custom_avatar_set": a user whose state (online flag, avatar) changed.</summary>
public class StateChangeResponse
{
    [JsonPropertyName("user")]
    public User? User { get; set; }
}

/// <summary>Payload of "emoji_sent".</summary>
public class EmojiSentResponse
{
    [JsonPropertyName("emoji")]
    public string? Emoji { get; set; }

    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    [JsonPropertyName("receiver_id")]
    public long ReceiverId { get; set; }

    [JsonPropertyName("sender_id")]
    public long SenderId { get; set; }
}

/// <summary>Payload of "tutorial_active".</summary>
public class TutorialActiveResponse
{
    /// <summary>The tutorial game.</summary>
    [JsonPropertyName("game")]
    public GameData? Game { get; set; }

    /// <summary>Board cell indices the tutorial script uses as its target cells, in order.</summary>
    [JsonPropertyName("moves")]
    public int[]? Moves { get; set; }
}

/// <summary>Payload of "change_username".</summary>
public class UsernameChangeResponse
{
    /// <summary>The profile after the request.</summary>
    [JsonPropertyName("user")]
    public User? User { get; set; }

    /// <summary>Empty or absent when the name was accepted.</summary>
    [JsonPropertyName("errors")]
    public UsernameErrorResponse[]? Errors { get; set; }
}

/// <summary>A reason for refusing a user name.</summary>
public class UsernameErrorResponse
{
    [JsonPropertyName("code")]
    public int Code { get; set; }

    [JsonPropertyName("message")]
    public string? Message { get; set; }
}

/// <summary>Payload of "find_user".</summary>
public class FoundUserResponse
{
    [JsonPropertyName("user_found")]
    public bool UserFound { get; set; }

    /// <summary>Meaningful only when <see cref="UserFound"/> is true.</summary>
    [JsonPropertyName("user")]
    public User? User { get; set; }
}

/// <summary>Payload of "dc_show".</summary>
public class DailyChallengeGameResponse
{
    [JsonPropertyName("progress")]
    public DailyChallengeProgress? Progress { get; set; }
}

/// <summary>One entry of "dc_index" (and of the sign-in answer's daily challenges).</summary>
public class DailyChallengeIndexResponse
{
    /// <summary>Two numbers: cells filled and cells to fill.</summary>
    [JsonPropertyName("completion_rate")]
    public int[]? CompletionRate { get; set; }

    /// <summary>The day this entry describes, as the server writes it.</summary>
    [JsonPropertyName("date")]
    public string? Date { get; set; }
}

/// <summary>Payload of "dc_make_moves".</summary>
public class DailyChallengeStepResponse
{
    [JsonPropertyName("progress")]
    public DailyChallengeProgress? Progress { get; set; }

    [JsonPropertyName("correct_moves")]
    public MoveData[]? CorrectMoves { get; set; }

    [JsonPropertyName("incorrect_moves")]
    public MoveData[]? IncorrectMoves { get; set; }
}

/// <summary>A pending friend challenge; arrives only in the sign-in answer.</summary>
public class FriendChallengeResponse
{
    [JsonPropertyName("id")]
    public int Id { get; set; }

    /// <summary>The user who sent it.</summary>
    [JsonPropertyName("opponent_id")]
    public long OpponentId { get; set; }
}

/// <summary>The opponent took a screenshot of a game with this player ("screenshot").</summary>
public class ScreenshotTakenResponse
{
    [JsonPropertyName("opponent_id")]
    public long OpponentId { get; set; }

    [JsonPropertyName("username")]
    public string? Username { get; set; }
}
