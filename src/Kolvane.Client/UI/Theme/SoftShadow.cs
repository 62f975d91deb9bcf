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
        if (local.Width <= 0 || local.Height <= 0 || Color.A <= 0 || Layers <= 0)
        {
            return;
        }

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
            if (r.Width <= 0 || r.Height <= 0)
            {
                continue;
            }

            var radius = MathF.Max(0f, CornerRadius * scale + grow);
            ctx.List.Rect(r, color, MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f), 0, default, ctx.Rotation);
        }
    }

    public override bool HitTest(Vector2 worldPoint, in Matrix3x2 world, Vector2 size, Vector2 pivot) => false;
}
