/*
 * Carries the daily challenge to the client as JSON with fixed property names. ToWire in
 * DailyChallengeRules fills the progress from the stored record, and DailyChallengeService wraps
 * it: alone when a day is shown, with the round's correct and incorrect moves after a step. The
 * kinds at the end name these messages on the channel.
 */
using System.Text.Json.Serialization;
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Game.Daily;

/// <summary>The state of one day's challenge as the client receives it.</summary>
public sealed class DailyChallengeProgress
{
    [JsonPropertyName("failed")] public bool Failed { get; set; }
    /// <summary>
    /// One [cell, value, owner] entry per filled cell, with owner 0 for a given; [40, 7, 0] is a
    /// given 7 in cell 40.
    /// </summary>
    [JsonPropertyName("grid")] public List<int[]> Grid { get; set; } = new();
    [JsonPropertyName("mistakes")] public int Mistakes { get; set; }
    [JsonPropertyName("numbers")] public List<int> Numbers { get; set; } = new();
    /// <summary>
    /// Filled cells, givens included, then 81.
    /// </summary>
    [JsonPropertyName("completion_rate")] public int[] CompletionRate { get; set; } = new int[2];
    [JsonPropertyName("date")] public string? Date { get; set; }
}

public sealed class DailyChallengeGameResponse
{
    [JsonPropertyName("progress")] public DailyChallengeProgress? Progress { get; set; }
}

public sealed class DailyChallengeStepResponse
{
    [JsonPropertyName("progress")] public DailyChallengeProgress? Progress { get; set; }
    [JsonPropertyName("correct_moves")] public List<MoveData> CorrectMoves { get; set; } = new();
    [JsonPropertyName("incorrect_moves")] public List<MoveData> IncorrectMoves { get; set; } = new();
}

/// <summary>Message kinds of the daily challenge on the game channel.</summary>
public static class DailyMessageKinds
{
    public const string Index = "dc_index";
    public const string Show = "dc_show";
    public const string MakeMoves = "dc_make_moves";
}
