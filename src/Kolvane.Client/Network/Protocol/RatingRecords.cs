using System.Text.Json.Serialization;

namespace Kolvane.Network;

// Ratings, leaderboards and replays on the game channel: the members of the server's messages that carry the answers
// (the records, commands and message kinds are in Kolvane.Protocol).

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
