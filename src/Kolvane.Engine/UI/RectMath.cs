using System.Numerics;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>
/// Rectangle arithmetic of <see cref="RectTransform"/>. Local space follows the usual UI convention: x to the right,
/// y upwards, anchors (0, 0) = the parent's bottom-left corner, (1, 1) = its top-right corner, and a rectangle's own
/// origin at its pivot. World space is canvas units with y downwards (the space of the draw list and of the pointer).
/// </summary>
public static class RectMath
{
    /// <summary>The size of a rectangle and the position of its pivot relative to its parent's bottom-left corner.</summary>
    public static (Vector2 Size, Vector2 PivotInParent) Resolve(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var size = (anchorMax - anchorMin) * parentSize + sizeDelta;
        var anchorRef = parentSize * (anchorMin + (anchorMax - anchorMin) * pivot);
        return (size, anchorRef + anchoredPosition);
    }

    /// <summary>The lower-left corner offset from the anchor-min corner.</summary>
    public static Vector2 OffsetMin(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) => anchoredPosition - sizeDelta * pivot;

    /// <summary>The upper-right corner offset from the anchor-max corner.</summary>
    public static Vector2 OffsetMax(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) => anchoredPosition + sizeDelta * (Vector2.One - pivot);

    /// <summary>New anchored position and size delta after moving the lower-left offset to <paramref name="value"/>.</summary>
    public static (Vector2 AnchoredPosition, Vector2 SizeDelta) WithOffsetMin(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot, Vector2 value)
    {
        var d = value - OffsetMin(anchoredPosition, sizeDelta, pivot);
        return (anchoredPosition + d * (Vector2.One - pivot), sizeDelta - d);
    }

    /// <summary>New anchored position and size delta after moving the upper-right offset to <paramref name="value"/>.</summary>
    public static (Vector2 AnchoredPosition, Vector2 SizeDelta) WithOffsetMax(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot, Vector2 value)
    {
        var d = value - OffsetMax(anchoredPosition, sizeDelta, pivot);
        return (anchoredPosition + d * pivot, sizeDelta + d);
    }

    /// <summary>Local (y-up, pivot-relative) to parent-local: scale, then rotate (counter-clockwise for positive degrees), then move.</summary>
    public static Matrix3x2 LocalMatrix(Vector2 localPosition, Vector2 scale, float rotationDegrees) =>
        Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotationDegrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(localPosition);

    /// <summary>Root canvas local space (y up, origin at its pivot) to world (canvas units, y down, origin top-left).</summary>
    public static Matrix3x2 CanvasMatrix(Vector2 canvasSize, Vector2 pivot) =>
        Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(canvasSize.X * pivot.X, canvasSize.Y * (1 - pivot.Y));

    /// <summary>
    /// The four world corners of a rectangle of <paramref name="size"/> with <paramref name="pivot"/> under
    /// <paramref name="world"/>: bottom-left, top-left, top-right, bottom-right (in the rectangle's own sense).
    /// </summary>
    public static void Corners(in Matrix3x2 world, Vector2 size, Vector2 pivot, Span<Vector2> corners)
    {
        var min = -pivot * size;
        var max = min + size;
        corners[0] = Vector2.Transform(min, world);
        corners[1] = Vector2.Transform(new Vector2(min.X, max.Y), world);
        corners[2] = Vector2.Transform(max, world);
        corners[3] = Vector2.Transform(new Vector2(max.X, min.Y), world);
    }

    /// <summary>The axis-aligned world rectangle that holds the four corners.</summary>
    public static RectF Bounds(ReadOnlySpan<Vector2> corners)
    {
        float x0 = corners[0].X, x1 = x0, y0 = corners[0].Y, y1 = y0;
        for (var i = 1; i < corners.Length; i++)
        {
            x0 = MathF.Min(x0, corners[i].X); x1 = MathF.Max(x1, corners[i].X);
            y0 = MathF.Min(y0, corners[i].Y); y1 = MathF.Max(y1, corners[i].Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>True when a world point lies inside the rectangle, also when the rectangle is rotated.</summary>
    public static bool Contains(in Matrix3x2 world, Vector2 size, Vector2 pivot, Vector2 point)
    {
        if (!Matrix3x2.Invert(world, out var inverse))
        {
            return false;
        }

        var p = Vector2.Transform(point, inverse) + pivot * size;
        return p.X >= 0 && p.Y >= 0 && p.X <= size.X && p.Y <= size.Y;
    }

    /// <summary>Rotation in degrees that the world matrix applies, clockwise on screen (the draw list's convention).</summary>
    public static float ScreenRotation(in Matrix3x2 world)
    {
        // The local x axis maps to (M11, M12) in world space (y down); its angle is the on-screen rotation.
        var deg = MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI);
        return MathF.Abs(deg) < 0.001f ? 0 : deg;
    }

    /// <summary>World scale along the local axes.</summary>
    public static Vector2 Scale(in Matrix3x2 world) =>
        new(MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12), MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22));
}

public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>Fill origins: the value means Horizontal (Left 0, Right 1), Vertical (Bottom 0, Top 1), Radial90 (BottomLeft 0,
/// TopLeft 1, TopRight 2, BottomRight 3), Radial180 (Bottom 0, Left 1, Top 2, Right 3), Radial360 (Bottom 0, Right 1, Top 2, Left 3).</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>
/// What to draw for a partly filled image: a linear fill is the part of the rectangle to keep; a radial fill is a
/// circle sector (angles in degrees, 0 = right, clockwise on screen) that is clipped to the rectangle.
/// </summary>
public readonly record struct FillShape(bool IsSector, RectF Clip, Vector2 Center, float Radius, float StartAngle, float SweepAngle)
{
    public bool IsEmpty => IsSector ? SweepAngle <= 0 : Clip.Width <= 0 || Clip.Height <= 0;

    /// <summary>The fill of an axis-aligned world rectangle (y down).</summary>
    public static FillShape Compute(RectF rect, FillMethod method, int origin, bool clockwise, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    var w = rect.Width * amount;
                    var x = origin == FillOrigin.Right ? rect.Right - w : rect.X;
                    return new FillShape(false, new RectF(x, rect.Y, w, rect.Height), default, 0, 0, 0);
                }
            case FillMethod.Vertical:
                {
                    var h = rect.Height * amount;
                    var y = origin == FillOrigin.Top ? rect.Y : rect.Bottom - h;
                    return new FillShape(false, new RectF(rect.X, y, rect.Width, h), default, 0, 0, 0);
                }
        }
        Vector2 center;
        float start, span;
        var o = origin & 3;
        if (method == FillMethod.Radial90)
        {
            span = 90;
            (center, start) = o switch
            {
                FillOrigin.BottomLeft => (new Vector2(rect.X, rect.Bottom), -90f),
                FillOrigin.TopLeft => (new Vector2(rect.X, rect.Y), 0f),
                FillOrigin.TopRight => (new Vector2(rect.Right, rect.Y), 90f),
                _ => (new Vector2(rect.Right, rect.Bottom), 180f),
            };
        }
        else if (method == FillMethod.Radial180)
        {
            span = 180;
            (center, start) = o switch
            {
                FillOrigin.Radial180Bottom => (new Vector2(rect.Center.X, rect.Bottom), 180f),
                FillOrigin.Radial180Left => (new Vector2(rect.X, rect.Center.Y), -90f),
                FillOrigin.Radial180Top => (new Vector2(rect.Center.X, rect.Y), 0f),
                _ => (new Vector2(rect.Right, rect.Center.Y), 90f),
            };
        }
        else
        {
            span = 360;
            center = rect.Center;
            start = o switch
            {
                FillOrigin.Radial360Bottom => 90f,
                FillOrigin.Radial360Right => 0f,
                FillOrigin.Radial360Top => -90f,
                _ => 180f,
            };
        }
        var sweep = span * amount;
        if (!clockwise)
        {
            start = start + span - sweep;
        }
        // Far enough to reach every corner of the rectangle from the centre.
        var dx = MathF.Max(MathF.Abs(center.X - rect.X), MathF.Abs(rect.Right - center.X));
        var dy = MathF.Max(MathF.Abs(center.Y - rect.Y), MathF.Abs(rect.Bottom - center.Y));
        var radius = MathF.Sqrt(dx * dx + dy * dy);
        return new FillShape(true, rect, center, radius, Normalize(start), sweep);
    }

    private static float Normalize(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>True when a point lies in the filled part (used for ray casts against partly filled images).</summary>
    public bool Contains(Vector2 p)
    {
        if (!Clip.Contains(p))
        {
            return false;
        }

        if (!IsSector)
        {
            return true;
        }

        if (SweepAngle >= 360f)
        {
            return true;
        }

        var d = p - Center;
        if (d.LengthSquared() < 1e-6f)
        {
            return SweepAngle > 0;
        }

        var angle = Normalize(MathF.Atan2(d.Y, d.X) * (180f / MathF.PI));
        var rel = Normalize(angle - StartAngle);
        return rel <= SweepAngle + 0.01f;
    }
}
