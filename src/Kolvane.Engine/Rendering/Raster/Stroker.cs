using System.Numerics;

namespace Kolvane.Engine.Rendering.Raster;

/// <summary>
/// Outlines of thick lines with round caps and round joins: every straight piece becomes a capsule (a rectangle
/// with a half disc at each end), all wound the same way, so their non-zero union is exactly the stroke.
/// </summary>
internal static class Stroker
{
    public static List<Polyline> Capsules(IReadOnlyList<Polyline> lines, float halfWidth, float tolerance)
    {
        var result = new List<Polyline>();
        if (!(halfWidth > 0))
        {
            return result;
        }

        var arcSteps = ArcSteps(halfWidth, tolerance);
        foreach (var line in lines)
        {
            var pts = line.Points;
            if (pts.Length == 0)
            {
                continue;
            }

            var pieces = line.Closed ? pts.Length : pts.Length - 1;
            var drewAny = false;
            for (var i = 0; i < pieces; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                if (Vector2.DistanceSquared(a, b) < 1e-8f)
                {
                    continue;
                }

                result.Add(Capsule(a, b, halfWidth, arcSteps));
                drewAny = true;
            }
            if (!drewAny)
            {
                result.Add(Disc(pts[0], halfWidth, arcSteps * 2));
            }
        }
        return result;
    }

    /// <summary>Pieces of a half circle so that the chords stay within <paramref name="tolerance"/> of the arc.</summary>
    private static int ArcSteps(float radius, float tolerance)
    {
        if (radius <= tolerance)
        {
            return 2;
        }

        var step = 2 * MathF.Acos(1 - tolerance / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / step), 2, 64);
    }

    private static Polyline Capsule(Vector2 a, Vector2 b, float r, int steps)
    {
        var dir = Vector2.Normalize(b - a);
        var baseAngle = MathF.Atan2(dir.Y, dir.X);
        var pts = new Vector2[2 * (steps + 1)];
        var n = 0;
        // Around b from +normal through the tip to −normal, then around a back again: a positive (clockwise on
        // screen) outline in y-down coordinates for every direction.
        for (var i = 0; i <= steps; i++)
        {
            var angle = baseAngle - MathF.PI / 2 + MathF.PI * i / steps;
            pts[n++] = b + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        for (var i = 0; i <= steps; i++)
        {
            var angle = baseAngle + MathF.PI / 2 + MathF.PI * i / steps;
            pts[n++] = a + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return new Polyline(pts, true);
    }

    private static Polyline Disc(Vector2 c, float r, int steps)
    {
        var pts = new Vector2[steps];
        for (var i = 0; i < steps; i++)
        {
            var angle = 2 * MathF.PI * i / steps;
            pts[i] = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return new Polyline(pts, true);
    }
}
