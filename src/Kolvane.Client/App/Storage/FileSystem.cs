using System.Globalization;

namespace Ostrand;

/// <summary>
/// Disk-space figures for crash reports: the size and the space left to this user of the file system that holds
/// the application's files (0 when it cannot be measured).
/// </summary>
public static class FileSystem
{
    public static ulong GetTotalDiskSpace() => GetTotalDiskSpace(AppContext.BaseDirectory);

    public static ulong GetFreeDiskSpace() => GetFreeDiskSpace(AppContext.BaseDirectory);

    /// <summary>The size of the file system holding <paramref name="folder"/>; 0 for a folder that does not exist.</summary>
    public static ulong GetTotalDiskSpace(string folder) => Measure(folder, d => d.TotalSize);

    /// <summary>The space left to this user on the file system holding <paramref name="folder"/>; 0 for a folder that does not exist.</summary>
    public static ulong GetFreeDiskSpace(string folder) => Measure(folder, d => d.AvailableFreeSpace);

    private static ulong Measure(string folder, Func<DriveInfo, long> figure)
    {
        ArgumentNullException.ThrowIfNull(folder);
        try
        {
            if (!Directory.Exists(folder))
            {
                return 0;
            }

            var drive = new DriveInfo(Path.GetFullPath(folder));
            return drive.IsReady ? (ulong)Math.Max(0L, figure(drive)) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    public static string GetTotalDiskSpacePretty() => Pretty(GetTotalDiskSpace());

    public static string GetFreeDiskSpacePretty() => Pretty(GetFreeDiskSpace());

    /// <summary>
    /// A byte count as "0.00" plus " b", " Kb", " Mb" or " Gb" (1024 per step, single-precision), in the
    /// invariant culture whatever the device's: 1536 gives "1.50 Kb".
    /// </summary>
    public static string Pretty(ulong size)
    {
        float value = size;
        var unit = " b";
        if (value >= 1024)
        {
            value /= 1024;
            unit = " Kb";
            if (value >= 1024)
            {
                value /= 1024;
                unit = " Mb";
                if (value >= 1024)
                {
                    value /= 1024;
                    unit = " Gb";
                }
            }
        }

        return value.ToString("0.00", CultureInfo.InvariantCulture) + unit;
    }
}
