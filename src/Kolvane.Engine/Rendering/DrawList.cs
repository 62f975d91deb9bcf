using System.Numerics;

namespace Kolvane.Engine.Rendering;

public enum DrawKind
{
    /// <summary>A filled rectangle, optionally rounded, optionally outlined, optionally rotated about its centre.</summary>
    Rect,
    /// <summary>A rectangle filled with a two-colour gradient (vertical: <see cref="DrawCommand.Color"/> at the top).</summary>
    Gradient,
    /// <summary>A filled circle sector (a full circle when the sweep is 360 degrees); angles in degrees, 0 = right, clockwise.</summary>
    CircleSector,
    /// <summary>A texture region drawn into a rectangle with a tint.</summary>
    Texture,
    /// <summary>One run of text in a single font, size and colour, drawn from its top-left corner.</summary>
    Text,
    /// <summary>Starts clipping to a rectangle (intersected with the current clip).</summary>
    PushClip,
    /// <summary>Ends the innermost clip.</summary>
    PopClip,
}

/// <summary>One drawing command. Fields that a kind does not use are left at their defaults.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Rect;
    public Color Color;
    /// <summary>Second colour: the gradient's end colour, or the outline colour of a rect.</summary>
    public Color Color2;
    public float CornerRadius;
    public float OutlineWidth;
    public bool Vertical;
    /// <summary>Rotation in degrees about the rectangle's centre (Rect and Texture).</summary>
    public float Rotation;
    public Vector2 Center;
    public float Radius;
    public float StartAngle;
    public float SweepAngle;
    public TextureHandle Texture;
    /// <summary>Source region of the texture in pixels.</summary>
    public RectF Source;
    public FontHandle Font;
    public string? Text;
    public float FontSize;
    public float Spacing;
}

/// <summary>
/// The frame's drawing, in canvas units, in painter's order. The scene fills it; a render backend draws it.
/// Reused across frames (<see cref="Clear"/>) so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public ref DrawCommand this[int index] => ref items[index];

    public void Clear() => Count = 0;

    public void Add(in DrawCommand command)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = command;
    }

    public void Rect(RectF rect, Color color, float cornerRadius = 0, float outlineWidth = 0, Color outline = default, float rotation = 0) =>
        Add(new DrawCommand { Kind = DrawKind.Rect, Rect = rect, Color = color, CornerRadius = cornerRadius, OutlineWidth = outlineWidth, Color2 = outline, Rotation = rotation });

    /// <summary>A straight stroke with round caps from <paramref name="from"/> to <paramref name="to"/>: one rotated pill.</summary>
    public void RoundLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var d = to - from;
        var length = d.Length() + thickness;
        var mid = (from + to) / 2f;
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        Rect(new RectF(mid.X - length / 2f, mid.Y - thickness / 2f, length, thickness), color, thickness / 2f, 0, default, angle);
    }

    public void Gradient(RectF rect, Color from, Color to, bool vertical, float cornerRadius = 0) =>
        Add(new DrawCommand { Kind = DrawKind.Gradient, Rect = rect, Color = from, Color2 = to, Vertical = vertical, CornerRadius = cornerRadius });

    public void CircleSector(Vector2 center, float radius, float startAngle, float sweepAngle, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.CircleSector, Center = center, Radius = radius, StartAngle = startAngle, SweepAngle = sweepAngle, Color = color });

    public void Texture(TextureHandle texture, RectF source, RectF dest, Color tint, float rotation = 0) =>
        Add(new DrawCommand { Kind = DrawKind.Texture, Texture = texture, Source = source, Rect = dest, Color = tint, Rotation = rotation });

    public void Text(FontHandle font, string text, Vector2 topLeft, float fontSize, Color color, float spacing = 0) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Font = font, Text = text, Rect = new RectF(topLeft.X, topLeft.Y, 0, 0), FontSize = fontSize, Color = color, Spacing = spacing });

    public void PushClip(RectF rect) => Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = rect });

    public void PopClip() => Add(new DrawCommand { Kind = DrawKind.PopClip });
}
