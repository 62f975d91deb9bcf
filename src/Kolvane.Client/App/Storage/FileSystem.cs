using System.Globalization;

namespace Ostrand;

/// <summary>Disk-space figures for crash reports. The sizes are not measured on this platform and are 0.</summary>
public static class FileSystem
{
    public static ulong GetTotalDiskSpace() => 0;

    public static ulong GetFreeDiskSpace() => 0;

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
