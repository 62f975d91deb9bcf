namespace Kolvane.Server;

// Settings of the push notifications.
public sealed partial record ServerOptions
{
    /// <summary>The hour (UTC, 0-23) from which each day's Daily Challenge reminder goes out.</summary>
    public int PushDailyReminderHourUtc { get; init; } = 17;
}
