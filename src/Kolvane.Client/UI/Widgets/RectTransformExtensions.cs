using System.Numerics;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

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
