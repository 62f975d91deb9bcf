using System.Numerics;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

public enum ImageType { Simple, Filled }

public enum GradientDirection { None, Vertical, Horizontal }

/// <summary>
/// A rectangle (optionally rounded, outlined, with a two-colour gradient), a circle, or a sprite, optionally partly
/// filled (linear or radial). Radial fills are exact for plain colours; a sprite with a radial fill is drawn as a
/// coloured sector in its tint, because the draw list cannot cut textures along an arc.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? sprite;
    private float fillAmount = 1;

    public Sprite? Sprite { get => sprite; set { if (sprite != value) { sprite = value; SetLayoutDirty(); } } }

    public float CornerRadius { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    public GradientDirection Gradient { get; set; }

    /// <summary>The gradient's second colour: at the bottom (vertical) or on the right (horizontal); the first is <see cref="Graphic.Color"/>.</summary>
    public Color GradientColor { get; set; } = Color.Black;

    /// <summary>Draw a circle inscribed in the rectangle.</summary>
    public bool Circle { get; set; }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>See <see cref="UI.FillOrigin"/> for the values per method.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Sets the rectangle to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null)
        {
            RectTransform.SizeDelta = sprite.Size;
        }
    }

    public override void Draw(in DrawContext ctx)
    {
        var local = ctx.LocalRect;
        if (local.Width <= 0 || local.Height <= 0)
        {
            return;
        }

        var tex = sprite?.Resolve(ctx.System.Backend) ?? default;
        var src = sprite?.Source ?? default;
        if (tex.IsValid && PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            local = FitAspect(local, src.Width / src.Height);
        }

        if (Circle && !tex.IsValid)
        {
            var s = MathF.Min(local.Width, local.Height);
            local = new LocalRect(local.Center.X - s / 2f, local.Center.Y - s / 2f, s, s);
        }

        var filled = Type == ImageType.Filled && fillAmount < 1;
        if (filled && fillAmount <= 0)
        {
            return;
        }

        if (filled && FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            // A linear fill keeps part of the rectangle (and the same part of the sprite), so rotation still works.
            var part = LinearPart(local, FillMethod, FillOrigin, fillAmount);
            if (tex.IsValid)
            {
                src = SourcePart(src, FillMethod, FillOrigin, fillAmount);
            }

            if (Circle && !tex.IsValid)
            {
                ctx.List.PushClip(ctx.ToDrawRect(part));
                DrawShape(ctx, local, tex, src);
                ctx.List.PopClip();
                return;
            }
            local = part;
            filled = false;
        }
        if (filled)
        {
            DrawRadial(ctx, local);
            return;
        }
        DrawShape(ctx, local, tex, src);
    }

    private void DrawShape(in DrawContext ctx, LocalRect local, TextureHandle tex, RectF src)
    {
        var color = ctx.Tint(EffectiveColor);
        var outline = ctx.Tint(OutlineColor * StateTint);
        var ow = OutlineWidth * ctx.Scale.X;
        // Invisible images (hit areas) still take ray casts but draw nothing.
        if (color.A <= 0 && (ow <= 0 || outline.A <= 0) && (Gradient == GradientDirection.None || GradientColor.A <= 0))
        {
            return;
        }

        var rect = ctx.ToDrawRect(local);
        var rot = ctx.Rotation;
        if (tex.IsValid)
        {
            ctx.List.Texture(tex, src, rect, color, rot);
            if (ow > 0)
            {
                ctx.List.Rect(rect, Color.Clear, CornerRadius * ctx.Scale.X, ow, outline, rot);
            }

            return;
        }
        if (Circle)
        {
            var center = rect.Center;
            var r = MathF.Min(rect.Width, rect.Height) / 2f;
            if (ow > 0)
            {
                ctx.List.CircleSector(center, r, 0, 360, outline);
                r -= ow;
            }
            if (r > 0)
            {
                ctx.List.CircleSector(center, r, 0, 360, color);
            }

            return;
        }
        var radius = MathF.Min(CornerRadius * ctx.Scale.X, MathF.Min(rect.Width, rect.Height) / 2f);
        if (Gradient != GradientDirection.None)
        {
            ctx.List.Gradient(rect, color, ctx.Tint(GradientColor * StateTint), Gradient == GradientDirection.Vertical, radius);
            if (ow > 0)
            {
                ctx.List.Rect(rect, Color.Clear, radius, ow, outline, rot);
            }

            return;
        }
        ctx.List.Rect(rect, color, radius, ow, outline, rot);
    }

    private void DrawRadial(in DrawContext ctx, LocalRect local)
    {
        var rect = ctx.ToDrawRect(local);
        var color = ctx.Tint(EffectiveColor);
        if (Circle && FillMethod == FillMethod.Radial360)
        {
            var shape = FillShape.Compute(rect, FillMethod, FillOrigin, FillClockwise, fillAmount);
            var r = MathF.Min(rect.Width, rect.Height) / 2f;
            var ow = OutlineWidth * ctx.Scale.X;
            if (ow > 0)
            {
                ctx.List.CircleSector(rect.Center, r, shape.StartAngle, shape.SweepAngle, ctx.Tint(OutlineColor * StateTint));
                r -= ow;
            }
            if (r > 0)
            {
                ctx.List.CircleSector(rect.Center, r, shape.StartAngle, shape.SweepAngle, color);
            }

            return;
        }
        var fill = FillShape.Compute(rect, FillMethod, FillOrigin, FillClockwise, fillAmount);
        ctx.List.PushClip(rect);
        ctx.List.CircleSector(fill.Center, fill.Radius, fill.StartAngle, fill.SweepAngle, color);
        ctx.List.PopClip();
    }

    private static LocalRect FitAspect(LocalRect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new LocalRect(r.Center.X - w / 2f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new LocalRect(r.X, r.Center.Y - h / 2f, r.Width, h);
    }

    /// <summary>The kept part of a local rectangle (y up) for a linear fill.</summary>
    internal static LocalRect LinearPart(LocalRect r, FillMethod method, int origin, float amount)
    {
        if (method == FillMethod.Horizontal)
        {
            var w = r.Width * amount;
            return origin == UI.FillOrigin.Right ? new LocalRect(r.XMax - w, r.Y, w, r.Height) : new LocalRect(r.X, r.Y, w, r.Height);
        }
        var h = r.Height * amount;
        return origin == UI.FillOrigin.Top ? new LocalRect(r.X, r.YMax - h, r.Width, h) : new LocalRect(r.X, r.Y, r.Width, h);
    }

    /// <summary>The matching part of a texture region (rows top first).</summary>
    private static RectF SourcePart(RectF s, FillMethod method, int origin, float amount)
    {
        if (method == FillMethod.Horizontal)
        {
            var w = s.Width * amount;
            return origin == UI.FillOrigin.Right ? new RectF(s.Right - w, s.Y, w, s.Height) : new RectF(s.X, s.Y, w, s.Height);
        }
        var h = s.Height * amount;
        return origin == UI.FillOrigin.Top ? new RectF(s.X, s.Y, s.Width, h) : new RectF(s.X, s.Bottom - h, s.Width, h);
    }

    public override bool HitTest(Vector2 worldPoint, in Matrix3x2 world, Vector2 size, Vector2 pivot)
    {
        if (!Circle)
        {
            return base.HitTest(worldPoint, world, size, pivot);
        }

        if (!Matrix3x2.Invert(world, out var inv))
        {
            return false;
        }

        var p = Vector2.Transform(worldPoint, inv) + pivot * size - size / 2f;
        var r = MathF.Min(size.X, size.Y) / 2f;
        return p.LengthSquared() <= r * r;
    }

    // Layout: an image asks for its sprite's size.
    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.PreferredWidth => sprite?.Size.X ?? 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredHeight => sprite?.Size.Y ?? 0;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;
    void ILayoutElement.CalculateLayoutInput(int axis, UiSystem? system) { }
}
