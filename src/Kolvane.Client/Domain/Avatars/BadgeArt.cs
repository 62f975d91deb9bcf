/*
 * Draws level badges as vector shapes in a 256 × 256 design frame and holds the table of bands
 * from which the catalogue builds its badge records. Draw shrinks the frame about its centre by
 * the shape's Fit factor, then DrawFitted paints that shape's parts from back to front and
 * finishes with the number plate. DrawGlow and DrawShadow run the same Draw on a scratch canvas
 * and cast the result, so their outlines follow the badge. NumberArea repeats the Fit arithmetic
 * on the Plate values, which keeps the level text on the drawn plate. Nothing mutable is shared:
 * helpers that change the transform or clip save and restore it.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Rendering.Raster;
using static Kolvane.Domain.Avatars.Tone;

namespace Kolvane.Domain.Avatars;

/// <summary>
/// The level badges: one per level band, from a copper disc for new players to a winged diamond crest, each with
/// its own silhouette and metal, an enamel plate in the middle for the level number, and matching glow and
/// shadow pictures in the same 256 × 256 frame.
/// </summary>
internal static class BadgeArt
{
    /// <summary>
    /// The drawing code uses literal coordinates with 128 as the middle, so changing this constant
    /// alone would shift number areas and glow and shadow scaling without resizing any artwork.
    /// </summary>
    public const int Size = 256;

    /// <summary>A metal look: highlight, body and shadow tones, outline, and the enamel of the number plate.</summary>
    internal sealed record Metal(Color Light, Color Base, Color Dark, Color Ink, Color Enamel, Color Glow);

    /// <summary>
    /// A new value needs its own case in DrawFitted, whose switch has no default: without one, only
    /// the number plate is drawn. Plate and Fit do have fallbacks, a radius of 42 at (128, 128) and
    /// a factor of 0.94.
    /// </summary>
    internal enum Shape
    {
        Disc,
        Shield,
        Star,
        Hexagon,
        Laurel,
        WingedShield,
        Diamond,
        Sunburst,
        Crest,
        Royal,
        Legend,
        Gem,
    }

    /// <summary>
    /// Level becomes the badge's unlock level, and BadgeForLevel stops at the first higher one, so
    /// the table must stay ascending. Ids come from the position in the table (the first is
    /// "badge_01"), so inserting a band renumbers those after it. Glow and Shadow are only passed
    /// on as flags; the catalogue creates both pictures for every band.
    /// </summary>
    internal sealed record Band(int Level, string Description, Shape Shape, Metal Metal, bool Glow, bool Shadow);

    /// <summary>
    /// The metals must stay above Bands: static field initialisers run in textual order, so a metal
    /// declared below the table would still be null when its band is built.
    /// </summary>
    private static readonly Metal Copper = new(Hex("#FFD6B5"), Hex("#D07F4E"), Hex("#8A4526"), Hex("#4A2212"), Hex("#3F8F5A"), Hex("#FFB27A"));
    private static readonly Metal Bronze = new(Hex("#FFE0A8"), Hex("#CC8B45"), Hex("#80501F"), Hex("#47290C"), Hex("#7A3B1E"), Hex("#FFC27A"));
    private static readonly Metal Silver = new(Hex("#FFFFFF"), Hex("#C5D0DC"), Hex("#74849A"), Hex("#323B4B"), Hex("#3D5C92"), Hex("#D8ECFF"));
    private static readonly Metal Gold = new(Hex("#FFF7C2"), Hex("#F2BE3C"), Hex("#A86E0E"), Hex("#553504"), Hex("#C7344A"), Hex("#FFE27A"));
    private static readonly Metal Platinum = new(Hex("#FFFFFF"), Hex("#D5E3F2"), Hex("#8399B8"), Hex("#27365A"), Hex("#5B3FB5"), Hex("#BFE6FF"));
    /// <summary>
    /// Shares its light, base and dark tones with Gold; only the ink, enamel and glow differ. The
    /// gold crown on the Legend badge therefore matches its body.
    /// </summary>
    private static readonly Metal Ruby = new(Hex("#FFF7C2"), Hex("#F2BE3C"), Hex("#A86E0E"), Hex("#5A1020"), Hex("#B8173E"), Hex("#FF7AA8"));
    private static readonly Metal Diamond = new(Hex("#FFFFFF"), Hex("#A9ECFF"), Hex("#4C86E0"), Hex("#1B2F6B"), Hex("#2A2F8F"), Hex("#9FF3FF"));

    /// <summary>The bands in ascending level; glow from level 30, shadow from level 10.</summary>
    public static readonly Band[] Bands =
    [
        new(1, "First Steps", Shape.Disc, Copper, false, false),
        new(3, "Apprentice", Shape.Shield, Bronze, false, false),
        new(5, "Rising Star", Shape.Star, Bronze, false, false),
        new(8, "Sharp Mind", Shape.Hexagon, Silver, false, false),
        new(10, "Puzzle Adept", Shape.Laurel, Silver, false, true),
        new(15, "Grid Guardian", Shape.WingedShield, Silver, false, true),
        new(20, "Gold Solver", Shape.Diamond, Gold, false, true),
        new(25, "Star Player", Shape.Sunburst, Gold, false, true),
        new(30, "Champion", Shape.Crest, Gold, true, true),
        new(35, "Grandmaster", Shape.Royal, Platinum, true, true),
        new(40, "Legend", Shape.Legend, Ruby, true, true),
        new(50, "Sudoku Sage", Shape.Gem, Diamond, true, true),
    ];

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The centre and radius of the number plate of each shape.</summary>
    private static (Vector2 Centre, float Radius) Plate(Shape shape) => shape switch
    {
        Shape.Shield or Shape.WingedShield => (V(128, 120), 40),
        Shape.Star => (V(128, 134), 36),
        Shape.Legend => (V(128, 140), 34),
        Shape.Crest or Shape.Royal => (V(128, 140), 40),
        Shape.Gem => (V(128, 128), 38),
        Shape.Disc => (V(128, 128), 38),
        _ => (V(128, 128), 42),
    };

    /// <summary>
    /// How much each shape is drawn down about the centre so that wings, leaves, ribbons and the glow around them
    /// stay inside the frame.
    /// </summary>
    private static float Fit(Shape shape) => shape switch
    {
        Shape.WingedShield or Shape.Crest or Shape.Legend or Shape.Gem => 0.8f,
        Shape.Royal => 0.84f,
        Shape.Laurel or Shape.Diamond or Shape.Sunburst => 0.9f,
        _ => 0.94f,
    };

    /// <summary>
    /// Returns the plate's centre and usable radius as fractions of the frame, so they hold at any
    /// picture size. Legend has its plate at (128, 140) with radius 34 and a fit of 0.8: y becomes
    /// 128 + 12 × 0.8 = 137.6, or 0.5375, and the radius (34 − 6) × 0.8 = 22.4, or 0.0875. The 6
    /// keeps the text clear of the plate's edge.
    /// </summary>
    public static BadgeNumberArea NumberArea(Band band)
    {
        var (centre, radius) = Plate(band.Shape);
        var k = Fit(band.Shape);
        var fitted = V(128, 128) + (centre - V(128, 128)) * k;
        return new BadgeNumberArea(fitted.X / Size, fitted.Y / Size, (radius - 6) * k / Size, Color.White);
    }

    public static void Draw(RasterCanvas c, Band band)
    {
        var k = Fit(band.Shape);
        c.Save();
        // Must match the arithmetic in NumberArea. The scale keeps overhanging parts in the frame:
        // the longest feather of WingedShield ends near x = −1 before its outline, and 0.8 about
        // the centre brings that to about 25.
        c.ScaleBy(k, k, V(128, 128));
        DrawFitted(c, band);
        c.Restore();
    }

    /// <summary>
    /// Order is depth here: wings, laurels and ribbons come before the body so that it covers their
    /// roots, and crowns come after it so that they overlap its top edge. Bodies not centred on
    /// (128, 128) pass their own centre to Body as well.
    /// </summary>
    private static void DrawFitted(RasterCanvas c, Band band)
    {
        var m = band.Metal;
        switch (band.Shape)
        {
            case Shape.Disc:
                Body(c, m, VectorPath.Circle(128, 128, 76), 0.84f);
                break;
            case Shape.Shield:
                Body(c, m, ShieldPath(), 0.84f);
                break;
            case Shape.Star:
                Body(c, m, Toon.RoundPoly(12, StarPoints(V(128, 134), 104, 50, 5)), 0.8f, V(128, 134));
                break;
            case Shape.Hexagon:
                // Equal outer and inner radii turn the star into a regular polygon: 3 points give
                // 6 corners, 60° apart, with one at the top.
                Body(c, m, Toon.RoundPoly(16, StarPoints(V(128, 128), 102, 102, 3, -90)), 0.85f);
                break;
            case Shape.Laurel:
                Laurel(c, Hex("#6CBF6A"), Hex("#2F6B34"), 102);
                Body(c, m, VectorPath.Circle(128, 128, 74), 0.84f);
                break;
            case Shape.WingedShield:
                Wings(c, m, V(84, 104), 1f);
                Body(c, m, ShieldPath(0.86f), 0.84f);
                break;
            case Shape.Diamond:
                Ribbon(c, m, 196);
                Body(c, m, Toon.RoundPoly(20, V(128, 28), V(226, 126), V(128, 224), V(30, 126)), 0.84f);
                GridMarks(c, m);
                break;
            case Shape.Sunburst:
                Body(c, m, Toon.RoundPoly(5, StarPoints(V(128, 128), 108, 84, 14)), 0.88f);
                c.Stroke(VectorPath.Circle(128, 128, 66), 5, Alpha(m.Dark, 0.5f));
                break;
            case Shape.Crest:
                Wings(c, m, V(84, 128), 0.92f);
                Body(c, m, VectorPath.Circle(128, 140, 72), 0.84f, V(128, 140));
                Crown(c, Gold, V(128, 64), 1f, Hex("#3FA9F5"));
                break;
            case Shape.Royal:
                Laurel(c, Platinum.Base, Platinum.Ink, 104, V(128, 140));
                Body(c, m, Toon.RoundPoly(14, StarPoints(V(128, 140), 80, 80, 3, -90)), 0.84f, V(128, 140));
                Crown(c, Platinum, V(128, 58), 1.05f, Hex("#A36BFF"));
                break;
            case Shape.Legend:
                Wings(c, m, V(84, 136), 0.95f);
                Body(c, m, Toon.RoundPoly(10, StarPoints(V(128, 142), 96, 50, 5)), 0.8f, V(128, 142));
                Crown(c, Gold, V(128, 56), 0.95f, Hex("#FF4F7E"));
                break;
            case Shape.Gem:
                Wings(c, m, V(84, 118), 0.98f);
                Body(c, m, GemPath(), 0.84f, V(128, 128));
                GemFacets(c, m);
                Crown(c, Diamond, V(128, 40), 0.9f, Hex("#FF6FD8"));
                Sparkles(c);
                break;
        }
        // Comes last so that the plate hides the stretches of grid lines and gem facets that run
        // across the middle.
        NumberPlate(c, m, band.Shape);
    }

    public static void DrawGlow(RasterCanvas c, Band band)
    {
        // The scratch canvas takes the same pixel size and transform, so the badge lands on the
        // same pixels as in its own picture. Lengths passed to DrawImageShadow are converted from
        // design units by the width: at 128 pixels the scale is 0.5 and 9 becomes 4.5.
        var body = new RasterCanvas(c.Width, c.Height) { Transform = c.Transform };
        Draw(body, band);
        var scale = c.Width / (float)Size;
        c.DrawImageShadow(body, 0, 0, band.Metal.Glow, 9 * scale, 2.2f);
    }

    public static void DrawShadow(RasterCanvas c, Band band)
    {
        var body = new RasterCanvas(c.Width, c.Height) { Transform = c.Transform };
        Draw(body, band);
        var scale = c.Width / (float)Size;
        // The downward offset is rounded to whole pixels: 7 units give 7 at full size and 2 at 64
        // pixels (from 1.75), but 0 at 18 pixels or less.
        c.DrawImageShadow(body, 0, (int)MathF.Round(7 * scale), Alpha(Hex("#1A1030"), 0.5f), 5 * scale);
    }

    /// <summary>The metal body: outline, bevelled rim (the inner part lit the other way), and a gloss.</summary>
    private static void Body(RasterCanvas c, Metal m, VectorPath outer, float inset, Vector2? centre = null)
    {
        var mid = centre ?? V(128, 128);
        var (min, max) = outer.Bounds;
        // Stroked before the fill, which then covers the part of the line inside the path and
        // leaves the ink as an outer rim. The other parts of the badge use the same
        // stroke-then-fill order.
        c.Stroke(outer, 11, m.Ink);
        c.Fill(outer, new LinearGradient(min, max,
            new GradientStop(0, m.Light), new GradientStop(0.4f, m.Base), new GradientStop(0.75f, m.Dark), new GradientStop(1, m.Base)));
        // Scaling about the shape's own middle keeps the rim even. For the star, centred at y =
        // 134 with an inset of 0.8, scaling about 128 instead would push the inner part up by 1.2
        // units.
        var inner = outer.Transformed(Matrix3x2.CreateScale(inset, mid));
        c.Stroke(inner, 3, Alpha(m.Ink, 0.35f));
        c.Fill(inner, new LinearGradient(min, max,
            new GradientStop(0, m.Dark), new GradientStop(0.35f, m.Base), new GradientStop(0.7f, m.Light), new GradientStop(1, m.Base)));
        c.Save();
        c.ClipTo(inner);
        c.Fill(VectorPath.Ellipse(mid.X - 30, min.Y + (max.Y - min.Y) * 0.22f, (max.X - min.X) * 0.42f, (max.Y - min.Y) * 0.2f, -20),
            new RadialGradient(V(mid.X - 40, min.Y + (max.Y - min.Y) * 0.2f), (max.X - min.X) * 0.42f, Alpha(Color.White, 0.5f), Alpha(Color.White, 0)));
        c.Restore();
    }

    /// <summary>The enamel plate for the level number, sunk into the body with a metal ring.</summary>
    private static void NumberPlate(RasterCanvas c, Metal m, Shape shape)
    {
        var (centre, r) = Plate(shape);
        c.FillShadow(VectorPath.Circle(centre, r), Alpha(m.Ink, 0.45f), 3, V(0, 2));
        c.FillCircle(centre, r + 5, new LinearGradient(centre - V(r, r), centre + V(r, r), m.Dark, m.Light));
        var plate = VectorPath.Circle(centre, r);
        c.Fill(plate, new RadialGradient(centre - V(0, r * 0.5f), r * 1.5f, Lighten(m.Enamel, 0.25f), Darken(m.Enamel, 0.25f)));
        c.Save();
        c.ClipTo(plate);
        // The ring is shifted 3 units down and clipped to the plate, so only its upper part shows,
        // as a shadow under the rim. With r = 38 it lies 32.5 to 37.5 units above the centre,
        // while at the bottom it starts at 38.5 and is cut off.
        c.Stroke(VectorPath.Circle(centre + V(0, 3), r), 5, Alpha(Darken(m.Enamel, 0.6f), 0.5f));
        c.Fill(VectorPath.Ellipse(centre.X, centre.Y - r * 0.55f, r * 0.75f, r * 0.38f), new RadialGradient(centre - V(0, r * 0.6f), r * 0.8f, Alpha(Color.White, 0.35f), Alpha(Color.White, 0)));
        c.Restore();
    }

    private static VectorPath ShieldPath(float scale = 1f)
    {
        // The right and left halves are mirror images, so x values of matching points add up to
        // 256 (210 and 46, 214 and 42). Edit them in pairs to keep the shield symmetrical.
        var p = new VectorPath()
            .MoveTo(128, 30)
            .CubicTo(V(160, 44), V(190, 46), V(210, 44))
            .CubicTo(V(214, 120), V(196, 186), V(128, 226))
            .CubicTo(V(60, 186), V(42, 120), V(46, 44))
            .CubicTo(V(66, 46), V(96, 44), V(128, 30))
            .Close();
        return scale == 1f ? p : p.Transformed(Matrix3x2.CreateScale(scale, V(128, 128)));
    }

    private static VectorPath GemPath() => Toon.RoundPoly(6,
        V(84, 52), V(172, 52), V(214, 100), V(128, 222), V(42, 100));

    /// <summary>
    /// These coordinates are placed by hand just inside GemPath, such as 48 to 208 against its
    /// corners at 42 and 214, so a change to that outline has to be repeated here.
    /// </summary>
    private static void GemFacets(RasterCanvas c, Metal m)
    {
        var lines = new VectorPath()
            .MoveTo(48, 100).LineTo(208, 100)
            .MoveTo(90, 56).LineTo(76, 100).LineTo(128, 214)
            .MoveTo(166, 56).LineTo(180, 100).LineTo(128, 214)
            .MoveTo(110, 56).LineTo(100, 100)
            .MoveTo(146, 56).LineTo(156, 100);
        c.Stroke(lines, 2.5f, Alpha(Color.White, 0.55f));
    }

    /// <summary>
    /// Returns twice as many corners as points, alternating between the outer and inner radius in
    /// equal steps from the rotation angle in degrees. Five points give 10 corners 36° apart: outer
    /// at −90 (straight up), inner at −54, and so on.
    /// </summary>
    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner, int points, float rotation = -90)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            pts[i] = centre + VectorPath.Polar(i % 2 == 0 ? outer : inner, rotation + 180f * i / points);
        }

        return pts;
    }

    /// <summary>Feathered wings on both sides, rooted at <paramref name="root"/> (left side; mirrored for the right).</summary>
    private static void Wings(RasterCanvas c, Metal m, Vector2 root, float scale)
    {
        for (var side = 0; side < 2; side++)
        {
            c.Save();
            if (side == 1)
            {
                // Mirrors x about 128, so a root at 84 lands on 172. The Restore at the end of
                // each pass keeps the flip from reaching the parts drawn next.
                c.ScaleBy(-1, 1, V(128, 0));
            }

            float[] angles = [-150, -165, -180, -195];
            float[] lengths = [74, 80, 72, 58];
            // Runs backwards so that the lowest feather (−195°, pointing slightly down) is painted
            // first and each higher one overlaps it.
            for (var i = angles.Length - 1; i >= 0; i--)
            {
                var dir = VectorPath.Polar(1, angles[i]);
                var tip = root + dir * lengths[i] * scale;
                // Centre distance and half-length are both 0.55 of the length, so each feather
                // starts exactly at the root and ends at 1.1 times its length: 81.4 units for 74.
                var mid = root + dir * lengths[i] * scale * 0.55f;
                var feather = VectorPath.Ellipse(mid, lengths[i] * scale * 0.55f, 15 * scale, angles[i]);
                c.Stroke(feather, 9, m.Ink);
                c.Fill(feather, new LinearGradient(root, tip, m.Light, m.Dark));
            }
            c.Restore();
        }
    }

    /// <summary>Two laurel branches curving up both sides from the bottom.</summary>
    private static void Laurel(RasterCanvas c, Color leaf, Color ink, float radius, Vector2? centre = null)
    {
        var mid = centre ?? V(128, 128);
        for (var side = 0; side < 2; side++)
        {
            c.Save();
            if (side == 1)
            {
                c.ScaleBy(-1, 1, V(128, 0));
            }

            c.Stroke(new VectorPath().ArcTo(mid, radius - 6, radius - 6, 100, 110), 5, ink);
            for (var k = 0; k < 7; k++)
            {
                // Seven steps run from 108°, just left of the bottom, to 198°, slightly above the
                // left side. The mirrored pass only forms a matching branch because the centres in
                // use have x = 128.
                var angle = 108 + k * 15f;
                var at = mid + VectorPath.Polar(radius - 6, angle);
                foreach (var outward in new[] { -1f, 1f })
                {
                    // Each step gets a pair of leaves, 11 units outside and 11 inside the branch,
                    // both moved 5 along it and tilted 35° to opposite sides. Their half-length
                    // shrinks from 13 to 9.4 towards the tip.
                    var leafCentre = at + VectorPath.Polar(11, angle + (outward > 0 ? 0 : 180)) + VectorPath.Polar(5, angle + 90);
                    var shape = VectorPath.Ellipse(leafCentre, 13 - k * 0.6f, 6.5f, angle + 90 + outward * 35);
                    c.Stroke(shape, 6, ink);
                    c.Fill(shape, new LinearGradient(leafCentre - V(8, 8), leafCentre + V(8, 8), Lighten(leaf, 0.3f), Darken(leaf, 0.15f)));
                }
            }
            c.Restore();
        }
    }

    /// <summary>A three-pointed crown with balls on its points and a gem in the middle.</summary>
    private static void Crown(RasterCanvas c, Metal m, Vector2 at, float scale, Color gem)
    {
        c.Save();
        // The move comes before the scale so that the position itself is not scaled; the crown's
        // points are then given around its own origin. At scale 0.9 and x = 128, the left point at
        // −48 lands on 84.8.
        c.Translate(at.X, at.Y);
        c.ScaleBy(scale, scale);
        var crown = Toon.RoundPoly(3, V(-42, 20), V(-48, -22), V(-22, 0), V(0, -34), V(22, 0), V(48, -22), V(42, 20));
        c.Stroke(crown, 9, m.Ink);
        c.Fill(crown, new LinearGradient(V(-40, -30), V(40, 20), m.Light, m.Dark));
        foreach (var tip in new[] { V(-48, -24), V(0, -36), V(48, -24) })
        {
            var ball = VectorPath.Circle(tip, 7);
            c.Stroke(ball, 7, m.Ink);
            c.Fill(ball, new RadialGradient(tip - V(2, 2), 8, m.Light, m.Base));
        }
        var band = VectorPath.RoundedRect(-44, 10, 88, 16, 6);
        c.Stroke(band, 8, m.Ink);
        c.Fill(band, new LinearGradient(V(0, 8), V(0, 26), m.Light, m.Dark));
        var jewel = VectorPath.Ellipse(0, -4, 8, 10);
        c.Stroke(jewel, 5, m.Ink);
        c.Fill(jewel, new RadialGradient(V(-2, -8), 12, Lighten(gem, 0.5f), gem));
        c.Restore();
    }

    /// <summary>Ribbon tails hanging behind the bottom of the badge.</summary>
    private static void Ribbon(RasterCanvas c, Metal m, float y)
    {
        for (var side = 0; side < 2; side++)
        {
            c.Save();
            if (side == 1)
            {
                c.ScaleBy(-1, 1, V(128, 0));
            }

            // With y = 196 the tail spans 166 to 242, so its upper end lies behind the diamond and
            // only the lower part hangs out. It takes the enamel colour to match the number plate.
            var tail = Toon.RoundPoly(3, V(96, y - 30), V(126, y - 12), V(100, y + 46), V(88, y + 30), V(72, y + 38));
            c.Stroke(tail, 10, m.Ink);
            c.Fill(tail, new LinearGradient(V(80, y - 20), V(110, y + 40), Lighten(m.Enamel, 0.2f), Darken(m.Enamel, 0.2f)));
            c.Restore();
        }
    }

    /// <summary>A faint 3 × 3 grid on the body around the plate: a nod to the game.</summary>
    private static void GridMarks(RasterCanvas c, Metal m)
    {
        var lines = new VectorPath();
        foreach (var o in new[] { -24f, 24f })
        {
            lines.MoveTo(128 + o, 62).LineTo(128 + o, 194);
            // The rows are centred on 126, not 128, because the diamond's side corners sit at that
            // height. This puts them at 102 and 150, and the columns at 104 and 152.
            lines.MoveTo(62, 126 + o).LineTo(194, 126 + o);
        }
        c.Save();
        // Follows the inset part of the diamond by hand (98 × 0.84 is about 82 units to each
        // side), keeping the lines off the rim. Changing the corners or inset in DrawFitted means
        // changing these points too.
        c.ClipTo(Toon.RoundPoly(16, V(128, 44), V(210, 126), V(128, 208), V(46, 126)));
        c.Stroke(lines, 3, Alpha(m.Dark, 0.45f));
        c.Restore();
    }

    /// <summary>
    /// Positions are in the frame before fitting, so at the gem's 0.8 the one at (220, 60) appears
    /// at (201.6, 73.6). Each glow is laid down first so that the white core stays crisp on top.
    /// Being part of Draw, the sparkles also feed the glow and shadow pictures.
    /// </summary>
    private static void Sparkles(RasterCanvas c)
    {
        foreach (var (at, r) in new[] { (V(40, 52), 12f), (V(220, 60), 9f), (V(214, 206), 11f), (V(42, 196), 7f) })
        {
            c.FillGlow(Toon.Twinkle(at, r), Alpha(Hex("#BFF6FF"), 0.9f), 3, 1.2f);
            c.Fill(Toon.Twinkle(at, r), Color.White);
        }
    }
}
