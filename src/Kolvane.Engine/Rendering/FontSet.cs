using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;

namespace Kolvane.Engine.Rendering;

/// <summary>One font face: its file (when there is one) and its metrics.</summary>
public sealed class FontFace
{
    public FontHandle Handle { get; }
    /// <summary>The font file, or null when the face uses the built-in font with fixed metrics.</summary>
    public string? Path { get; }
    /// <summary>The file's bytes (kept so atlases can be built at any size without reading the file again).</summary>
    public byte[]? Data { get; }
    public IFontMetrics Metrics { get; }
    public bool IsBuiltIn => Data is null;

    /// <summary>The face that draws the characters this one has no glyph for (a system font), or null.</summary>
    public FontFace? Fallback { get; }

    /// <summary>The face's own metrics, without the fallback's characters.</summary>
    public IFontMetrics OwnMetrics { get; }

    internal FontFace(FontHandle handle, string? path, byte[]? data, IFontMetrics metrics, FontFace? fallback = null)
    {
        Handle = handle;
        Path = path;
        Data = data;
        OwnMetrics = metrics;
        Fallback = fallback;
        Metrics = fallback is null ? metrics : new FallbackFontMetrics(metrics, fallback.Metrics);
    }

    /// <summary>The face that draws <paramref name="c"/>: this one, or the fallback when only that has the glyph.</summary>
    public FontFace For(char c) =>
        Fallback is { } f && !OwnMetrics.HasGlyph(c) && f.OwnMetrics.HasGlyph(c) ? f : this;
}

/// <summary>
/// The regular and bold faces the game draws with. <see cref="System"/> finds them through fontconfig; when no usable
/// font file exists both fall back to the built-in font with <see cref="FixedFontMetrics"/>.
/// </summary>
public sealed class FontSet
{
    public const int RegularId = 1;
    public const int BoldId = 2;

    private static readonly Lazy<FontSet> system = new(Discover, LazyThreadSafetyMode.ExecutionAndPublication);

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    /// <summary>True when no font file was found and the built-in font is used.</summary>
    public bool UsesBuiltInFont => Regular.IsBuiltIn;

    private FontSet(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    /// <summary>
    /// The game's fonts, looked up once per process: the shipped Inter faces, with the system's sans font (through
    /// fontconfig) for the characters Inter lacks; the system's fonts alone if the shipped ones cannot be read.
    /// </summary>
    public static FontSet System => system.Value;

    /// <summary>The shipped Inter faces without any fallback (the same on every machine).</summary>
    public static FontSet Shipped() => new(
        LoadShipped(new FontHandle(RegularId, false), "Inter-Regular.otf", null),
        LoadShipped(new FontHandle(BoldId, true), "Inter-Bold.otf", null));

    /// <summary>The shipped faces with <paramref name="fallback"/>'s faces for the characters they lack.</summary>
    public static FontSet Shipped(FontSet? fallback)
    {
        if (fallback is null || fallback.UsesBuiltInFont) return Shipped();
        return new FontSet(
            LoadShipped(new FontHandle(RegularId, false), "Inter-Regular.otf", fallback.Regular),
            LoadShipped(new FontHandle(BoldId, true), "Inter-Bold.otf", fallback.Bold));
    }

    /// <summary>Where the shipped font files are: the "fonts" folder beside the engine.</summary>
    public static string ShippedFolder => global::System.IO.Path.Combine(
        global::System.IO.Path.GetDirectoryName(typeof(FontSet).Assembly.Location) is { Length: > 0 } dir ? dir : AppContext.BaseDirectory, "fonts");

    private static FontFace LoadShipped(FontHandle handle, string file, FontFace? fallback)
    {
        var path = global::System.IO.Path.Combine(ShippedFolder, file);
        var data = File.ReadAllBytes(path);
        return new FontFace(handle, path, data, TtfMetrics.Parse(data), fallback);
    }

    /// <summary>The built-in font with fixed metrics (deterministic everywhere).</summary>
    public static FontSet Fixed { get; } = new(
        new FontFace(new FontHandle(RegularId, false), null, null, FixedFontMetrics.Regular),
        new FontFace(new FontHandle(BoldId, true), null, null, FixedFontMetrics.Bold));

    /// <summary>Faces from given files; the bold face falls back to the regular one. Throws when a file is not a usable font.</summary>
    public static FontSet FromFiles(string regularPath, string? boldPath = null)
    {
        var regular = LoadFace(new FontHandle(RegularId, false), regularPath);
        var bold = boldPath is null ? new FontFace(new FontHandle(BoldId, true), regular.Path, regular.Data, regular.Metrics)
            : LoadFace(new FontHandle(BoldId, true), boldPath);
        return new FontSet(regular, bold);
    }

    public FontFace Get(FontHandle font) => font.Id == BoldId || (font.Id == 0 && font.Bold) ? Bold : Regular;

    public FontHandle DefaultFont(bool bold) => bold ? Bold.Handle : Regular.Handle;

    private static FontFace LoadFace(FontHandle handle, string path)
    {
        var data = File.ReadAllBytes(path);
        return new FontFace(handle, global::System.IO.Path.GetFullPath(path), data, TtfMetrics.Parse(data));
    }

    private static FontSet Discover()
    {
        var fromSystem = DiscoverSystem();
        try
        {
            return Shipped(fromSystem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"Fonts: the shipped Inter faces are not usable ({e.Message}); using the system's fonts.");
            return fromSystem;
        }
    }

    /// <summary>The system's sans faces through fontconfig, or the built-in font.</summary>
    public static FontSet DiscoverSystem()
    {
        var regular = FontLocator.Find(bold: false);
        if (regular is null) return Fixed;
        var bold = FontLocator.Find(bold: true);
        try
        {
            return FromFiles(regular, bold != regular ? bold : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            var name = global::System.IO.Path.GetFileName(regular);
            Console.Error.WriteLine($"Fonts: {name} is not usable ({e.Message}); using the built-in font.");
            return Fixed;
        }
    }
}

/// <summary>Finds font files through fontconfig's <c>fc-match</c>, preferring a few well-drawn sans families.</summary>
public static class FontLocator
{
    public static readonly string[] PreferredFamilies = ["Noto Sans", "DejaVu Sans", "Liberation Sans"];

    /// <summary>Path of a regular or bold sans font, or null when fontconfig is missing or finds no usable file.</summary>
    public static string? Find(bool bold, Func<IReadOnlyList<string>, string?>? runFcMatch = null)
    {
        runFcMatch ??= RunFcMatch;
        var weight = bold ? "bold" : "regular";
        foreach (var family in PreferredFamilies)
        {
            var answer = runFcMatch(["-f", "%{family}\n%{file}", $"{family}:weight={weight}"]);
            if (answer is null) return null; // no fontconfig at all
            var lines = answer.Split('\n');
            if (lines.Length >= 2 && lines[0].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase)) && IsUsable(lines[1]))
                return lines[1];
        }
        var fallback = runFcMatch(["-f", "%{file}", $"sans-serif:weight={weight}"]);
        return fallback is not null && IsUsable(fallback) ? fallback : null;
    }

    private static bool IsUsable(string path)
    {
        path = path.Trim();
        if (path.Length == 0 || !global::System.IO.Path.IsPathRooted(path) || !File.Exists(path)) return false;
        try
        {
            Span<byte> head = stackalloc byte[12];
            using var f = File.OpenRead(path);
            return f.ReadAtLeast(head, 12, throwOnEndOfStream: false) == 12 && TtfMetrics.LooksLikeFont(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string? RunFcMatch(IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? output.GetAwaiter().GetResult().Trim() : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

/// <summary>
/// Text measurement from font metrics. Both render backends measure with it, so what the headless host lays out is
/// exactly what the window draws. Font sizes are em sizes in canvas units.
/// </summary>
public sealed class TextMeasurer : ITextMeasurer
{
    public FontSet Fonts { get; }

    public TextMeasurer(FontSet fonts) => Fonts = fonts;

    public FontHandle DefaultFont(bool bold) => Fonts.DefaultFont(bold);

    public float Advance(FontHandle font, char c, float fontSize)
    {
        var m = Fonts.Get(font).Metrics;
        return m.AdvanceUnits(c) * fontSize / m.UnitsPerEm;
    }

    public float LineHeight(FontHandle font, float fontSize)
    {
        var m = Fonts.Get(font).Metrics;
        return (m.Ascender - m.Descender + m.LineGap) * fontSize / m.UnitsPerEm;
    }

    /// <summary>Distance from the top of a line to its baseline (half the line gap sits above the ascender).</summary>
    public float Baseline(FontHandle font, float fontSize)
    {
        var m = Fonts.Get(font).Metrics;
        return (m.Ascender + m.LineGap / 2f) * fontSize / m.UnitsPerEm;
    }

    public Vector2 Measure(FontHandle font, ReadOnlySpan<char> text, float fontSize, float spacing = 0)
    {
        var m = Fonts.Get(font).Metrics;
        var units = 0L;
        foreach (var c in text) units += m.AdvanceUnits(c);
        var width = units * fontSize / m.UnitsPerEm;
        if (text.Length > 1) width += spacing * (text.Length - 1);
        return new Vector2(width, (m.Ascender - m.Descender + m.LineGap) * fontSize / m.UnitsPerEm);
    }
}
