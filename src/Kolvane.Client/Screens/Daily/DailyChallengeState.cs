/// <summary>How a day of the daily-challenge calendar stands.</summary>
public enum DailyChallengeState
{
    None = 0,
    /// <summary>Today or earlier, never started (or failed): can be played.</summary>
    ReadyToStart = 1,
    /// <summary>Solved.</summary>
    Passed = 2,
    /// <summary>In the future.</summary>
    Locked = 3,
    /// <summary>Started, not solved yet.</summary>
    InProgress = 4,
}
