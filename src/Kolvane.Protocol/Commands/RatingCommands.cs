using System.Text.Json.Serialization;

namespace Kolvane.Protocol.Commands;

/// <summary>Asks for a player's rating and history. <c>action</c> = "rating".</summary>
public class RatingMessage : CommandMessage
{
    public const string ActionName = "rating";

    /// <summary>The game whose change is wanted, or null.</summary>
    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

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
    public string Board { get; set; } = LeaderboardResponse.BoardAllTime;

    [JsonPropertyName("scope")]
    public string Scope { get; set; } = LeaderboardResponse.ScopeEveryone;

    [JsonPropertyName("offset")]
    public int Offset { get; set; }

    [JsonPropertyName("count")]
    public int Count { get; set; } = 20;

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
    public string? GameId { get; set; }

    public ReplayMessage()
        : base(ActionName)
    {
    }
}
