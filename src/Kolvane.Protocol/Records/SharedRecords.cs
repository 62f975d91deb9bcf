using System.Text.Json.Serialization;

namespace Kolvane.Network;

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
    public string? GameId;

    /// <summary>Every filled cell as three numbers: cell 0..80 (row × 9 + column), number 1..9, owner (0 for a given number).</summary>
    [JsonPropertyName("grid")]
    public int[][]? Grid;

    [JsonPropertyName("player_id")]
    public long PlayerId;

    [JsonPropertyName("opponent_id")]
    public long OpponentId;

    /// <summary>The numbers dealt to this player for the current turn.</summary>
    [JsonPropertyName("numbers")]
    public int[]? Numbers;

    /// <summary>True when it is this player's turn.</summary>
    [JsonPropertyName("turn")]
    public bool Turn;

    [JsonPropertyName("opponent_score")]
    public ScoreData? OpponentScore;

    [JsonPropertyName("your_score")]
    public ScoreData? YourScore;

    /// <summary>"invite", "active", "completed", "resigned", "expired" or "tutorial".</summary>
    [JsonPropertyName("status")]
    public string? Status;

    [JsonPropertyName("opponent")]
    public User? Opponent;

    /// <summary>Seconds left in the current turn.</summary>
    [JsonPropertyName("timer")]
    public long Timer;

    [JsonPropertyName("timer_active")]
    public bool TimerActive;

    /// <summary>In a finished game: true when this player won.</summary>
    [JsonPropertyName("win")]
    public bool Win;

    [JsonPropertyName("settings")]
    public GameSettings? Settings;

    /// <summary>Time of the last change as the server writes it; used for ordering and change detection.</summary>
    [JsonPropertyName("updated_at")]
    public string? UpdatedAt;

    [JsonPropertyName("created_at")]
    public string? CreatedAt;

    /// <summary>Seconds until this player may nudge again; 0 when a nudge is allowed now.</summary>
    [JsonPropertyName("next_nudge_in")]
    public int NextNudgeIn;

    /// <summary>The last turn to replay on the board; may be null.</summary>
    [JsonPropertyName("last_move")]
    public LastMoveData? LastMove;

    [JsonPropertyName("seconds_since_started")]
    public int SecondsSinceStarted;

    /// <summary>True for "completed", "resigned" and "expired". Derived, never sent.</summary>
    [JsonIgnore]
    public bool IsGameFinished => Status is StatusCompleted or StatusResigned or StatusExpired;
}

/// <summary>A player's points in one game.</summary>
public class ScoreData
{
    /// <summary>All points of the player in this game.</summary>
    [JsonPropertyName("total")]
    public int Total;

    /// <summary>The part of <see cref="Total"/> earned by completing rows.</summary>
    [JsonPropertyName("rows")]
    public int Rows;

    [JsonPropertyName("columns")]
    public int Columns;

    [JsonPropertyName("squares")]
    public int Squares;
}

/// <summary>One placed number with its scoring.</summary>
public class MoveData
{
    /// <summary>Board cell 0..80.</summary>
    [JsonPropertyName("index")]
    public int Index;

    /// <summary>The number 1..9.</summary>
    [JsonPropertyName("value")]
    public int Value;

    /// <summary>Id of the player who placed it.</summary>
    [JsonPropertyName("player")]
    public long Player;

    [JsonPropertyName("columns")]
    public int Columns;

    [JsonPropertyName("rows")]
    public int Rows;

    [JsonPropertyName("squares")]
    public int Squares;

    /// <summary>All points of this number; total − squares − rows − columns is the number's own base value.</summary>
    [JsonPropertyName("total")]
    public int Total;
}

/// <summary>The correct and the wrong placements of the last turn.</summary>
public class LastMoveData
{
    [JsonPropertyName("valid_moves")]
    public MoveData[]? ValidMoves;

    [JsonPropertyName("invalid_moves")]
    public MoveData[]? InvalidMoves;
}

/// <summary>Per-game settings.</summary>
public class GameSettings
{
    /// <summary>The length of one turn in seconds; the turn timer's full scale.</summary>
    [JsonPropertyName("turn_length")]
    public float TurnLength;
}

/// <summary>A player's public profile.</summary>
public class User
{
    [JsonPropertyName("id")]
    public long Id;

    [JsonPropertyName("username")]
    public string? Username;

    [JsonPropertyName("level")]
    public long Level;

    [JsonPropertyName("xp")]
    public long Xp;

    [JsonPropertyName("current_winning_streak")]
    public long CurrentWinningStreak;

    [JsonPropertyName("longest_winning_streak")]
    public long LongestWinningStreak;

    /// <summary>Null when the user has none.</summary>
    [JsonPropertyName("facebook_id")]
    public string? FacebookId;

    [JsonPropertyName("games_played")]
    public long GamesPlayed;

    [JsonPropertyName("games_won")]
    public long GamesWon;

    [JsonPropertyName("top_score")]
    public long TopScore;

    [JsonPropertyName("online")]
    public bool Online;

    [JsonPropertyName("bot")]
    public bool Bot;

    /// <summary>Picture address; null when none.</summary>
    [JsonPropertyName("avatar_url")]
    public string? AvatarUrl;

    [JsonPropertyName("custom_avatar")]
    public CustomAvatar? CustomAvatar;

    /// <summary>Current energy (meaningful for the player's own profile).</summary>
    [JsonPropertyName("energy")]
    public int Energy;

    /// <summary>Seconds left on the energy meter's cooldown.</summary>
    [JsonPropertyName("energy_cooldown")]
    public long EnergyCooldown;

    /// <summary>Active rewards; an empty array when the record is created locally.</summary>
    [JsonPropertyName("rewards")]
    public Reward[]? Rewards = [];
}

/// <summary>The avatar a player chose.</summary>
public class CustomAvatar
{
    /// <summary>"#" followed by eight hex digits RRGGBBAA.</summary>
    [JsonPropertyName("background_color")]
    public string? BackgroundColor;

    [JsonPropertyName("gradient_color")]
    public string? GradientColor;

    /// <summary>Identifier of an avatar picture; empty when none was chosen.</summary>
    [JsonPropertyName("image_id")]
    public string? ImageId;

    /// <summary>Show the Facebook picture instead when there is one.</summary>
    [JsonPropertyName("use_facebook_photo")]
    public bool UseFacebookPhoto;
}

/// <summary>An active reward of a player.</summary>
public class Reward
{
    [JsonPropertyName("id")]
    public int Id;

    /// <summary>Seconds until the reward ends.</summary>
    [JsonPropertyName("expires_in")]
    public int ExpiresIn;

    [JsonPropertyName("data")]
    public RewardData? Data;
}

/// <summary>What a reward gives.</summary>
public class RewardData
{
    /// <summary>The type that marks a reward of unlimited energy.</summary>
    public const string UnlimitedEnergy24h = "unlimited_energy_24h";

    [JsonPropertyName("type")]
    public string? Type;
}

/// <summary>Server settings that come with the sign-in answer.</summary>
public class Settings
{
    /// <summary>For each level from 1, the experience range of that level as a pair lower, upper.</summary>
    [JsonPropertyName("level_bounds")]
    public long[][]? LevelBounds;

    /// <summary>Whether interstitial advertising may be shown to this user.</summary>
    [JsonPropertyName("interstitials_enabled")]
    public bool InterstitialsEnabled;

    /// <summary>The energy maximum.</summary>
    [JsonPropertyName("default_energy")]
    public int DefaultEnergy;
}

/// <summary>The state of one day's challenge.</summary>
public class DailyChallengeProgress
{
    /// <summary>The mistake limit was reached.</summary>
    [JsonPropertyName("failed")]
    public bool Failed;

    /// <summary>Entries of three numbers as in <see cref="GameData.Grid"/>.</summary>
    [JsonPropertyName("grid")]
    public int[][]? Grid;

    [JsonPropertyName("mistakes")]
    public int Mistakes;

    /// <summary>The numbers offered now.</summary>
    [JsonPropertyName("numbers")]
    public int[]? Numbers;

    /// <summary>Two numbers: cells filled and cells to fill.</summary>
    [JsonPropertyName("completion_rate")]
    public int[]? CompletionRate;

    /// <summary>The challenge's day as the server writes it.</summary>
    [JsonPropertyName("date")]
    public string? Date;
}
