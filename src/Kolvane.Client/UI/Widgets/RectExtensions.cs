using Kolvane.Engine.Rendering;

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
