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

/// <summary>How the stored device id was found at start.</summary>
public enum DeviceIdRecovery
{
    /// <summary>Read as stored, or created for a profile that had never been used.</summary>
    None,

    /// <summary>The id file was missing or damaged and was restored from its backup copy.</summary>
    RestoredFromBackup,

    /// <summary>
    /// The id and its backup were both gone or damaged in a profile that had been used: a new id (and so a new guest
    /// account) was made, and the player should be told.
    /// </summary>
    Lost,
}

/// <summary>
/// Device facts of a desktop machine. The device id is created once per profile and kept in the profile's data
/// folder in a file that only the user may read (mode 0600), with a backup copy beside it: the id is a guest's only
/// credential, so a damaged file must not silently start a new account. The window facts are updated by the host.
/// </summary>
public sealed class DeviceFacts : IDeviceFacts
{
    public const string DeviceIdFileName = "device_id";
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";
    public const float DefaultDpi = 96f;

    private volatile WindowState window = new(540, 960, DefaultDpi, 540, 960);

    private sealed record WindowState(int Width, int Height, float Dpi, int MonitorWidth, int MonitorHeight);

    /// <summary>The window changed size, moved to a monitor of another size or scale (raised on the host's thread).</summary>
    public event Action? WindowChanged;

    public string DeviceId { get; }

    /// <summary>How the id was found (always <see cref="DeviceIdRecovery.None"/> for a given id).</summary>
    public DeviceIdRecovery Recovery { get; }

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
        : this(LoadOrCreateDeviceId(folder.GetFilePath(DeviceIdFileName), out var recovery), culture)
    {
        Recovery = recovery;
    }

    /// <summary>Facts with a given id (tests and headless runs).</summary>
    public DeviceFacts(string deviceId, CultureInfo? culture = null)
    {
        if (!IsValidDeviceId(deviceId))
        {
            throw new ArgumentException("A device id is 32 lower-case hex digits.", nameof(deviceId));
        }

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
        if (next == window)
        {
            return;
        }

        window = next;
        WindowChanged?.Invoke();
    }

    public static bool IsValidDeviceId(string? id)
    {
        if (id is null || id.Length != 32)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    public static string NewDeviceId()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <inheritdoc cref="LoadOrCreateDeviceId(string, out DeviceIdRecovery)"/>
    public static string LoadOrCreateDeviceId(string path) => LoadOrCreateDeviceId(path, out _);

    /// <summary>
    /// Reads the id stored at the path, keeping a backup copy ("NAME.bak") in step with it. A missing or damaged file
    /// is restored from the backup; only when both are gone is a new id made (mode 0600), and when the profile had
    /// been used before, <paramref name="recovery"/> says the id was lost. A damaged file is kept as "NAME.damaged".
    /// Processes (and threads) that race hold an exclusive lock on "NAME.lock" beside it, so all of them end up with
    /// the one id written first.
    /// </summary>
    public static string LoadOrCreateDeviceId(string path, out DeviceIdRecovery recovery)
    {
        using var held = AcquireLock(path + ".lock");
        var backupPath = path + BackupSuffix;
        var (state, existing) = TryRead(path);
        var (backupState, backup) = TryRead(backupPath);
        if (state == StoredId.Valid)
        {
            TightenMode(path);
            if (backupState != StoredId.Valid || backup != existing)
            {
                WriteId(backupPath, existing!);
            }
            else
            {
                TightenMode(backupPath);
            }

            recovery = DeviceIdRecovery.None;
            return existing!;
        }

        if (state == StoredId.Invalid)
        {
            KeepDamaged(path);
        }

        if (backupState == StoredId.Valid)
        {
            WriteId(path, backup!);
            recovery = DeviceIdRecovery.RestoredFromBackup;
            return backup!;
        }

        if (backupState == StoredId.Invalid)
        {
            KeepDamaged(backupPath);
        }

        recovery = state == StoredId.Invalid || backupState == StoredId.Invalid || ProfileWasUsed(path)
            ? DeviceIdRecovery.Lost
            : DeviceIdRecovery.None;
        var id = NewDeviceId();
        WriteId(path, id);
        WriteId(backupPath, id);
        return id;
    }

    private static void WriteId(string path, string id) =>
        AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id + "\n"), AtomicFile.UserOnly);

    private static void KeepDamaged(string path)
    {
        try
        {
            File.Copy(path, path + DamagedSuffix, overwrite: true);
            if (!System.OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path + DamagedSuffix, AtomicFile.UserOnly);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// True when the folder of the id holds a file the game wrote besides the id's own (preferences, the embedded
    /// server's data). Folders are not counted: the main profile's folder holds the other profiles' folders.
    /// </summary>
    private static bool ProfileWasUsed(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder))
        {
            return false;
        }

        var own = Path.GetFileName(path);
        foreach (var entry in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(entry);
            if (!name.StartsWith(own, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private static FileStream AcquireLock(string lockPath)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!System.OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = AtomicFile.UserOnly;
        }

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
        if (System.OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            if (File.GetUnixFileMode(path) != AtomicFile.UserOnly)
            {
                File.SetUnixFileMode(path, AtomicFile.UserOnly);
            }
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
            if (!File.Exists(path))
            {
                return null;
            }

            var text = File.ReadAllText(path).Trim();
            if (text.Length > 80)
            {
                text = text[..80];
            }

            foreach (var c in text)
            {
                if (char.IsControl(c))
                {
                    return null;
                }
            }
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
