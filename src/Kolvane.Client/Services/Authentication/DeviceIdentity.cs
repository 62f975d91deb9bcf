using System.Globalization;

namespace Kolvane.Services.Authentication;

/// <summary>Who this device is, for the sign-in requests.</summary>
public sealed class DeviceIdentity
{
    /// <summary>The device's stable identifier (the guest account's credential: never logged).</summary>
    public required Func<string> DeviceId { get; init; }

    /// <summary>The platform's name.</summary>
    public string Platform { get; init; } = "Desktop";

    /// <summary>The app's version text, such as 1.2.3.</summary>
    public required string AppVersion { get; init; }

    /// <summary>The device's local date (today, local time).</summary>
    public Func<DateTime> LocalNow { get; init; } = () => DateTime.Now;

    /// <summary>The device's local date as "dd/MM/yyyy".</summary>
    public string Today() => LocalNow().ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
}
