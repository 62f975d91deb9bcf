namespace Ostrand;

/// <summary>Display metrics of the window the app runs in.</summary>
public static class DeviceDisplay
{
    /// <summary>What the platform layer reports: window size in pixels and dots per inch.</summary>
    public readonly record struct Metrics(int Width, int Height, float Dpi);

    private static Func<Metrics> source = () => new Metrics(1080, 1920, 160f);

    /// <summary>Set by the platform layer to report the real window; a portrait phone-sized window until then.</summary>
    public static Func<Metrics> Source
    {
        get => source;
        set => source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int width => source().Width;

    public static int height => source().Height;

    /// <summary>Dots per inch divided by 160.</summary>
    public static float scaleFactor => source().Dpi / 160f;

    public static int statusBarHeightInPixels => 0;
}
