namespace Kolvane.Engine.Rendering;

/// <summary>
/// The high-contrast look as a change of the frame's colours, so every screen takes it at once: text becomes near
/// black on light ground or near white on dark ground (keeping a trace of its hue), light surfaces and tints move
/// away from white so that lines, highlights and cards stand out on white, and strong colours darken to half so
/// that the white text on them reaches 7:1. Pure white stays white, alpha and pictures are left as they are.
/// </summary>
public static class HighContrast
{
    /// <summary>How much further from white light colours move (2 = twice as far).</summary>
    public const float LightSpread = 2.2f;

    /// <summary>What strong colours are multiplied by (white text on them reaches 7:1).</summary>
    public const float DarkFactor = 0.5f;

    /// <summary>A colour whose every channel is at least this is a pale surface, tint or line.</summary>
    public const float Pale = 0.75f;

    /// <summary>The filter for <see cref="Scene.DrawFilter"/>.</summary>
    public static void Apply(DrawList list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            switch (c.Kind)
            {
                case DrawKind.Text:
                    c.Color = Text(c.Color);
                    break;
                case DrawKind.Rect:
                    c.Color = Surface(c.Color);
                    if (c.OutlineWidth > 0)
                    {
                        c.Color2 = Line(c.Color2);
                    }

                    break;
                case DrawKind.Gradient:
                    c.Color = Surface(c.Color);
                    c.Color2 = Surface(c.Color2);
                    break;
                case DrawKind.CircleSector:
                    c.Color = Surface(c.Color);
                    break;
            }
        }
    }

    /// <summary>Relative luminance (sRGB weights on the stored values; enough to tell light from dark).</summary>
    public static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>Text: all but near-white text (the text on strong colours) becomes near black.</summary>
    public static Color Text(Color c) => Luminance(c) < 0.75f
        ? new Color(c.R * 0.35f, c.G * 0.35f, c.B * 0.35f, c.A)
        : new Color(1 - (1 - c.R) * 0.25f, 1 - (1 - c.G) * 0.25f, 1 - (1 - c.B) * 0.25f, c.A);

    public static Color Surface(Color c)
    {
        if (IsPale(c))
        {
            return new Color(Clamp(1 - (1 - c.R) * LightSpread), Clamp(1 - (1 - c.G) * LightSpread), Clamp(1 - (1 - c.B) * LightSpread), c.A);
        }

        return new Color(c.R * DarkFactor, c.G * DarkFactor, c.B * DarkFactor, c.A);
    }

    /// <summary>Outlines: light ones get much darker (they must show on white), dark ones darker still.</summary>
    public static Color Line(Color c) => IsPale(c)
        ? new Color(Clamp(1 - (1 - c.R) * 4.5f), Clamp(1 - (1 - c.G) * 4.5f), Clamp(1 - (1 - c.B) * 4.5f), c.A)
        : new Color(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A);

    private static bool IsPale(Color c) => MathF.Min(c.R, MathF.Min(c.G, c.B)) >= Pale;

    private static float Clamp(float v) => Math.Clamp(v, 0f, 1f);
}
