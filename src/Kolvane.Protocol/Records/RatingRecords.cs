using System.Text.Json.Serialization;

namespace Kolvane.Protocol.Records;

// Ratings, leaderboards and replays on the game channel. Ratings are sent as shown (rounded to whole points).

/// <summary>A player's rating as shown (whole points).</summary>
public class RatingData
{
    [JsonPropertyName("user_id")]
    public long UserId { get; set; }

    [JsonPropertyName("rating")]
    public int Rating { get; set; }

    [JsonPropertyName("deviation")]
    public int Deviation { get; set; }

    [JsonPropertyName("volatility")]
    public double Volatility { get; set; }

    [JsonPropertyName("games")]
    public int Games { get; set; }

    /// <summary>False until the player's first rated game.</summary>
    [JsonPropertyName("rated")]
    public bool Rated { get; set; }

    /// <summary>All-time rank; 0 when not ranked.</summary>
    [JsonPropertyName("rank")]
    public int Rank { get; set; }
}

/// <summary>What one rated game did to one player's rating.</summary>
public class RatingChangeData
{
    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    [JsonPropertyName("user_id")]
    public long UserId { get; set; }

    [JsonPropertyName("opponent_id")]
    public long OpponentId { get; set; }

    [JsonPropertyName("score")]
    public double Score { get; set; }

    [JsonPropertyName("previous")]
    public int Previous { get; set; }

    [JsonPropertyName("rating")]
    public int Rating { get; set; }

    [JsonPropertyName("change")]
    public int Change { get; set; }

    [JsonPropertyName("deviation")]
    public int Deviation { get; set; }

    [JsonPropertyName("at")]
    public string? At { get; set; }
}

public class RatingResponse
{
    [JsonPropertyName("rating")]
    public RatingData? Rating { get; set; }

    /// <summary>The last rated games, oldest first.</summary>
    [JsonPropertyName("history")]
    public RatingChangeData[]? History { get; set; }

    /// <summary>The change of the game asked about; null when it was not rated.</summary>
    [JsonPropertyName("game_change")]
    public RatingChangeData? GameChange { get; set; }
}

public class LeaderboardEntryData
{
    [JsonPropertyName("rank")]
    public int Rank { get; set; }

    [JsonPropertyName("user_id")]
    public long UserId { get; set; }

    [JsonPropertyName("username")]
    public string? Username { get; set; }

    [JsonPropertyName("points")]
    public int Points { get; set; }

    [JsonPropertyName("games")]
    public int Games { get; set; }

    [JsonPropertyName("self")]
    public bool Self { get; set; }

    /// <summary>The row's place (from 0) in the table's order.</summary>
    [JsonPropertyName("position")]
    public int Position { get; set; }
}

public class LeaderboardResponse
{
    public const string BoardAllTime = "all_time";
    public const string BoardWeek = "week";
    public const string ScopeEveryone = "everyone";
    public const string ScopeFriends = "friends";

    [JsonPropertyName("board")]
    public string? Board { get; set; }

    [JsonPropertyName("scope")]
    public string? Scope { get; set; }

    [JsonPropertyName("week")]
    public string? Week { get; set; }

    [JsonPropertyName("offset")]
    public int Offset { get; set; }

    [JsonPropertyName("total")]
    public int Total { get; set; }

    [JsonPropertyName("entries")]
    public LeaderboardEntryData[]? Entries { get; set; }

    /// <summary>The player's own row, also off the page; null when the table does not rank the player.</summary>
    [JsonPropertyName("own")]
    public LeaderboardEntryData? Own { get; set; }
}

public class ReplayTurnData
{
    [JsonPropertyName("player_id")]
    public long PlayerId { get; set; }

    [JsonPropertyName("valid_moves")]
    public MoveData[]? ValidMoves { get; set; }

    [JsonPropertyName("invalid_moves")]
    public MoveData[]? InvalidMoves { get; set; }

    [JsonPropertyName("your_score")]
    public ScoreData? YourScore { get; set; }

    [JsonPropertyName("opponent_score")]
    public ScoreData? OpponentScore { get; set; }
}

public class ReplayResponse
{
    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    /// <summary>Why the game has no replay, or null when it has one.</summary>
    [JsonPropertyName("unavailable")]
    public string? Unavailable { get; set; }

    /// <summary>The finished game as the player sees it; null without a replay.</summary>
    [JsonPropertyName("game")]
    public GameData? Game { get; set; }

    /// <summary>The given numbers as [index, value, 0].</summary>
    [JsonPropertyName("givens")]
    public int[][]? Givens { get; set; }

    [JsonPropertyName("turns")]
    public ReplayTurnData[]? Turns { get; set; }
}
