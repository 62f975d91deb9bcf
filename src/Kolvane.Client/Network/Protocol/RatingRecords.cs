using System.Text.Json.Serialization;

namespace Kolvane.Network;

// Ratings, leaderboards and replays on the game channel: the commands, the answers and their message kinds.

// These members are read from the server's messages; left out when empty, they leave the text written for a
// message of another kind as it was.
public partial class ServerMessage
{
    /// <summary>The message kinds of ratings, leaderboards and replays.</summary>
    public static class RatingKinds
    {
        public const string Rating = "rating";
        public const string RatingChanged = "rating_changed";
        public const string Leaderboard = "leaderboard";
        public const string Replay = "replay";
    }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonPropertyName("rating")]
    public RatingResponse? Rating;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonPropertyName("rating_changed")]
    public RatingChangeData? RatingChanged;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonPropertyName("leaderboard")]
    public LeaderboardResponse? Leaderboard;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonPropertyName("replay")]
    public ReplayResponse? Replay;
}

/// <summary>A player's rating as shown (whole points).</summary>
public class RatingData
{
    [JsonPropertyName("user_id")]
    public long UserId;

    [JsonPropertyName("rating")]
    public int Rating;

    [JsonPropertyName("deviation")]
    public int Deviation;

    [JsonPropertyName("volatility")]
    public double Volatility;

    [JsonPropertyName("games")]
    public int Games;

    /// <summary>False until the player's first rated game.</summary>
    [JsonPropertyName("rated")]
    public bool Rated;

    /// <summary>All-time rank; 0 when not ranked.</summary>
    [JsonPropertyName("rank")]
    public int Rank;
}

/// <summary>What one rated game did to one player's rating.</summary>
public class RatingChangeData
{
    [JsonPropertyName("game_id")]
    public string? GameId;

    [JsonPropertyName("user_id")]
    public long UserId;

    [JsonPropertyName("opponent_id")]
    public long OpponentId;

    [JsonPropertyName("score")]
    public double Score;

    [JsonPropertyName("previous")]
    public int Previous;

    [JsonPropertyName("rating")]
    public int Rating;

    [JsonPropertyName("change")]
    public int Change;

    [JsonPropertyName("deviation")]
    public int Deviation;

    [JsonPropertyName("at")]
    public string? At;
}

public class RatingResponse
{
    [JsonPropertyName("rating")]
    public RatingData? Rating;

    /// <summary>The last rated games, oldest first.</summary>
    [JsonPropertyName("history")]
    public RatingChangeData[]? History;

    /// <summary>The change of the game asked about; null when it was not rated.</summary>
    [JsonPropertyName("game_change")]
    public RatingChangeData? GameChange;
}

public class LeaderboardEntryData
{
    [JsonPropertyName("rank")]
    public int Rank;

    [JsonPropertyName("user_id")]
    public long UserId;

    [JsonPropertyName("username")]
    public string? Username;

    [JsonPropertyName("points")]
    public int Points;

    [JsonPropertyName("games")]
    public int Games;

    [JsonPropertyName("self")]
    public bool Self;

    /// <summary>The row's place (from 0) in the table's order.</summary>
    [JsonPropertyName("position")]
    public int Position;
}

public class LeaderboardResponse
{
    public const string BoardAllTime = "all_time";
    public const string BoardWeek = "week";
    public const string ScopeEveryone = "everyone";
    public const string ScopeFriends = "friends";

    [JsonPropertyName("board")]
    public string? Board;

    [JsonPropertyName("scope")]
    public string? Scope;

    [JsonPropertyName("week")]
    public string? Week;

    [JsonPropertyName("offset")]
    public int Offset;

    [JsonPropertyName("total")]
    public int Total;

    [JsonPropertyName("entries")]
    public LeaderboardEntryData[]? Entries;

    /// <summary>The player's own row, also off the page; null when the table does not rank the player.</summary>
    [JsonPropertyName("own")]
    public LeaderboardEntryData? Own;
}

public class ReplayTurnData
{
    [JsonPropertyName("player_id")]
    public long PlayerId;

    [JsonPropertyName("valid_moves")]
    public MoveData[]? ValidMoves;

    [JsonPropertyName("invalid_moves")]
    public MoveData[]? InvalidMoves;

    [JsonPropertyName("your_score")]
    public ScoreData? YourScore;

    [JsonPropertyName("opponent_score")]
    public ScoreData? OpponentScore;
}

public class ReplayResponse
{
    [JsonPropertyName("game_id")]
    public string? GameId;

    /// <summary>Why the game has no replay, or null when it has one.</summary>
    [JsonPropertyName("unavailable")]
    public string? Unavailable;

    /// <summary>The finished game as the player sees it; null without a replay.</summary>
    [JsonPropertyName("game")]
    public GameData? Game;

    /// <summary>The given numbers as [index, value, 0].</summary>
    [JsonPropertyName("givens")]
    public int[][]? Givens;

    [JsonPropertyName("turns")]
    public ReplayTurnData[]? Turns;
}

/// <summary>Asks for a player's rating and history. <c>action</c> = "rating".</summary>
public class RatingMessage : CommandMessage
{
    public const string ActionName = "rating";

    /// <summary>The game whose change is wanted, or null.</summary>
    [JsonPropertyName("game_id")]
    public string? GameId;

    public RatingMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Asks for a page of a leaderboard. <c>action</c> = "leaderboard".</summary>
public class LeaderboardMessage : CommandMessage
{
    public const string ActionName = "leaderboard";

    [JsonPropertyName("board")]
    public string Board = LeaderboardResponse.BoardAllTime;

    [JsonPropertyName("scope")]
    public string Scope = LeaderboardResponse.ScopeEveryone;

    [JsonPropertyName("offset")]
    public int Offset;

    [JsonPropertyName("count")]
    public int Count = 20;

    public LeaderboardMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Asks for the turns of a finished game. <c>action</c> = "replay".</summary>
public class ReplayMessage : CommandMessage
{
    public const string ActionName = "replay";

    [JsonPropertyName("game_id")]
    public string? GameId;

    public ReplayMessage()
        : base(ActionName)
    {
    }
}
