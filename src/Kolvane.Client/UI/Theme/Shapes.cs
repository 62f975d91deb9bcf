using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.UI.Theme;

/// <summary>
/// A soft drop shadow under a rounded rectangle: a stack of translucent rounded rectangles, each a little larger
/// than the one before, so that the overlap fades out towards the edge like a blur. It takes no ray casts. Put it
/// on the same rectangle as the surface (added before the surface's image) or on a stretched child drawn first.
/// </summary>
public sealed class SoftShadow : Graphic
{
    /// <summary>Corner radius of the surface the shadow belongs to.</summary>
    public float CornerRadius { get; set; } = Radius.Medium;

    /// <summary>How far the shadow spreads beyond the surface.</summary>
    public float Blur { get; set; } = Elevation.Medium.Blur;

    /// <summary>Downward offset (canvas units).</summary>
    public float OffsetY { get; set; } = Elevation.Medium.OffsetY;

    /// <summary>Number of layers; more layers give a smoother fall-off.</summary>
    public int Layers { get; set; } = 8;

    /// <summary>Sets blur, offset and strength from an elevation.</summary>
    public void Apply(Elevation elevation)
    {
        Blur = elevation.Blur;
        OffsetY = elevation.OffsetY;
        Color = Palette.Shadow.WithAlpha(elevation.Opacity);
    }

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    public override void Draw(in DrawContext ctx)
    {
        var local = ctx.LocalRect;
        if (local.Width <= 0 || local.Height <= 0 || Color.A <= 0 || Layers <= 0) return;
        var scale = ctx.Scale.X;
        var baseRect = ctx.ToDrawRect(local);
        var offset = OffsetY * scale;
        var blur = Blur * scale;
        var n = Layers;
        // Each layer adds the same alpha; where k layers overlap the shadow is 1-(1-a)^k dark, which falls off
        // smoothly towards the outermost layer.
        var total = ctx.Tint(EffectiveColor).A;
        var a = 1f - MathF.Pow(1f - Math.Clamp(total, 0f, 0.99f), 1f / n);
        var color = EffectiveColor with { A = a };
        for (var i = 0; i < n; i++)
        {
            // Outer layers spread further and sit lower, like light from above.
            var f = (i + 1) / (float)n;
            var grow = blur * (0.9f * f - 0.2f);
            var dy = offset * (0.35f + 0.65f * f);
            var r = new RectF(baseRect.X - grow, baseRect.Y - grow + dy, baseRect.Width + 2 * grow, baseRect.Height + 2 * grow);
            if (r.Width <= 0 || r.Height <= 0) continue;
            var radius = MathF.Max(0f, CornerRadius * scale + grow);
            ctx.List.Rect(r, color, MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f), 0, default, ctx.Rotation);
        }
    }

    public override bool HitTest(Vector2 worldPoint, in Matrix3x2 world, Vector2 size, Vector2 pivot) => false;
}

/// <summary>The small pictograms of the game, drawn from strokes so they need no font glyphs.</summary>
public enum IconKind
{
    /// <summary>A check mark (correct).</summary>
    Check,
    /// <summary>A diagonal cross (wrong, close).</summary>
    Cross,
    /// <summary>A square turned by 45° (combo sparkle).</summary>
    Diamond,
    /// <summary>A filled circle.</summary>
    Dot,
    /// <summary>A plus sign.</summary>
    Plus,
    /// <summary>A four-pointed star (rewards, combos).</summary>
    Sparkle,
}

/// <summary>An icon filling its rectangle (kept square), in <see cref="Graphic.Color"/>. Takes no ray casts.</summary>
public sealed class Icon : Graphic
{
    public IconKind Kind { get; set; }

    /// <summary>Stroke width as a fraction of the icon size.</summary>
    public float Stroke { get; set; } = 0.16f;

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    public override void Draw(in DrawContext ctx)
    {
        var local = ctx.LocalRect;
        if (local.Width <= 0 || local.Height <= 0) return;
        var r = ctx.ToDrawRect(local);
        var s = MathF.Min(r.Width, r.Height);
        var box = new RectF(r.Center.X - s / 2f, r.Center.Y - s / 2f, s, s);
        var color = ctx.Tint(EffectiveColor);
        if (color.A <= 0) return;
        var t = s * Stroke;
        var list = ctx.List;
        switch (Kind)
        {
            case IconKind.Check:
                StrokeLine(list, box, new Vector2(0.18f, 0.54f), new Vector2(0.41f, 0.76f), t, color);
                StrokeLine(list, box, new Vector2(0.41f, 0.76f), new Vector2(0.83f, 0.28f), t, color);
                break;
            case IconKind.Cross:
                StrokeLine(list, box, new Vector2(0.22f, 0.22f), new Vector2(0.78f, 0.78f), t, color);
                StrokeLine(list, box, new Vector2(0.78f, 0.22f), new Vector2(0.22f, 0.78f), t, color);
                break;
            case IconKind.Plus:
                StrokeLine(list, box, new Vector2(0.5f, 0.16f), new Vector2(0.5f, 0.84f), t, color);
                StrokeLine(list, box, new Vector2(0.16f, 0.5f), new Vector2(0.84f, 0.5f), t, color);
                break;
            case IconKind.Diamond:
            {
                var side = s * 0.62f;
                list.Rect(new RectF(box.Center.X - side / 2f, box.Center.Y - side / 2f, side, side), color, side * 0.12f, 0, default, 45f);
                break;
            }
            case IconKind.Dot:
                list.CircleSector(box.Center, s / 2f, 0, 360, color);
                break;
            case IconKind.Sparkle:
            {
                // Two thin diamonds crossing, squashed into a four-pointed star.
                var c = box.Center;
                var longSide = s * 0.36f;
                var shortSide = s * 0.36f;
                list.Rect(new RectF(c.X - shortSide / 2f, c.Y - shortSide / 2f, shortSide, shortSide), color, 0, 0, default, 45f);
                list.Rect(new RectF(c.X - longSide * 0.17f, c.Y - s * 0.48f, longSide * 0.34f, s * 0.96f), color, longSide * 0.17f);
                list.Rect(new RectF(c.X - s * 0.48f, c.Y - longSide * 0.17f, s * 0.96f, longSide * 0.34f), color, longSide * 0.17f);
                break;
            }
        }
    }

    /// <summary>A round-capped stroke between two points given as fractions of <paramref name="box"/>.</summary>
    private static void StrokeLine(DrawList list, RectF box, Vector2 from, Vector2 to, float thickness, Color color)
    {
        var a = new Vector2(box.X + from.X * box.Width, box.Y + from.Y * box.Height);
        var b = new Vector2(box.X + to.X * box.Width, box.Y + to.Y * box.Height);
        list.RoundLine(a, b, thickness, color);
    }

    public override bool HitTest(Vector2 worldPoint, in Matrix3x2 world, Vector2 size, Vector2 pivot) => false;
}
