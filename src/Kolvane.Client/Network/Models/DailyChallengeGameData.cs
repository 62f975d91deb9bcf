using System.Text.Json.Serialization;

namespace Kolvane.Models;

/// <summary>
/// A daily challenge as the client holds it: a <see cref="GameData"/> plus the challenge's mistakes,
/// completion and failure, taken from a <see cref="DailyChallengeProgress"/> or an index entry.
/// </summary>
public class DailyChallengeGameData : GameData
{
    [JsonPropertyName("mistakes")]
    public int Mistakes { get; set; }

    /// <summary>Two numbers: cells filled and cells to fill.</summary>
    [JsonPropertyName("completion_rate")]
    public int[]? CompletionRate { get; set; }

    [JsonPropertyName("failed")]
    public bool Failed { get; set; }

    /// <summary>True when both numbers of <see cref="CompletionRate"/> are equal.</summary>
    [JsonIgnore]
    public bool IsCompleted => CompletionRate is { Length: >= 2 } rate && rate[0] == rate[1];

    /// <summary>Cells filled divided by cells to fill; 0 when there is nothing to fill or no rate.</summary>
    [JsonIgnore]
    public float CompletionPercentage =>
        CompletionRate is { Length: >= 2 } rate && rate[1] != 0 ? (float)rate[0] / rate[1] : 0f;
}
