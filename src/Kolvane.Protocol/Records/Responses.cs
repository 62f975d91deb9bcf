using System.Text.Json.Serialization;

namespace Kolvane.Network;

/// <summary>Payload of "games": every game of the player.</summary>
public class GamesResponse
{
    [JsonPropertyName("games")]
    public GameData[]? Games;
}

/// <summary>Payload of "game_active", "step", "rematch_declined", "move_started" and "invite_sent".</summary>
public class GameActiveResponse
{
    [JsonPropertyName("game")]
    public GameData? Game;
}

/// <summary>Payload of "game_initiated" and "game_hid".</summary>
public class GameInitiatedResponse
{
    [JsonPropertyName("game_id")]
    public string? GameId;
}

/// <summary>Payload of "game_completed".</summary>
public class GameCompletedResponse
{
    /// <summary>The finished game.</summary>
    [JsonPropertyName("game")]
    public GameData? Game;

    /// <summary>The player's own updated profile.</summary>
    [JsonPropertyName("user_profile")]
    public User? UserProfile;
}

/// <summary>Payload of "user_profile".</summary>
public class UserProfileResponse
{
    [JsonPropertyName("friends")]
    public User[]? Friends;

    /// <summary>The player's own profile.</summary>
    [JsonPropertyName("profile")]
    public User? Profile;
}

/// <summary>Payload of "state_change" and "custom_avatar_set": a user whose state (online flag, avatar) changed.</summary>
public class StateChangeResponse
{
    [JsonPropertyName("user")]
    public User? User;
}

/// <summary>Payload of "emoji_sent".</summary>
public class EmojiSentResponse
{
    [JsonPropertyName("emoji")]
    public string? Emoji;

    [JsonPropertyName("game_id")]
    public string? GameId;

    [JsonPropertyName("receiver_id")]
    public long ReceiverId;

    [JsonPropertyName("sender_id")]
    public long SenderId;
}

/// <summary>Payload of "tutorial_active".</summary>
public class TutorialActiveResponse
{
    /// <summary>The tutorial game.</summary>
    [JsonPropertyName("game")]
    public GameData? Game;

    /// <summary>Board cell indices the tutorial script uses as its target cells, in order.</summary>
    [JsonPropertyName("moves")]
    public int[]? Moves;
}

/// <summary>Payload of "change_username".</summary>
public class UsernameChangeResponse
{
    /// <summary>The profile after the request.</summary>
    [JsonPropertyName("user")]
    public User? User;

    /// <summary>Empty or absent when the name was accepted.</summary>
    [JsonPropertyName("errors")]
    public UsernameErrorResponse[]? Errors;
}

/// <summary>A reason for refusing a user name.</summary>
public class UsernameErrorResponse
{
    [JsonPropertyName("code")]
    public int Code;

    [JsonPropertyName("message")]
    public string? Message;
}

/// <summary>Payload of "find_user".</summary>
public class FoundUserResponse
{
    [JsonPropertyName("user_found")]
    public bool UserFound;

    /// <summary>Meaningful only when <see cref="UserFound"/> is true.</summary>
    [JsonPropertyName("user")]
    public User? User;
}

/// <summary>Payload of "dc_show".</summary>
public class DailyChallengeGameResponse
{
    [JsonPropertyName("progress")]
    public DailyChallengeProgress? Progress;
}

/// <summary>One entry of "dc_index" (and of the sign-in answer's daily challenges).</summary>
public class DailyChallengeIndexResponse
{
    /// <summary>Two numbers: cells filled and cells to fill.</summary>
    [JsonPropertyName("completion_rate")]
    public int[]? CompletionRate;

    /// <summary>The day this entry describes, as the server writes it.</summary>
    [JsonPropertyName("date")]
    public string? Date;
}

/// <summary>Payload of "dc_make_moves".</summary>
public class DailyChallengeStepResponse
{
    [JsonPropertyName("progress")]
    public DailyChallengeProgress? Progress;

    [JsonPropertyName("correct_moves")]
    public MoveData[]? CorrectMoves;

    [JsonPropertyName("incorrect_moves")]
    public MoveData[]? IncorrectMoves;
}

/// <summary>A pending friend challenge; arrives only in the sign-in answer.</summary>
public class FriendChallengeResponse
{
    [JsonPropertyName("id")]
    public int Id;

    /// <summary>The user who sent it.</summary>
    [JsonPropertyName("opponent_id")]
    public long OpponentId;
}
