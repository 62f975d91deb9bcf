using System.Text.Json.Serialization;

namespace Kolvane.Protocol.Records;

/// <summary>One duel game (also the tutorial game) as the server describes it to this player.</summary>
public class GameData
{
    public const string StatusInvite = "invite";
    public const string StatusActive = "active";
    public const string StatusCompleted = "completed";
    public const string StatusResigned = "resigned";
    public const string StatusExpired = "expired";
    public const string StatusTutorial = "tutorial";

    /// <summary>The game's identifier; key of the game registry.</summary>
    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    /// <summary>Every filled cell as three numbers: cell 0..80 (row × 9 + column), number 1..9, owner (0 for a given number).</summary>
    [JsonPropertyName("grid")]
    public int[][]? Grid { get; set; }

    [JsonPropertyName("player_id")]
    public long PlayerId { get; set; }

    [JsonPropertyName("opponent_id")]
    public long OpponentId { get; set; }

    /// <summary>The numbers dealt to this player for the current turn.</summary>
    [JsonPropertyName("numbers")]
    public int[]? Numbers { get; set; }

    /// <summary>True when it is this player's turn.</summary>
    [JsonPropertyName("turn")]
    public bool Turn { get; set; }

    [JsonPropertyName("opponent_score")]
    public ScoreData? OpponentScore { get; set; }

    [JsonPropertyName("your_score")]
    public ScoreData? YourScore { get; set; }

    /// <summary>"invite", "active", "completed", "resigned", "expired" or "tutorial".</summary>
    [JsonPropertyName("status")]
    public string? Status { get; set; }

    [JsonPropertyName("opponent")]
    public User? Opponent { get; set; }

    /// <summary>Seconds left in the current turn.</summary>
    [JsonPropertyName("timer")]
    public long Timer { get; set; }

    [JsonPropertyName("timer_active")]
    public bool TimerActive { get; set; }

    /// <summary>In a finished game: true when this player won.</summary>
    [JsonPropertyName("win")]
    public bool Win { get; set; }

    [JsonPropertyName("settings")]
    public GameSettings? Settings { get; set; }

    /// <summary>Time of the last change as the server writes it; used for ordering and change detection.</summary>
    [JsonPropertyName("updated_at")]
    public string? UpdatedAt { get; set; }

    [JsonPropertyName("created_at")]
    public string? CreatedAt { get; set; }

    /// <summary>Seconds until this player may nudge again; 0 when a nudge is allowed now.</summary>
    [JsonPropertyName("next_nudge_in")]
    public int NextNudgeIn { get; set; }

    /// <summary>The last turn to replay on the board; may be null.</summary>
    [JsonPropertyName("last_move")]
    public LastMoveData? LastMove { get; set; }

    [JsonPropertyName("seconds_since_started")]
    public int SecondsSinceStarted { get; set; }

    /// <summary>True for "completed", "resigned" and "expired". Derived, never sent.</summary>
    [JsonIgnore]
    public bool IsGameFinished => IsFinishedStatus(Status);

    /// <summary>True for the statuses of a game that is over: "completed", "resigned" and "expired".</summary>
    public static bool IsFinishedStatus(string? status) => status is StatusCompleted or StatusResigned or StatusExpired;
}

/// <summary>A player's points in one game.</summary>
public class ScoreData
{
    /// <summary>All points of the player in this game.</summary>
    [JsonPropertyName("total")]
    public int Total { get; set; }

    /// <summary>The part of <see cref="Total"/> earned by completing rows.</summary>
    [JsonPropertyName("rows")]
    public int Rows { get; set; }

    [JsonPropertyName("columns")]
    public int Columns { get; set; }

    [JsonPropertyName("squares")]
    public int Squares { get; set; }
}

/// <summary>One placed number with its scoring.</summary>
public class MoveData
{
    /// <summary>Board cell 0..80.</summary>
    [JsonPropertyName("index")]
    public int Index { get; set; }

    /// <summary>The number 1..9.</summary>
    [JsonPropertyName("value")]
    public int Value { get; set; }

    /// <summary>Id of the player who placed it.</summary>
    [JsonPropertyName("player")]
    public long Player { get; set; }

    [JsonPropertyName("columns")]
    public int Columns { get; set; }

    [JsonPropertyName("rows")]
    public int Rows { get; set; }

    [JsonPropertyName("squares")]
    public int Squares { get; set; }

    /// <summary>All points of this number; total − squares − rows − columns is the number's own base value.</summary>
    [JsonPropertyName("total")]
    public int Total { get; set; }
}

/// <summary>The correct and the wrong placements of the last turn.</summary>
public class LastMoveData
{
    [JsonPropertyName("valid_moves")]
    public MoveData[]? ValidMoves { get; set; }

    [JsonPropertyName("invalid_moves")]
    public MoveData[]? InvalidMoves { get; set; }
}

/// <summary>Per-game settings.</summary>
public class GameSettings
{
    /// <summary>The length of one turn in seconds; the turn timer's full scale.</summary>
    [JsonPropertyName("turn_length")]
    public float TurnLength { get; set; }
}

/// <summary>A player's public profile.</summary>
public class User
{
    [JsonPropertyName("id")]
    public long Id { get; set; }

    [JsonPropertyName("username")]
    public string? Username { get; set; }

    [JsonPropertyName("level")]
    public long Level { get; set; }

    [JsonPropertyName("xp")]
    public long Xp { get; set; }

    [JsonPropertyName("current_winning_streak")]
    public long CurrentWinningStreak { get; set; }

    [JsonPropertyName("longest_winning_streak")]
    public long LongestWinningStreak { get; set; }

    /// <summary>Null when the user has none.</summary>
    [JsonPropertyName("facebook_id")]
    public string? FacebookId { get; set; }

    [JsonPropertyName("games_played")]
    public long GamesPlayed { get; set; }

    [JsonPropertyName("games_won")]
    public long GamesWon { get; set; }

    [JsonPropertyName("top_score")]
    public long TopScore { get; set; }

    [JsonPropertyName("online")]
    public bool Online { get; set; }

    [JsonPropertyName("bot")]
    public bool Bot { get; set; }

    /// <summary>Picture address; null when none.</summary>
    [JsonPropertyName("avatar_url")]
    public string? AvatarUrl { get; set; }

    [JsonPropertyName("custom_avatar")]
    public CustomAvatar? CustomAvatar { get; set; }

    /// <summary>Current energy (meaningful for the player's own profile).</summary>
    [JsonPropertyName("energy")]
    public int Energy { get; set; }

    /// <summary>Seconds left on the energy meter's cooldown.</summary>
    [JsonPropertyName("energy_cooldown")]
    public long EnergyCooldown { get; set; }

    /// <summary>Active rewards; an empty array when the record is created locally.</summary>
    [JsonPropertyName("rewards")]
    public Reward[]? Rewards { get; set; } = [];
}

/// <summary>The avatar a player chose.</summary>
public class CustomAvatar
{
    /// <summary>"#" followed by eight hex digits RRGGBBAA.</summary>
    [JsonPropertyName("background_color")]
    public string? BackgroundColor { get; set; }

    [JsonPropertyName("gradient_color")]
    public string? GradientColor { get; set; }

    /// <summary>Identifier of an avatar picture; empty when none was chosen.</summary>
    [JsonPropertyName("image_id")]
    public string? ImageId { get; set; }

    /// <summary>Show the Facebook picture instead when there is one.</summary>
    [JsonPropertyName("use_facebook_photo")]
    public bool UseFacebookPhoto { get; set; }
}

/// <summary>An active reward of a player.</summary>
public class Reward
{
    [JsonPropertyName("id")]
    public int Id { get; set; }

    /// <summary>Seconds until the reward ends.</summary>
    [JsonPropertyName("expires_in")]
    public int ExpiresIn { get; set; }

    [JsonPropertyName("data")]
    public RewardData? Data { get; set; }
}

/// <summary>What a reward gives.</summary>
public class RewardData
{
    /// <summary>The type that marks a reward of unlimited energy.</summary>
    public const string UnlimitedEnergy24h = "unlimited_energy_24h";

    [JsonPropertyName("type")]
    public string? Type { get; set; }
}

/// <summary>Server settings that come with the sign-in answer.</summary>
public class Settings
{
    /// <summary>For each level from 1, the experience range of that level as a pair lower, upper.</summary>
    [JsonPropertyName("level_bounds")]
    public long[][]? LevelBounds { get; set; }

    /// <summary>Whether interstitial advertising may be shown to this user.</summary>
    [JsonPropertyName("interstitials_enabled")]
    public bool InterstitialsEnabled { get; set; }

    /// <summary>The energy maximum.</summary>
    [JsonPropertyName("default_energy")]
    public int DefaultEnergy { get; set; }
}

/// <summary>The state of one day's challenge.</summary>
public class DailyChallengeProgress
{
    /// <summary>The mistake limit was reached.</summary>
    [JsonPropertyName("failed")]
    public bool Failed { get; set; }

    /// <summary>Entries of three numbers as in <see cref="GameData.Grid"/>.</summary>
    [JsonPropertyName("grid")]
    public int[][]? Grid { get; set; }

    [JsonPropertyName("mistakes")]
    public int Mistakes { get; set; }

    /// <summary>The numbers offered now.</summary>
    [JsonPropertyName("numbers")]
    public int[]? Numbers { get; set; }

    /// <summary>Two numbers: cells filled and cells to fill.</summary>
    [JsonPropertyName("completion_rate")]
    public int[]? CompletionRate { get; set; }

    /// <summary>The challenge's day as the server writes it.</summary>
    [JsonPropertyName("date")]
    public string? Date { get; set; }
}
