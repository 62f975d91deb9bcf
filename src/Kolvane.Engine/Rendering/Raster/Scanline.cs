/*
 * Computes anti-aliased coverage for flattened shapes inside a pixel rectangle. A caller picks a
 * target rectangle, and Rasterize turns the polylines into sorted non-horizontal edges, then
 * sweeps downwards, keeping the edges that meet the current sample line in an active list. AddSpan
 * collects each line's inside spans in two row buffers, which are summed into the mask once per
 * pixel row and zeroed for the next. All of that working state is local to one Rasterize call.
 */
using System.Numerics;

namespace Kolvane.Engine.Rendering.Raster;

/// <summary>An integer pixel rectangle; empty when either side is not positive.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>
    /// Yields the default rectangle at (0, 0) when the two only touch or lie apart, so the position
    /// means nothing once IsEmpty is true.
    /// </summary>
    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return x1 <= x0 || y1 <= y0 ? default : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public PixelRect Inflate(int by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    /// <summary>The smallest pixel rectangle holding every point.</summary>
    public static PixelRect Around(IReadOnlyList<Polyline> polylines)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in polylines)
        {
            foreach (var v in p.Points)
            {
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
                {
                    continue;
                }

                x0 = MathF.Min(x0, v.X);
                y0 = MathF.Min(y0, v.Y);
                x1 = MathF.Max(x1, v.X);
                y1 = MathF.Max(y1, v.Y);
            }
        }
        // The start values are inverted, so this holds only when no finite point was seen.
        if (x1 < x0)
        {
            return default;
        }

        // Keeps the int conversions and the width and height sums far from overflow; floats hold
        // every whole number up to this size.
        const float Limit = 1 << 24;
        int ix0 = (int)MathF.Floor(Math.Clamp(x0, -Limit, Limit)), iy0 = (int)MathF.Floor(Math.Clamp(y0, -Limit, Limit));
        int ix1 = (int)MathF.Ceiling(Math.Clamp(x1, -Limit, Limit)), iy1 = (int)MathF.Ceiling(Math.Clamp(y1, -Limit, Limit));
        // At least one pixel per side, so a lone point or an axis-aligned line on whole
        // coordinates does not give an empty rectangle: x from 3 to 3 becomes width 1.
        return new PixelRect(ix0, iy0, Math.Max(ix1 - ix0, 1), Math.Max(iy1 - iy0, 1));
    }
}

/// <summary>How much of each pixel of <see cref="Bounds"/> a shape covers, 0..1, row by row.</summary>
internal sealed class CoverageMask(PixelRect bounds)
{
    public PixelRect Bounds { get; } = bounds;

    public float[] Values { get; } = new float[Math.Max(bounds.Width, 0) * Math.Max(bounds.Height, 0)];

    /// <summary>
    /// Takes the same absolute pixel coordinates as Bounds, and x and y must lie within it. With
    /// Bounds at (10, 5) and width 4, pixel (11, 6) reads index 5.
    /// </summary>
    public float this[int x, int y] => Values[(y - Bounds.Y) * Bounds.Width + (x - Bounds.X)];
}

/// <summary>
/// Turns polygons into pixel coverage. Each pixel row is sampled on <see cref="SubRows"/> evenly spaced
/// horizontal lines; on each line the inside spans (by the fill rule) are found from the sorted edge crossings
/// and added with their exact fractional extent at both ends, so edges get 1/16 steps vertically and exact
/// coverage horizontally. Every polyline is treated as closed.
/// </summary>
internal static class Scanline
{
    public const int SubRows = 16;

    /// <summary>
    /// A non-horizontal side stored top to bottom, live for sample lines in [YTop, YBottom). The
    /// half-open range makes a vertex shared by two stacked edges count once. Direction keeps the
    /// original sense: 1 downwards, -1 upwards.
    /// </summary>
    private struct Edge
    {
        public float YTop;
        public float YBottom;
        public float XAtTop;
        public float Slope;
        public int Direction;
    }

    private struct Crossing
    {
        public float X;
        public int Direction;
    }

    /// <summary>Coverage of the polygons within <paramref name="target"/> (which must not be empty).</summary>
    public static CoverageMask Rasterize(IReadOnlyList<Polyline> polylines, FillRule rule, PixelRect target)
    {
        var mask = new CoverageMask(target);
        if (target.IsEmpty)
        {
            return mask;
        }

        var edges = BuildEdges(polylines, target);
        if (edges.Count == 0)
        {
            return mask;
        }

        // The sweep takes edges through an index that only moves forward, which needs them ordered
        // by top.
        edges.Sort(static (a, b) => a.YTop.CompareTo(b.YTop));

        int width = target.Width;
        // A span reaching the right border ends at index width, so both buffers need room past the
        // last pixel.
        var partial = new float[width + 1];
        var runs = new float[width + 2];
        var active = new List<Edge>();
        var crossings = new Crossing[16];
        var next = 0;
        const float Weight = 1f / SubRows;
        float left = target.X, right = target.Right;

        for (var row = 0; row < target.Height; row++)
        {
            var py = target.Y + row;
            var touched = false;
            for (var k = 0; k < SubRows; k++)
            {
                // Samples at the middle of each sub-row: py + 0.03125 first, py + 0.96875 last.
                var sy = py + (k + 0.5f) * Weight;
                while (next < edges.Count && edges[next].YTop <= sy)
                {
                    active.Add(edges[next++]);
                }

                var count = 0;
                // Runs backwards because removal moves the last edge into slot i, and that edge
                // has already been handled on this line.
                for (var i = active.Count - 1; i >= 0; i--)
                {
                    var e = active[i];
                    if (e.YBottom <= sy)
                    {
                        active[i] = active[^1];
                        active.RemoveAt(active.Count - 1);
                        continue;
                    }
                    if (e.YTop > sy)
                    {
                        continue;
                    }

                    if (count == crossings.Length)
                    {
                        Array.Resize(ref crossings, count * 2);
                    }

                    // Worked out from the edge's top each time, so no error builds up down the
                    // edge and edges starting above the target need no special step.
                    crossings[count++] = new Crossing { X = e.XAtTop + (sy - e.YTop) * e.Slope, Direction = e.Direction };
                }
                if (count < 2)
                {
                    continue;
                }

                SortByX(crossings, count);
                var winding = 0;
                var spanStart = 0f;
                for (var i = 0; i < count; i++)
                {
                    // A span opens or closes only when the inside state flips. Two overlapping
                    // shapes of the same direction give windings 1, 2, 1, 0: one span under
                    // NonZero, two under EvenOdd.
                    var wasInside = Inside(winding, rule);
                    winding += crossings[i].Direction;
                    var isInside = Inside(winding, rule);
                    if (!wasInside && isInside)
                    {
                        spanStart = crossings[i].X;
                    }
                    else if (wasInside && !isInside)
                    {
                        AddSpan(partial, runs, spanStart, crossings[i].X, left, right, Weight);
                        touched = true;
                    }
                }
            }
            if (!touched)
            {
                continue;
            }

            var values = mask.Values;
            var offset = row * width;
            var run = 0f;
            for (var x = 0; x < width; x++)
            {
                // Running sum of the run starts and ends, giving the weight of the sub-rows that
                // cover this pixel as a whole.
                run += runs[x];
                var v = partial[x] + run;
                values[offset + x] = v >= 1f ? 1f : v <= 0f ? 0f : v;
                partial[x] = 0;
                runs[x] = 0;
            }
            // The loop clears only the slots of real pixels; leftovers here would leak into later
            // rows.
            partial[width] = 0;
            runs[width] = 0;
            runs[width + 1] = 0;
        }
        return mask;
    }

    /// <summary>
    /// The bit test also works for negative windings, as -1 &amp; 1 is 1.
    /// </summary>
    private static bool Inside(int winding, FillRule rule) => rule == FillRule.EvenOdd ? (winding & 1) != 0 : winding != 0;

    /// <summary>Adds the span [x0, x1) of one sub-row: fractional ends directly, whole pixels as a run.</summary>
    private static void AddSpan(float[] partial, float[] runs, float x0, float x1, float left, float right, float weight)
    {
        if (x0 < left)
        {
            x0 = left;
        }

        if (x1 > right)
        {
            x1 = right;
        }

        // Drops spans wholly outside the target, and the negated test also rejects NaN.
        if (!(x1 > x0))
        {
            return;
        }

        var i0 = (int)MathF.Floor(x0 - left);
        var i1 = (int)MathF.Floor(x1 - left);
        var f0 = x0 - left - i0;
        var f1 = x1 - left - i1;
        if (i0 == i1)
        {
            partial[i0] += (f1 - f0) * weight;
            return;
        }
        // With left 0, a span from 1.25 to 4.5 adds 0.75 of the weight to pixel 1 and 0.5 to pixel
        // 4, while the run starts at 2 and stops at 4, filling pixels 2 and 3.
        partial[i0] += (1 - f0) * weight;
        runs[i0 + 1] += weight;
        runs[i1] -= weight;
        partial[i1] += f1 * weight;
    }

    /// <summary>
    /// Insertion sort in place over the first count items; entries beyond are stale from earlier
    /// lines.
    /// </summary>
    private static void SortByX(Crossing[] items, int count)
    {
        for (var i = 1; i < count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].X > item.X)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private static List<Edge> BuildEdges(IReadOnlyList<Polyline> polylines, PixelRect target)
    {
        var edges = new List<Edge>();
        float top = target.Y, bottom = target.Bottom;
        foreach (var poly in polylines)
        {
            var pts = poly.Points;
            if (pts.Length < 2)
            {
                continue;
            }

            for (var i = 0; i < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                // Horizontal sides cross no sample line and would divide by zero in the slope.
                if (a.Y == b.Y || !IsFinite(a) || !IsFinite(b))
                {
                    continue;
                }

                var dir = b.Y > a.Y ? 1 : -1;
                if (dir < 0)
                {
                    (a, b) = (b, a);
                }

                // Culls by height only. Edges left or right of the target must stay, since they
                // set the winding and span ends of pixels inside it.
                if (b.Y <= top || a.Y >= bottom)
                {
                    continue;
                }

                var slope = (b.X - a.X) / (b.Y - a.Y);
                edges.Add(new Edge { YTop = a.Y, YBottom = b.Y, XAtTop = a.X, Slope = slope, Direction = dir });
            }
        }
        return edges;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
