using System.Numerics;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

/// <summary>Toggle helpers.</summary>
public static class ToggleExtensions
{
    /// <summary>Sets a toggle's value without raising its change event.</summary>
    public static void SetIsOnWithoutNotify(Toggle toggle, bool value)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        toggle.SetIsOnWithoutNotify(value);
    }
}

/// <summary>Rectangle helpers.</summary>
public static class RectExtensions
{
    /// <summary>The rectangle scaled by <paramref name="scale"/> about its centre.</summary>
    public static RectF Scale(this RectF rect, float scale) => rect.Scale(scale, scale);

    /// <summary>The rectangle scaled by <paramref name="xScale"/> and <paramref name="yScale"/> about its centre.</summary>
    public static RectF Scale(this RectF rect, float xScale, float yScale)
    {
        var c = rect.Center;
        var w = rect.Width * xScale;
        var h = rect.Height * yScale;
        return new RectF(c.X - w / 2f, c.Y - h / 2f, w, h);
    }
}

/// <summary>Rectangle-transform helpers.</summary>
public static class RectTransformExtensions
{
    /// <summary>
    /// The world rectangle of <paramref name="rt"/> (canvas units): from its bottom-left world corner to its top-right
    /// world corner. World space has y downwards, so the rectangle is given from its smaller corner with a positive
    /// size: the area the rectangle covers.
    /// </summary>
    public static RectF GetWorldRect(this RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetWorldCorners(corners);
        var a = corners[0];
        var b = corners[2];
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
