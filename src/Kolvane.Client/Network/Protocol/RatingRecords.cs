using System.Text.Json.Serialization;

namespace Kolvane.Network;

// Ratings, leaderboards and replays on the game channel: the commands and the members of the server's messages that
// carry the answers (the records and message kinds are in Kolvane.Protocol).

// These members are read from the server's messages; left out when empty, they leave the text written for a
// message of another kind as it was.
public partial class ServerMessage
{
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
