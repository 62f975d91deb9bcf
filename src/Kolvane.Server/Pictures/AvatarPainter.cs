using System.Globalization;
using System.Text;
using Kolvane.Common.Imaging;
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Pictures;

/// <summary>The look of one generated avatar: a round, friendly face on a coloured background.</summary>
public sealed record AvatarStyle(
    Rgb Background,
    Rgb Skin,
    Rgb Hair,
    AvatarStyle.HairShape HairCut,
    AvatarStyle.EyeShape Eyes,
    AvatarStyle.MouthShape Mouth,
    bool Glasses,
    int Pattern)
{
    public enum HairShape
    {
        None = 0,
        Fringe,
        Tuft,
        Buns,
        Beanie,
    }

    public enum EyeShape
    {
        None = 0,
        Round,
        Happy,
        Wink,
    }

    public enum MouthShape
    {
        None = 0,
        Smile,
        Grin,
        Small,
    }

    private static readonly Rgb[] SkinTones =
    [
        Rgb.Hex("#FFD9B8"), Rgb.Hex("#F5C29A"), Rgb.Hex("#E0A878"), Rgb.Hex("#C68958"),
        Rgb.Hex("#9C6841"), Rgb.Hex("#744C30"), Rgb.Hex("#FFE3A3"), Rgb.Hex("#CFE8FF"),
    ];

    private static readonly Rgb[] Backgrounds =
    [
        Rgb.Hex("#6C8EF5"), Rgb.Hex("#8E7CF0"), Rgb.Hex("#F28FB0"), Rgb.Hex("#F59E6C"),
        Rgb.Hex("#F2C14E"), Rgb.Hex("#5CC8A8"), Rgb.Hex("#67B7E1"), Rgb.Hex("#8BCF6A"),
        Rgb.Hex("#E07A7A"), Rgb.Hex("#B48EF0"), Rgb.Hex("#7D8FB3"), Rgb.Hex("#F7B38A"),
    ];

    private static readonly Rgb[] HairColours =
    [
        Rgb.Hex("#2E2520"), Rgb.Hex("#5A3A26"), Rgb.Hex("#8C5A2E"), Rgb.Hex("#D9A441"),
        Rgb.Hex("#B5462E"), Rgb.Hex("#3B3F5C"), Rgb.Hex("#E8E2D8"), Rgb.Hex("#7A4FA3"),
    ];

    /// <summary>
    /// The style for <paramref name="key"/>: the same key gives the same picture on every machine and run.
    /// <paramref name="background"/> replaces the background colour chosen from the key.
    /// </summary>
    public static AvatarStyle For(string key, Rgb? background = null)
    {
        var rng = new SplitMix(StableHash(key));
        // A curated background, nudged a little lighter or darker so neighbours in a list rarely match exactly.
        var bg = background ?? Backgrounds[rng.NextInt(Backgrounds.Length)].Mix(new Rgb(1, 1, 1), rng.NextDouble() * 0.12);
        // A face never melts into its background: skip skin tones too close to it.
        int skinIndex = rng.NextInt(SkinTones.Length);
        while (Distance(SkinTones[skinIndex], bg) < 0.3)
        {
            skinIndex = (skinIndex + 3) % SkinTones.Length; // a stride prime to 8 visits every tone
        }

        var skin = SkinTones[skinIndex];
        var hair = HairColours[rng.NextInt(HairColours.Length)];
        var cut = (HairShape)rng.NextInt(5);
        var eyes = (EyeShape)(1 + rng.NextInt(3));
        var mouth = (MouthShape)(1 + rng.NextInt(3));
        bool glasses = rng.NextInt(5) == 0;
        return new AvatarStyle(bg, skin, hair, cut, eyes, mouth, glasses, rng.NextInt(3));
    }

    private static double Distance(Rgb a, Rgb b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>FNV-1a over the UTF-8 bytes: stable, unlike <see cref="string.GetHashCode()"/>.</summary>
    public static long StableHash(string key)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(key))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        // FNV leaves keys that differ only at the end close together; one avalanche step spreads them.
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        return unchecked((long)h);
    }
}

/// <summary>An opaque colour with channels 0..1.</summary>
public readonly record struct Rgb(double R, double G, double B)
{
    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (alpha ignored); throws <see cref="FormatException"/> otherwise.</summary>
    public static Rgb Hex(string text)
    {
        if (!TryHex(text, out var c))
        {
            throw new FormatException($"'{text}' is not a colour of the form #RRGGBB.");
        }

        return c;
    }

    public static bool TryHex(string? text, out Rgb colour)
    {
        colour = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(text.AsSpan(1, 6), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (text.Length == 9 && !byte.TryParse(text.AsSpan(7, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
        {
            return false;
        }

        colour = new Rgb(((v >> 16) & 0xFF) / 255.0, ((v >> 8) & 0xFF) / 255.0, (v & 0xFF) / 255.0);
        return true;
    }

    public static Rgb FromHsl(double hueDegrees, double s, double l)
    {
        double c = (1 - Math.Abs(2 * l - 1)) * s;
        double hp = (hueDegrees % 360 + 360) % 360 / 60;
        double x = c * (1 - Math.Abs(hp % 2 - 1));
        (double r, double g, double b) = hp switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        double m = l - c / 2;
        return new Rgb(r + m, g + m, b + m);
    }

    public Rgb Mix(Rgb other, double t) => new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t);

    /// <summary>Relative luminance (Rec. 709 weights on the stored channels).</summary>
    public double Luminance => 0.2126 * R + 0.7152 * G + 0.0722 * B;

    public Rgb Lighter(double t) => Mix(new Rgb(1, 1, 1), t);

    public Rgb Darker(double t) => Mix(new Rgb(0, 0, 0), t);
}

/// <summary>
/// Paints an <see cref="AvatarStyle"/> into RGBA pixels. Every shape is a signed distance field in unit
/// coordinates (0..1 across the picture); a pixel's coverage comes from its distance to the edge, which gives
/// smooth, anti-aliased outlines at any size without supersampling.
/// </summary>
public static class AvatarPainter
{
    public const int DefaultSize = 256;

    /// <summary>The picture as PNG bytes.</summary>
    public static byte[] Png(AvatarStyle style, int size = DefaultSize) => PngEncoder.Encode(Paint(style, size), size, size);

    /// <summary>The picture as <paramref name="size"/> × <paramref name="size"/> RGBA pixels (opaque).</summary>
    public static byte[] Paint(AvatarStyle style, int size = DefaultSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        var canvas = new Canvas(size);

        // Background: a soft diagonal gradient with a few large translucent circles.
        var top = style.Background.Lighter(0.18);
        var bottom = style.Background.Darker(0.10);
        canvas.Gradient(top, bottom);
        foreach (var (x, y, r) in Confetti(style.Pattern))
        {
            canvas.Fill(p => Circle(p, x, y, r), style.Background.Lighter(0.35), 0.28);
        }

        const double cx = 0.5, cy = 0.55, head = 0.30;
        var skin = style.Skin;
        var skinShade = skin.Darker(0.12);
        // Features stay readable on every skin tone: deeper ink and warmer cheeks on darker skin.
        bool darkSkin = skin.Luminance < 0.45;
        var ink = darkSkin ? Rgb.Hex("#17121C") : Rgb.Hex("#2B2A35");

        // Shadow under the head, ears, then the head itself.
        canvas.Fill(p => Ellipse(p, cx, 0.93, 0.26, 0.05), style.Background.Darker(0.35), 0.25);
        if (style.HairCut == AvatarStyle.HairShape.Buns)
        {
            canvas.Fill(p => Circle(p, cx - 0.24, cy - 0.24, 0.10), style.Hair);
            canvas.Fill(p => Circle(p, cx + 0.24, cy - 0.24, 0.10), style.Hair);
        }
        canvas.Fill(p => Circle(p, cx - head + 0.01, cy + 0.02, 0.055), skinShade);
        canvas.Fill(p => Circle(p, cx + head - 0.01, cy + 0.02, 0.055), skinShade);
        canvas.Fill(p => Circle(p, cx, cy, head), skin);
        // A gentle shade on the lower right of the face gives it volume.
        canvas.Fill(p => Math.Max(Circle(p, cx, cy, head), -Circle(p, cx - 0.06, cy - 0.07, head)), skinShade, 0.35);
        // A soft outline keeps the face apart from a background of a similar tone.
        canvas.Fill(p => Math.Abs(Circle(p, cx, cy, head)) - 0.005, skin.Darker(0.35), 0.45);

        PaintHair(canvas, style, cx, cy, head);

        // Cheeks.
        var blush = Rgb.Hex("#FF7F8E");
        double blushOpacity = darkSkin ? 0.45 : 0.35;
        canvas.Fill(p => Ellipse(p, cx - 0.17, cy + 0.08, 0.055, 0.035), blush, blushOpacity);
        canvas.Fill(p => Ellipse(p, cx + 0.17, cy + 0.08, 0.055, 0.035), blush, blushOpacity);

        PaintEyes(canvas, style.Eyes, ink, cx, cy, darkSkin ? 1.12 : 1.0);
        if (style.Glasses)
        {
            canvas.Fill(p => Math.Abs(Circle(p, cx - 0.11, cy - 0.01, 0.075)) - 0.012, ink);
            canvas.Fill(p => Math.Abs(Circle(p, cx + 0.11, cy - 0.01, 0.075)) - 0.012, ink);
            canvas.Fill(p => Segment(p, cx - 0.04, cy - 0.02, cx + 0.04, cy - 0.02) - 0.010, ink);
        }
        PaintMouth(canvas, style.Mouth, ink, cx, cy);
        return canvas.ToRgba();
    }

    private static IEnumerable<(double X, double Y, double R)> Confetti(int pattern) => pattern switch
    {
        0 => [(0.12, 0.15, 0.16), (0.92, 0.30, 0.12), (0.85, 0.92, 0.20)],
        1 => [(0.90, 0.10, 0.18), (0.06, 0.62, 0.11), (0.20, 0.98, 0.14)],
        _ => [(0.50, -0.05, 0.22), (0.02, 0.30, 0.10), (0.98, 0.75, 0.13)],
    };

    private static void PaintHair(Canvas canvas, AvatarStyle style, double cx, double cy, double head)
    {
        var hair = style.Hair;
        switch (style.HairCut)
        {
            case AvatarStyle.HairShape.Fringe:
                // The top of the head, cut by a wavy line across the forehead.
                canvas.Fill(p => Math.Max(Circle(p, cx, cy - 0.01, head + 0.025),
                    p.Y - (cy - 0.12 + 0.035 * Math.Sin((p.X - cx) * 28))), hair);
                break;
            case AvatarStyle.HairShape.Tuft:
                canvas.Fill(p => Math.Min(
                    Ellipse(p, cx - 0.03, cy - head + 0.005, 0.05, 0.035),
                    Ellipse(p, cx + 0.035, cy - head - 0.005, 0.045, 0.04)), hair);
                break;
            case AvatarStyle.HairShape.Buns:
                canvas.Fill(p => Math.Max(Circle(p, cx, cy - 0.01, head + 0.02), p.Y - (cy - 0.16)), hair);
                break;
            case AvatarStyle.HairShape.Beanie:
                var knit = style.Background.Darker(0.30).Mix(hair, 0.25);
                canvas.Fill(p => Math.Max(Circle(p, cx, cy - 0.02, head + 0.035), p.Y - (cy - 0.13)), knit);
                canvas.Fill(p => RoundedBox(p, cx, cy - 0.13, head + 0.03, 0.035, 0.03), knit.Lighter(0.25));
                canvas.Fill(p => Circle(p, cx, cy - head - 0.045, 0.05), knit.Lighter(0.4));
                break;
        }
    }

    private static void PaintEyes(Canvas canvas, AvatarStyle.EyeShape eyes, Rgb ink, double cx, double cy, double scale)
    {
        var white = new Rgb(1, 1, 1);
        foreach (var side in new[] { -1, 1 })
        {
            double ex = cx + side * 0.11, ey = cy - 0.01;
            bool closed = eyes == AvatarStyle.EyeShape.Happy || (eyes == AvatarStyle.EyeShape.Wink && side == 1);
            if (closed)
            {
                // An upward arc: the upper half of a thin ring.
                canvas.Fill(p => Math.Max(Math.Abs(Circle(p, ex, ey + 0.02, 0.038)) - 0.011, p.Y - (ey + 0.02)), ink);
            }
            else
            {
                canvas.Fill(p => Ellipse(p, ex, ey, 0.032 * scale, 0.040 * scale), ink);
                canvas.Fill(p => Circle(p, ex + 0.011 * scale, ey - 0.014 * scale, 0.011 * scale), white, 0.9);
            }
        }
    }

    private static void PaintMouth(Canvas canvas, AvatarStyle.MouthShape mouth, Rgb ink, double cx, double cy)
    {
        double my = cy + 0.075;
        switch (mouth)
        {
            case AvatarStyle.MouthShape.Smile:
                canvas.Fill(p => Math.Max(Math.Abs(Circle(p, cx, my, 0.085)) - 0.012, -(p.Y - (my + 0.01))), ink);
                break;
            case AvatarStyle.MouthShape.Grin:
                canvas.Fill(p => Math.Max(Circle(p, cx, my, 0.09), -(p.Y - my)), Rgb.Hex("#7A2435"));
                canvas.Fill(p => Math.Max(Math.Max(Circle(p, cx, my, 0.09), Circle(p, cx, my + 0.12, 0.07)), -(p.Y - my)), Rgb.Hex("#FF8A8A"));
                canvas.Fill(p => Math.Max(Math.Max(Circle(p, cx, my, 0.09), -(p.Y - my)), p.Y - (my + 0.022)), new Rgb(1, 1, 1));
                break;
            case AvatarStyle.MouthShape.Small:
                canvas.Fill(p => Math.Max(Math.Abs(Circle(p, cx, my - 0.01, 0.05)) - 0.011, -(p.Y - (my + 0.012))), ink);
                break;
        }
    }

    // ----- signed distances (negative inside), unit coordinates -----

    private static double Circle(Point p, double x, double y, double r) => Math.Sqrt((p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y)) - r;

    /// <summary>An approximate ellipse distance (exact on the axes, close enough elsewhere for soft edges).</summary>
    private static double Ellipse(Point p, double x, double y, double rx, double ry)
    {
        double dx = (p.X - x) / rx, dy = (p.Y - y) / ry;
        double k = Math.Sqrt(dx * dx + dy * dy);
        return (k - 1) * Math.Min(rx, ry);
    }

    private static double RoundedBox(Point p, double x, double y, double halfW, double halfH, double radius)
    {
        double qx = Math.Abs(p.X - x) - halfW + radius, qy = Math.Abs(p.Y - y) - halfH + radius;
        double outside = Math.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
        return outside + Math.Min(Math.Max(qx, qy), 0) - radius;
    }

    private static double Segment(Point p, double ax, double ay, double bx, double by)
    {
        double px = p.X - ax, py = p.Y - ay, dx = bx - ax, dy = by - ay;
        double t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
        double ex = px - dx * t, ey = py - dy * t;
        return Math.Sqrt(ex * ex + ey * ey);
    }

    private readonly record struct Point(double X, double Y);

    private sealed class Canvas(int size)
    {
        private readonly double[] r = new double[size * size];
        private readonly double[] g = new double[size * size];
        private readonly double[] b = new double[size * size];

        public void Gradient(Rgb from, Rgb to)
        {
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    var c = from.Mix(to, (x + y) / (2.0 * (size - 1)));
                    int i = y * size + x;
                    (r[i], g[i], b[i]) = (c.R, c.G, c.B);
                }
            }
        }

        /// <summary>Blends <paramref name="colour"/> over the pixels inside <paramref name="distance"/>.</summary>
        public void Fill(Func<Point, double> distance, Rgb colour, double opacity = 1)
        {
            double pixel = 1.0 / size;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    double d = distance(new Point((x + 0.5) * pixel, (y + 0.5) * pixel));
                    // One pixel wide ramp centred on the edge.
                    double coverage = Math.Clamp(0.5 - d * size, 0, 1) * opacity;
                    if (coverage <= 0)
                    {
                        continue;
                    }

                    int i = y * size + x;
                    r[i] += (colour.R - r[i]) * coverage;
                    g[i] += (colour.G - g[i]) * coverage;
                    b[i] += (colour.B - b[i]) * coverage;
                }
            }
        }

        public byte[] ToRgba()
        {
            var pixels = new byte[size * size * 4];
            for (int i = 0; i < r.Length; i++)
            {
                pixels[i * 4] = ToByte(r[i]);
                pixels[i * 4 + 1] = ToByte(g[i]);
                pixels[i * 4 + 2] = ToByte(b[i]);
                pixels[i * 4 + 3] = 255;
            }
            return pixels;
        }

        private static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);
    }
}
