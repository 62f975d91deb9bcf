namespace Kolvane.Engine.Rendering;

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
        if (fallback is null || fallback.UsesBuiltInFont)
        {
            return Shipped();
        }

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
        if (regular is null)
        {
            return Fixed;
        }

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
