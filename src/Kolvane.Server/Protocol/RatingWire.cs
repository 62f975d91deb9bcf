using System.Text.Json.Serialization;

namespace Kolvane.Server.Protocol;

// Wire records of ratings, leaderboards and replays. Ratings are sent as shown (rounded to whole points).

public static class RatingMessageKinds
{
    public const string Rating = "rating";
    public const string RatingChanged = "rating_changed";
    public const string Leaderboard = "leaderboard";
    public const string Replay = "replay";
}

public sealed class RatingData
{
    [JsonPropertyName("user_id")] public long UserId { get; set; }
    [JsonPropertyName("rating")] public int Rating { get; set; }
    [JsonPropertyName("deviation")] public int Deviation { get; set; }
    [JsonPropertyName("volatility")] public double Volatility { get; set; }
    [JsonPropertyName("games")] public int Games { get; set; }
    /// <summary>False until the first rated game (the rating is then the starting one).</summary>
    [JsonPropertyName("rated")] public bool Rated { get; set; }
    /// <summary>The all-time rank, or 0 when the player is not ranked.</summary>
    [JsonPropertyName("rank")] public int Rank { get; set; }
}

public sealed class RatingChangeData
{
    [JsonPropertyName("game_id")] public string? GameId { get; set; }
    [JsonPropertyName("user_id")] public long UserId { get; set; }
    [JsonPropertyName("opponent_id")] public long OpponentId { get; set; }
    [JsonPropertyName("score")] public double Score { get; set; }
    [JsonPropertyName("previous")] public int Previous { get; set; }
    [JsonPropertyName("rating")] public int Rating { get; set; }
    [JsonPropertyName("change")] public int Change { get; set; }
    [JsonPropertyName("deviation")] public int Deviation { get; set; }
    [JsonPropertyName("at")] public string? At { get; set; }
}

public sealed class RatingResponse
{
    [JsonPropertyName("rating")] public RatingData? Rating { get; set; }
    /// <summary>The last rated games, oldest first.</summary>
    [JsonPropertyName("history")] public List<RatingChangeData> History { get; set; } = new();
    /// <summary>The change of the game asked about, or null when that game was not rated.</summary>
    [JsonPropertyName("game_change")] public RatingChangeData? GameChange { get; set; }
}

public sealed class LeaderboardEntryData
{
    [JsonPropertyName("rank")] public int Rank { get; set; }
    [JsonPropertyName("user_id")] public long UserId { get; set; }
    [JsonPropertyName("username")] public string? Username { get; set; }
    [JsonPropertyName("points")] public int Points { get; set; }
    [JsonPropertyName("games")] public int Games { get; set; }
    [JsonPropertyName("self")] public bool Self { get; set; }
    /// <summary>The row's place (from 0) in the table's order: the page holding it starts at a multiple of the page size below it.</summary>
    [JsonPropertyName("position")] public int Position { get; set; }
}

public sealed class LeaderboardResponse
{
    /// <summary>"all_time" or "week".</summary>
    [JsonPropertyName("board")] public string? Board { get; set; }
    /// <summary>"everyone" or "friends".</summary>
    [JsonPropertyName("scope")] public string? Scope { get; set; }
    /// <summary>The Monday (yyyy-MM-dd, UTC) of the weekly table, or null.</summary>
    [JsonPropertyName("week")] public string? Week { get; set; }
    [JsonPropertyName("offset")] public int Offset { get; set; }
    [JsonPropertyName("total")] public int Total { get; set; }
    [JsonPropertyName("entries")] public List<LeaderboardEntryData> Entries { get; set; } = new();
    /// <summary>The player's own row, also when it is not on the page; null when the table does not rank the player.</summary>
    [JsonPropertyName("own")] public LeaderboardEntryData? Own { get; set; }
}

public sealed class ReplayTurnData
{
    [JsonPropertyName("player_id")] public long PlayerId { get; set; }
    [JsonPropertyName("valid_moves")] public List<MoveData> ValidMoves { get; set; } = new();
    [JsonPropertyName("invalid_moves")] public List<MoveData> InvalidMoves { get; set; } = new();
    /// <summary>The viewer's score after the turn.</summary>
    [JsonPropertyName("your_score")] public ScoreData? YourScore { get; set; }
    [JsonPropertyName("opponent_score")] public ScoreData? OpponentScore { get; set; }
}

public sealed class ReplayResponse
{
    [JsonPropertyName("game_id")] public string? GameId { get; set; }
    /// <summary>Why the game has no replay ("no_replay"), or null when it has one.</summary>
    [JsonPropertyName("unavailable")] public string? Unavailable { get; set; }
    /// <summary>The finished game as the viewer sees it (final board and scores); null without a replay.</summary>
    [JsonPropertyName("game")] public GameData? Game { get; set; }
    /// <summary>The given numbers, as [index, value, 0].</summary>
    [JsonPropertyName("givens")] public List<int[]> Givens { get; set; } = new();
    [JsonPropertyName("turns")] public List<ReplayTurnData> Turns { get; set; } = new();
}
