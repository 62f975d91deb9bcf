using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>What a graphic needs to draw itself: the list, its placement and the inherited alpha.</summary>
public readonly struct DrawContext
{
    public readonly DrawList List;
    public readonly Matrix3x2 World;
    public readonly Vector2 Size;
    public readonly Vector2 Pivot;
    public readonly float Alpha;
    public readonly Viewport Viewport;
    public readonly UiSystem System;

    internal DrawContext(DrawList list, in Matrix3x2 world, Vector2 size, Vector2 pivot, float alpha, in Viewport viewport, UiSystem system)
    {
        List = list;
        World = world;
        Size = size;
        Pivot = pivot;
        Alpha = alpha;
        Viewport = viewport;
        System = system;
    }

    /// <summary>Rotation on screen in degrees (clockwise), as the draw list expects.</summary>
    public float Rotation => RectMath.ScreenRotation(World);

    public Vector2 Scale => RectMath.Scale(World);

    /// <summary>
    /// The rectangle to draw for a local rectangle: unrotated, centred where the rotated one is centred (the draw list
    /// rotates about the centre). Without rotation its edges are snapped to whole window pixels so that edges stay crisp.
    /// </summary>
    public RectF ToDrawRect(LocalRect local)
    {
        var c = Vector2.Transform(local.Center, World);
        var s = local.Size * Scale;
        var r = new RectF(c.X - s.X / 2f, c.Y - s.Y / 2f, s.X, s.Y);
        return Rotation == 0 ? Snap(r) : r;
    }

    /// <summary>The whole rectangle of the graphic.</summary>
    public LocalRect LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    public RectF Snap(RectF r)
    {
        var s = Viewport.Scale;
        if (s <= 0)
        {
            return r;
        }
        // The origin goes to the nearest pixel and the size is rounded on its own, so equal boxes stay equal wherever
        // they are. Sides thinner than a pixel keep their width (the backend fades them instead).
        var wx = r.Width * s;
        var wy = r.Height * s;
        var x0 = MathF.Floor(r.X * s + Viewport.OffsetX + 0.5f);
        var y0 = MathF.Floor(r.Y * s + Viewport.OffsetY + 0.5f);
        var w = wx >= 1 ? MathF.Floor(wx + 0.5f) : wx;
        var h = wy >= 1 ? MathF.Floor(wy + 0.5f) : wy;
        return new RectF((x0 - Viewport.OffsetX) / s, (y0 - Viewport.OffsetY) / s, w / s, h / s);
    }

    public Vector2 Snap(Vector2 p)
    {
        var s = Viewport.Scale;
        if (s <= 0)
        {
            return p;
        }

        return new Vector2((MathF.Floor(p.X * s + Viewport.OffsetX + 0.5f) - Viewport.OffsetX) / s, (MathF.Floor(p.Y * s + Viewport.OffsetY + 0.5f) - Viewport.OffsetY) / s);
    }

    public Color Tint(Color c) => Alpha >= 1 ? c : c with { A = c.A * Alpha };
}

/// <summary>Base of everything the canvas draws and ray casts hit.</summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;

    private RectTransform? rect;

    /// <summary>The object's rectangle (added when missing).</summary>
    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Color Color { get => color; set => color = value; }

    /// <summary>The colour's alpha alone (tweens fade through this).</summary>
    public float Alpha { get => color.A; set => color = color with { A = value }; }

    /// <summary>Multiplier set by a control's colour transition (normal, highlighted, pressed, disabled), on top of <see cref="Color"/>.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="StateTint"/>.</summary>
    protected Color EffectiveColor => StateTint == Color.White ? color : color * StateTint;

    /// <summary>False lets ray casts pass through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    protected override void Awake()
    {
        _ = RectTransform;
    }

    protected override void OnEnable()
    {
        if (!RectTransform.Graphics.Contains(this))
        {
            RectTransform.Graphics.Add(this);
        }

        if (this is ILayoutElement le && !RectTransform.LayoutElements.Contains(le))
        {
            RectTransform.LayoutElements.Add(le);
        }

        RectTransform.MarkLayoutDirty();
    }

    protected override void OnDisable()
    {
        RectTransform.Graphics.Remove(this);
        if (this is ILayoutElement le)
        {
            RectTransform.LayoutElements.Remove(le);
        }

        RectTransform.MarkLayoutDirty();
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>
    /// True (the default) when everything the graphic draws lies within its rectangle, so that it can be skipped when the
    /// rectangle is outside a mask's clip. Graphics that draw beyond their rectangle (particles) return false.
    /// </summary>
    public virtual bool CullOutsideClip => true;

    /// <summary>Adds the graphic's drawing to the list.</summary>
    public abstract void Draw(in DrawContext context);

    /// <summary>True when a world point hits the graphic (its rectangle, by default).</summary>
    public virtual bool HitTest(Vector2 worldPoint, in Matrix3x2 world, Vector2 size, Vector2 pivot) =>
        RectMath.Contains(world, size, pivot, worldPoint);

    /// <summary>Asks for the layout to be rebuilt because the graphic's preferred size changed.</summary>
    protected void SetLayoutDirty() => RectTransform?.MarkLayoutDirty();
}

/// <summary>A picture: a texture region, or PNG bytes decoded into a texture the first time it is drawn.</summary>
public sealed class Sprite
{
    private byte[]? png;

    private Sprite(TextureHandle texture, RectF source, byte[]? png)
    {
        Texture = texture;
        Source = source;
        this.png = png;
    }

    public TextureHandle Texture { get; private set; }

    /// <summary>The region of the texture, in pixels.</summary>
    public RectF Source { get; }

    public Vector2 Size => new(Source.Width, Source.Height);

    public static Sprite FromTexture(TextureHandle texture, RectF? source = null) =>
        new(texture, source ?? new RectF(0, 0, texture.Width, texture.Height), null);

    /// <summary>A sprite from PNG bytes; the size is read now, the texture is made when first drawn.</summary>
    /// <exception cref="FormatException">The bytes are not a PNG.</exception>
    public static Sprite FromPng(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var (w, h) = PngHeader.ReadSize(bytes);
        return new Sprite(default, new RectF(0, 0, w, h), bytes);
    }

    /// <summary>The texture, decoding the PNG through <paramref name="backend"/> when that has not happened yet.
    /// A PNG that does not decode gives no texture (the image then draws as its colour).</summary>
    public TextureHandle Resolve(IRenderBackend? backend)
    {
        if (Texture.IsValid || png is null || backend is null)
        {
            return Texture;
        }

        try
        {
            Texture = backend.CreateTextureFromPng(png);
        }
        catch (FormatException)
        {
            Texture = default;
        }
        png = null;
        return Texture;
    }

    /// <summary>Frees the texture (for sprites made from PNG bytes, which own theirs).</summary>
    public void Release(IRenderBackend backend)
    {
        if (Texture.IsValid)
        {
            backend.DestroyTexture(Texture);
        }

        Texture = default;
        png = null;
    }
}
