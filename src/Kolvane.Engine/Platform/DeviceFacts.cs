using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Platform;

/// <summary>What the game may know about the device it runs on.</summary>
public interface IDeviceFacts
{
    /// <summary>A random identifier of this installation and profile: 32 lower-case hex digits (128 bits).</summary>
    string DeviceId { get; }
    int WindowWidth { get; }
    int WindowHeight { get; }
    bool IsPortrait { get; }
    /// <summary>Dots per inch of the window's screen; never 0 (96 when unknown).</summary>
    float Dpi { get; }
    /// <summary>The size in pixels of the monitor the window is on (the window's size when unknown).</summary>
    int MonitorWidth { get; }
    int MonitorHeight { get; }
    /// <summary>The area free of notches and bars, in window pixels: on the desktop the whole window.</summary>
    RectF SafeArea { get; }
    /// <summary>A short description of the machine, e.g. "Desktop PC (ThinkPad T14)".</summary>
    string DeviceModel { get; }
    /// <summary>The operating system, e.g. "Linux 6.8.0-45-generic #45-Ubuntu SMP …".</summary>
    string OperatingSystem { get; }
    CultureInfo Culture { get; }
    /// <summary>Two-letter ISO 639-1 language code of <see cref="Culture"/> ("en", "de").</summary>
    string LanguageCode { get; }
}

/// <summary>
/// Device facts of a desktop machine. The device id is created once per profile and kept in the profile's data
/// folder in a file that only the user may read (mode 0600). The window facts are updated by the host.
/// </summary>
public sealed class DeviceFacts : IDeviceFacts
{
    public const string DeviceIdFileName = "device_id";
    public const float DefaultDpi = 96f;

    private volatile WindowState window = new(540, 960, DefaultDpi, 540, 960);

    private sealed record WindowState(int Width, int Height, float Dpi, int MonitorWidth, int MonitorHeight);

    /// <summary>The window changed size, moved to a monitor of another size or scale (raised on the host's thread).</summary>
    public event Action? WindowChanged;

    public string DeviceId { get; }
    public int WindowWidth => window.Width;
    public int WindowHeight => window.Height;
    public bool IsPortrait => window.Height >= window.Width;
    public float Dpi => window.Dpi;
    public int MonitorWidth => window.MonitorWidth;
    public int MonitorHeight => window.MonitorHeight;
    public RectF SafeArea => new(0, 0, window.Width, window.Height);
    public string DeviceModel { get; }
    public string OperatingSystem { get; }
    public CultureInfo Culture { get; }
    public string LanguageCode { get; }

    public DeviceFacts(DataFolder folder, CultureInfo? culture = null)
        : this(LoadOrCreateDeviceId(folder.GetFilePath(DeviceIdFileName)), culture)
    {
    }

    /// <summary>Facts with a given id (tests and headless runs).</summary>
    public DeviceFacts(string deviceId, CultureInfo? culture = null)
    {
        if (!IsValidDeviceId(deviceId)) throw new ArgumentException("A device id is 32 lower-case hex digits.", nameof(deviceId));
        DeviceId = deviceId;
        Culture = culture ?? CultureInfo.CurrentCulture;
        LanguageCode = LanguageOf(Culture);
        DeviceModel = DescribeMachine();
        OperatingSystem = RuntimeInformation.OSDescription;
    }

    /// <summary>Called by the host when the window changes. <paramref name="dpiScale"/> is the monitor's content scale.</summary>
    public void UpdateWindow(int width, int height, float dpiScale) => UpdateWindow(width, height, dpiScale, 0, 0);

    /// <summary>
    /// Called by the host every frame with the window's size, the content scale of its monitor and that monitor's
    /// size (0 when unknown: the window's size stands in). <see cref="WindowChanged"/> follows a change.
    /// </summary>
    public void UpdateWindow(int width, int height, float dpiScale, int monitorWidth, int monitorHeight)
    {
        var dpi = float.IsFinite(dpiScale) && dpiScale > 0 ? dpiScale * DefaultDpi : DefaultDpi;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var next = new WindowState(width, height, dpi, monitorWidth > 0 ? monitorWidth : width, monitorHeight > 0 ? monitorHeight : height);
        if (next == window) return;
        window = next;
        WindowChanged?.Invoke();
    }

    public static bool IsValidDeviceId(string? id)
    {
        if (id is null || id.Length != 32) return false;
        foreach (var c in id)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        }
        return true;
    }

    public static string NewDeviceId()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>
    /// Reads the id stored at the path; creates it (mode 0600) when missing or damaged. Processes (and threads) that
    /// race hold an exclusive lock on "NAME.lock" beside it, so all of them end up with the one id written first.
    /// </summary>
    public static string LoadOrCreateDeviceId(string path)
    {
        using var held = AcquireLock(path + ".lock");
        var (state, existing) = TryRead(path);
        if (state == StoredId.Valid)
        {
            TightenMode(path);
            return existing!;
        }
        var id = NewDeviceId();
        AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id + "\n"), AtomicFile.UserOnly);
        return id;
    }

    private static FileStream AcquireLock(string lockPath)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!System.OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.UserOnly;
        var deadline = Environment.TickCount64 + 10_000;
        while (true)
        {
            try
            {
                return new FileStream(lockPath, options);
            }
            catch (IOException) when (Environment.TickCount64 < deadline && File.Exists(lockPath))
            {
                Thread.Sleep(2);
            }
        }
    }

    private enum StoredId
    {
        Missing,
        Valid,
        Invalid,
    }

    private static (StoredId, string?) TryRead(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.ASCII).Trim();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (StoredId.Missing, null);
        }
        return IsValidDeviceId(text) ? (StoredId.Valid, text) : (StoredId.Invalid, null);
    }

    private static void TightenMode(string path)
    {
        if (System.OperatingSystem.IsWindows()) return;
        try
        {
            if (File.GetUnixFileMode(path) != AtomicFile.UserOnly) File.SetUnixFileMode(path, AtomicFile.UserOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal static string LanguageOf(CultureInfo culture)
    {
        var code = culture.TwoLetterISOLanguageName;
        // The invariant culture reports "iv"; treat it as English, the game's source language.
        return string.IsNullOrEmpty(code) || code == "iv" ? "en" : code;
    }

    private static string DescribeMachine()
    {
        var product = ReadSmallFile("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrWhiteSpace(product) ? "Desktop PC" : $"Desktop PC ({product})";
    }

    private static string? ReadSmallFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            if (text.Length > 80) text = text[..80];
            foreach (var c in text)
            {
                if (char.IsControl(c)) return null;
            }
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
