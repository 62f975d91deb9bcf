/*
 * Paints twenty cartoon portraits from fixed coordinates in a 256-unit square whose y axis points
 * down. Cast ties each id suffix and description to a drawing method, and that method passes its
 * ink colour and a callback to Portrait, which clips the canvas, creates the Toon and runs the
 * callback. Later shapes cover earlier ones, so the order of calls is the depth order, roughly
 * from things behind the body to the eyes and mouth. Features inside Both are written for the left
 * side and mirrored about x = 128, while Within confines markings to a shape.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Rendering.Raster;
using static Kolvane.Domain.Avatars.Tone;

namespace Kolvane.Domain.Avatars;

/// <summary>
/// The avatar pictures: a cast of friendly characters drawn in code, head and shoulders, on a transparent
/// 256 × 256 square and kept inside its inscribed circle, so they sit on the user image's coloured disc.
/// </summary>
internal static class AvatarArt
{
    /// <summary>
    /// The drawings use literal coordinates around the centre 128, so changing this number alone
    /// would not rescale them.
    /// </summary>
    public const int Size = 256;

    /// <summary>The characters in catalogue order: id suffix, description, drawing.</summary>
    public static readonly (string Name, string Description, Action<RasterCanvas> Draw)[] Cast =
    [
        ("cat", "Ginger the cat", Cat),
        ("dog", "Biscuit the puppy", Dog),
        ("bear", "Bramble the bear", Bear),
        ("rabbit", "Clover the bunny", Rabbit),
        ("frog", "Pip the frog", Frog),
        ("fox", "Rusty the fox", Fox),
        ("panda", "Bao the panda", Panda),
        ("penguin", "Pebble the penguin", Penguin),
        ("owl", "Hoot the owl", Owl),
        ("koala", "Gumnut the koala", Koala),
        ("hedgehog", "Prickles the hedgehog", Hedgehog),
        ("raccoon", "Bandit the raccoon", Raccoon),
        ("monkey", "Mango the monkey", Monkey),
        ("tiger", "Stripes the tiger", Tiger),
        ("lion", "Sunny the lion", Lion),
        ("bee", "Buzz the bee", Bee),
        ("octopus", "Inky the octopus", Octopus),
        ("unicorn", "Stardust the unicorn", Unicorn),
        ("robot", "Bolt the robot", Robot),
        ("dragon", "Ember the dragon", Dragon),
    ];

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Sets up the clip to the disc and runs the drawing.</summary>
    private static void Portrait(RasterCanvas c, Color ink, Action<Toon> draw)
    {
        // Saving before the clip lets Restore remove it again, together with anything else the
        // drawing changed on the canvas; otherwise the caller would go on drawing inside the disc.
        c.Save();
        c.ClipTo(Toon.Disc());
        draw(new Toon(c, ink));
        c.Restore();
    }

    /// <summary>Shoulders at the bottom of the disc, with an optional lighter chest.</summary>
    private static void Shoulders(Toon t, Color fill, Color? chest = null, float top = 196, float width = 96)
    {
        // The ellipse's centre lies 70 below top and its vertical radius is 78, so the body really
        // starts 8 units above top: with the defaults it peaks at y = 188 and spans x from 32 to
        // 224. Its lower part falls outside the square.
        var body = VectorPath.Ellipse(128, top + 70, width, 78);
        t.Part(body, fill, 0.8f);
        if (chest is { } ch)
        {
            // The chest scales with the body's width but not its height: width 96 gives a
            // half-width of about 40. A null chest leaves the body in one colour.
            t.Within(body, () => t.Patch(VectorPath.Ellipse(128, top + 62, width * 0.42f, 58), ch, 0.4f));
        }
    }

    /// <summary>
    /// The ears come before the head so that the head, whose top is at y = 62, hides their bases.
    /// The muzzle has to follow the forehead and cheek marks, and the whiskers follow the blush
    /// they cross.
    /// </summary>
    private static void Cat(RasterCanvas c) => Portrait(c, Hex("#5B2F1E"), t =>
    {
        var fur = Hex("#F5A04A");
        var stripe = Hex("#D9772E");
        var cream = Hex("#FFF1DE");
        Shoulders(t, fur, cream);
        t.Both(() =>
        {
            var ear = Toon.RoundPoly(9, V(58, 108), V(66, 34), V(120, 74));
            t.Part(ear, fur);
            t.Flat(Toon.RoundPoly(6, V(70, 96), V(73, 52), V(106, 78)), Hex("#FFB7B0"));
        });
        var head = VectorPath.Ellipse(128, 134, 86, 72);
        t.Part(head, fur);
        t.Within(head, () =>
        {
            // Tabby marks on the forehead and cheeks.
            t.Flat(Toon.RoundPoly(4, V(120, 62), V(136, 62), V(128, 92)), stripe);
            // This stripe and the next are a mirrored pair written out by hand, starting 30 units
            // either side of 128, so they need to be moved together.
            t.Flat(Toon.RoundPoly(4, V(98, 66), V(110, 64), V(108, 86)), stripe);
            t.Flat(Toon.RoundPoly(4, V(146, 64), V(158, 66), V(148, 86)), stripe);
            t.Both(() =>
            {
                // The cheek stripes start at x = 40, just outside the head's left edge at 42. The
                // clip trims them, so they seem to run in from the outline without a gap.
                t.Flat(Toon.RoundPoly(3, V(40, 128), V(64, 132), V(40, 138)), stripe);
                t.Flat(Toon.RoundPoly(3, V(40, 146), V(62, 146), V(42, 154)), stripe);
            });
        });
        t.Patch(new VectorPath().AddEllipse(V(112, 168), 22, 17).AddEllipse(V(144, 168), 22, 17), cream, 0.3f);
        t.Both(() =>
        {
            t.Eye(V(94, 136), 15);
            t.Blush(V(74, 166), 14, 9);
            t.Line(new VectorPath().MoveTo(80, 166).LineTo(44, 160), 3f, Alpha(t.Ink, 0.8f));
            t.Line(new VectorPath().MoveTo(82, 174).LineTo(46, 178), 3f, Alpha(t.Ink, 0.8f));
        });
        t.Part(Toon.RoundPoly(4, V(119, 153), V(137, 153), V(128, 164)), Hex("#FF8E9E"), 0.5f);
        // The mouth hangs just below the nose, whose lowest point is y = 164; moving one calls for
        // moving the other.
        t.CatMouth(V(128, 166), 16);
    });

    /// <summary>
    /// The head ends at y = 198, just above the collar at 200, and the tag's circle overlaps the
    /// collar's lower edge by 4 units so that it appears to hang from it. Unlike the cat's, these
    /// ears are drawn after the head and flop over its sides.
    /// </summary>
    private static void Dog(RasterCanvas c) => Portrait(c, Hex("#4A2C1C"), t =>
    {
        var fur = Hex("#E2AE72");
        var ear = Hex("#8C5B3C");
        var white = Hex("#FFF8EE");
        Shoulders(t, fur, white);
        // Collar with a little gold tag.
        var collar = VectorPath.RoundedRect(70, 200, 116, 18, 9);
        t.Part(collar, Hex("#E2474B"), 0.6f);
        t.Part(VectorPath.Circle(128, 224, 10), Hex("#FFD34D"));
        var head = VectorPath.Ellipse(128, 126, 78, 72);
        t.Part(head, fur);
        t.Within(head, () =>
        {
            t.Patch(VectorPath.SmoothClosed(V(128, 60), V(140, 100), V(150, 140), V(128, 150), V(106, 140), V(116, 100)), white, 0.2f);
            // Drawn outside Both, so only the left eye gets the brown patch.
            t.Patch(VectorPath.Ellipse(96, 116, 24, 22, -20), Hex("#C98F55"), 0.3f);
        });
        t.Both(() =>
        {
            var flop = VectorPath.SmoothClosed(V(70, 72), V(52, 78), V(36, 118), V(40, 162), V(58, 170), V(70, 150), V(78, 100));
            t.Part(flop, ear);
        });
        t.Patch(VectorPath.Ellipse(128, 164, 38, 27), white, 0.3f);
        t.Both(() =>
        {
            t.Eye(V(98, 124), 13);
            t.Blush(V(80, 158), 12, 8);
        });
        // Open mouth with a tongue under the nose.
        var mouth = new VectorPath().MoveTo(108, 168).QuadTo(V(128, 200), V(148, 168)).QuadTo(V(128, 176), V(108, 168)).Close();
        t.Part(mouth, Hex("#7A2E35"), 0);
        // The mouth is closed by two curves between the same corners, with middles at y = 184 and
        // y = 172. The tongue's top is at 180, so only its upper 4 units show; the clip hides the
        // rest.
        t.Within(mouth, () => t.Flat(VectorPath.Ellipse(128, 190, 12, 10), Hex("#FF7D93")));
        // Drawn before the nose, which reaches down to y = 163 and covers the upper end of this
        // line, so the two join cleanly.
        t.Line(new VectorPath().MoveTo(128, 158).LineTo(128, 170), 4f);
        t.Part(VectorPath.Ellipse(128, 152, 16, 11), Hex("#3A2A2E"), 0.5f);
        t.Gloss(V(122, 148), 6, 3, -10, 0.7f);
    });

    /// <summary>
    /// The head comes after both the ears and the scarf. It reaches y = 202 while the scarf starts
    /// at 198, so the chin rests over the knot, and the inner parts of the round ears disappear
    /// behind the head.
    /// </summary>
    private static void Bear(RasterCanvas c) => Portrait(c, Hex("#3E2414"), t =>
    {
        var fur = Hex("#B07442");
        var light = Hex("#F2D3A6");
        Shoulders(t, fur, Hex("#CF9560"));
        // A little blue scarf knot.
        t.Part(VectorPath.RoundedRect(76, 198, 104, 20, 10), Hex("#4D8FE0"), 0.6f);
        t.Both(() =>
        {
            t.Part(VectorPath.Circle(64, 70, 28), fur);
            t.Patch(VectorPath.Circle(66, 72, 15), light, 0.3f);
        });
        var head = VectorPath.Ellipse(128, 128, 80, 74);
        t.Part(head, fur);
        t.Part(VectorPath.Ellipse(128, 162, 36, 28), light, 0.5f);
        t.Both(() =>
        {
            t.Eye(V(96, 124), 11);
            t.Blush(V(76, 152), 13, 8);
        });
        // The nose sits inside the muzzle, which spans y from 134 to 190, and must be drawn after
        // it. The mouth then starts 2 units below the nose's tip.
        t.Part(Toon.RoundPoly(7, V(114, 146), V(142, 146), V(128, 160)), Hex("#3B2622"), 0.4f);
        t.Gloss(V(124, 149), 5, 2.5f, 0, 0.7f);
        t.CatMouth(V(128, 162), 14);
    });

    /// <summary>
    /// The two ears differ, so each is drawn separately and not through Both. The head starts at y
    /// = 76 and covers their lower ends. There is no chest patch, which leaves the front free for
    /// the bow.
    /// </summary>
    private static void Rabbit(RasterCanvas c) => Portrait(c, Hex("#5C4A6B"), t =>
    {
        var fur = Hex("#F6F2F8");
        var inner = Hex("#FFB6C9");
        Shoulders(t, fur, null);
        // One ear straight up, one bent over at the tip.
        t.Part(VectorPath.Ellipse(98, 62, 19, 50, -10), fur);
        t.Flat(VectorPath.Ellipse(98, 66, 9, 36, -10), inner);
        // The upright part and the drooping tip share one path, so they are painted as a single
        // shape. The pink lining that follows covers only the upright part.
        var bent = new VectorPath().AddEllipse(V(156, 74), 18, 40, 12).AddEllipse(V(180, 38), 27, 15, 32);
        t.Part(bent, fur);
        t.Flat(VectorPath.Ellipse(157, 82, 8, 26, 12), inner);
        var head = VectorPath.Ellipse(128, 142, 76, 66);
        t.Part(head, fur);
        // A little bow under the chin.
        t.Part(Toon.RoundPoly(4, V(128, 214), V(104, 202), V(104, 226)), Hex("#FF8FB1"), 0.5f);
        t.Part(Toon.RoundPoly(4, V(128, 214), V(152, 202), V(152, 226)), Hex("#FF8FB1"), 0.5f);
        // The knot goes on last because the two halves of the bow meet in a point at (128, 214),
        // which it covers.
        t.Part(VectorPath.Circle(128, 214, 7), Hex("#FF7AA2"), 0.3f);
        t.Both(() =>
        {
            t.Eye(V(98, 140), 13);
            t.Blush(V(80, 166), 14, 9, 0.6f);
        });
        t.Patch(new VectorPath().AddEllipse(V(116, 172), 16, 12).AddEllipse(V(140, 172), 16, 12), Hex("#FFFFFF"), 0.2f);
        t.Part(Toon.RoundPoly(4, V(121, 158), V(135, 158), V(128, 166)), Hex("#FF8FA8"), 0.4f);
        t.CatMouth(V(128, 168), 14, 4f);
        // Centred on 128: 121.5 plus half of 13. The dark line is drawn first, and the white fill
        // then hides its inner half, leaving about 2.5 units of outline around the teeth.
        var teeth = VectorPath.RoundedRect(121.5f, 175, 13, 11, 3);
        t.Line(teeth, 5f);
        t.Flat(teeth, Color.White);
        t.Line(new VectorPath().MoveTo(128, 176).LineTo(128, 185), 2f);
    });

    /// <summary>
    /// The eyes sit on top of the head, so there are no ears to hide behind it. The two spots on
    /// the skin are placed unevenly and kept out of Both, so they are not mirrored.
    /// </summary>
    private static void Frog(RasterCanvas c) => Portrait(c, Hex("#2D5A28"), t =>
    {
        var skin = Hex("#86CC55");
        var belly = Hex("#E2F5B0");
        Shoulders(t, skin, belly);
        // The eye bulges belong to the head's own path, 48 units either side of the centre, so
        // head and bulges form one silhouette with no seam. The eye whites, radius 25, must stay
        // within the bulges, radius 36.
        var head = new VectorPath().AddEllipse(V(128, 148), 96, 62).AddCircle(V(80, 96), 36).AddCircle(V(176, 96), 36);
        t.Part(head, skin);
        t.Both(() =>
        {
            t.Part(VectorPath.Circle(80, 94, 25), Color.White, 0.3f);
            t.Eye(V(82, 96), 15, lookX: 0.1f);
            t.Blush(V(62, 162), 16, 10, 0.8f, Hex("#FF7FA0"));
        });
        t.Within(head, () =>
        {
            t.Flat(VectorPath.Circle(150, 130, 6), Hex("#6DB443"));
            t.Flat(VectorPath.Circle(104, 124, 4), Hex("#6DB443"));
        });
        // The control points at y = 190 pull the curve down to 182.5 at its middle, not to 190
        // itself.
        t.Line(new VectorPath().MoveTo(84, 160).CubicTo(V(104, 190), V(152, 190), V(172, 160)), 5.5f);
        // The nostrils are strokes only 2 units long but 5 wide, so they read as dots.
        t.Line(new VectorPath().MoveTo(120, 140).LineTo(120, 142), 5f);
        t.Line(new VectorPath().MoveTo(136, 140).LineTo(136, 142), 5f);
    });

    /// <summary>
    /// The head is widest at y = 152, from 34 to 222, and narrows to a chin at 198, which gives the
    /// pointed muzzle. Its points come in pairs about x = 128, so an edit on one side needs its
    /// twin.
    /// </summary>
    private static void Fox(RasterCanvas c) => Portrait(c, Hex("#5A2416"), t =>
    {
        var fur = Hex("#F2803A");
        var white = Hex("#FFF6EC");
        var dark = Hex("#4A2A22");
        Shoulders(t, fur, white);
        t.Both(() =>
        {
            var ear = Toon.RoundPoly(8, V(50, 110), V(56, 24), V(118, 72));
            t.Part(ear, fur);
            // The dark circle is centred almost on the ear's tip and clipped to the ear, so it
            // colours just the tip, down to about y = 48. The pale lining is painted afterwards.
            t.Within(ear, () => t.Flat(VectorPath.Circle(54, 22, 26), dark));
            t.Flat(Toon.RoundPoly(5, V(66, 96), V(66, 52), V(100, 76)), Hex("#FFE2CC"));
        });
        var head = VectorPath.SmoothClosed(V(128, 62), V(178, 70), V(208, 108), V(222, 152), V(176, 180), V(128, 198),
            V(80, 180), V(34, 152), V(48, 108), V(78, 70));
        t.Part(head, fur);
        t.Within(head, () =>
        {
            // The white runs past the head on purpose of the clip: it spans x from 28 to 228
            // against the head's 34 to 222, so the colour reaches the edge of the cheeks
            // everywhere.
            t.Patch(VectorPath.SmoothClosed(V(28, 152), V(80, 140), V(128, 152), V(176, 140), V(228, 152), V(174, 196),
                V(128, 212), V(82, 196)), white, 0.2f);
            t.Flat(Toon.Wedge(V(128, 60), V(128, 98), 22), Hex("#E26A2A"));
        });
        t.Both(() =>
        {
            t.Eye(V(96, 128), 13);
            t.Blush(V(78, 160), 12, 8);
        });
        t.Part(VectorPath.Ellipse(128, 166, 12, 8.5f), dark, 0.5f);
        t.Gloss(V(124, 163), 5, 2.5f, 0, 0.7f);
        t.CatMouth(V(128, 174), 12, 4f);
    });

    /// <summary>
    /// The bamboo is drawn before the shoulders and so stands behind them. The black ears come
    /// before the white head, which covers their inner edges.
    /// </summary>
    private static void Panda(RasterCanvas c) => Portrait(c, Hex("#26222C"), t =>
    {
        var white = Hex("#FBFAF7");
        var black = Hex("#35313D");
        // A stalk of bamboo behind the shoulder.
        c.Save();
        // The turn applies to the stalk and its two joint lines, which can therefore be written as
        // if upright. Restore ends it before the leaf, whose own angle is given separately;
        // without it the whole panda would tilt.
        c.Rotate(18, V(206, 200));
        t.Part(VectorPath.RoundedRect(196, 120, 22, 150, 10), Hex("#7CC45A"), 0.5f);
        t.Line(new VectorPath().MoveTo(198, 168).LineTo(216, 168), 4f);
        t.Line(new VectorPath().MoveTo(198, 214).LineTo(216, 214), 4f);
        c.Restore();
        t.Part(VectorPath.Ellipse(232, 148, 24, 10, -30), Hex("#5FAE45"), 0.4f);
        Shoulders(t, black, white);
        t.Both(() => t.Part(VectorPath.Circle(64, 70, 27), black));
        var head = VectorPath.Ellipse(128, 132, 86, 74);
        t.Part(head, white);
        t.Both(() =>
        {
            // Three layers whose order matters: the dark patch, a white disc of radius 12.5 and an
            // eye of 9.5. The white ring left between them keeps the eye visible against the
            // patch.
            t.Patch(VectorPath.Ellipse(94, 134, 23, 30, 35), black, 0.3f);
            t.Flat(VectorPath.Circle(96, 130, 12.5f), Color.White);
            t.Eye(V(96, 130), 9.5f);
            t.Blush(V(72, 166), 12, 8, 0.55f);
        });
        t.Part(Toon.RoundPoly(6, V(116, 154), V(140, 154), V(128, 166)), black, 0.3f);
        t.CatMouth(V(128, 168), 14, 4f);
    });

    /// <summary>
    /// The shoulders are set a little higher and wider than the default, with their top at y = 184.
    /// The head is drawn after the scarf and overlaps it by 8 units, from 192 to 200.
    /// </summary>
    private static void Penguin(RasterCanvas c) => Portrait(c, Hex("#1C2236"), t =>
    {
        var navy = Hex("#3B4A6E");
        var white = Color.White;
        Shoulders(t, navy, white, 192, 100);
        // A warm scarf with one end hanging down.
        t.Part(VectorPath.RoundedRect(156, 200, 26, 56, 10), Hex("#E8474C"), 0.5f);
        // The band follows the hanging end and covers its top, so the end seems to come out from
        // under it.
        t.Part(VectorPath.RoundedRect(70, 192, 116, 24, 12), Hex("#F05A5E"), 0.5f);
        t.Line(new VectorPath().MoveTo(160, 232).LineTo(178, 232), 3.5f, Hex("#FFFFFF"));
        var head = VectorPath.Ellipse(128, 124, 82, 76);
        t.Part(head, navy);
        // Two discs around the eyes and an ellipse below them share one path, so the overlaps
        // merge into a single white face with a dip between the eyes.
        t.Within(head, () => t.Patch(new VectorPath().AddCircle(V(100, 136), 38).AddCircle(V(156, 136), 38).AddEllipse(V(128, 166), 56, 36), white, 0.25f));
        t.Both(() =>
        {
            t.Eye(V(102, 134), 12.5f);
            t.Blush(V(80, 162), 12, 8, 0.6f);
        });
        t.Part(Toon.RoundPoly(5, V(112, 152), V(144, 152), V(128, 172)), Hex("#FFAA33"), 0.6f);
        t.Gloss(V(75, 84), 20, 10, -35, 0.25f);
    });

    /// <summary>
    /// Shoulders is not used: one large ellipse from y = 52 to 268 serves as head and body
    /// together. The ear tufts come first so that it covers their bases, while the wings come after
    /// it and lie on its sides.
    /// </summary>
    private static void Owl(RasterCanvas c) => Portrait(c, Hex("#223049"), t =>
    {
        var feathers = Hex("#6E8FC2");
        var belly = Hex("#B6CBEA");
        var face = Hex("#F8ECD6");
        t.Both(() => t.Part(Toon.RoundPoly(7, V(56, 96), V(48, 30), V(104, 62)), Hex("#5C7BAE")));
        var body = VectorPath.Ellipse(128, 160, 94, 108);
        t.Part(body, feathers);
        t.Within(body, () =>
        {
            t.Patch(VectorPath.Ellipse(128, 232, 56, 60), belly, 0.3f);
            for (var row = 0; row < 3; row++)
            {
                for (var k = -2; k <= 2; k++)
                {
                    // Five feather marks per row, 22 apart, with the middle row moved by half that
                    // distance to stagger them like tiles. Row 0 starts at 128 - 44 = 84 and row 1
                    // at 95.
                    var x = 128 + k * 22 + (row % 2) * 11;
                    var y = 196 + row * 16;
                    t.Line(new VectorPath().ArcTo(V(x, y - 6), 8, 6, 20, 140), 3f, Hex("#7E9CCB"));
                }
            }
        });
        t.Both(() => t.Part(VectorPath.Ellipse(40, 196, 26, 58, 12), Hex("#56739F")));
        // The face discs are centred on the same points as the eyes, 94 and its mirror 162. With
        // radius 40 they overlap by 12 units and join across the middle.
        t.Part(new VectorPath().AddCircle(V(94, 124), 40).AddCircle(V(162, 124), 40), face, 0.4f);
        t.Both(() =>
        {
            t.Part(VectorPath.Circle(94, 124, 24), Hex("#FFC93F"), 0.5f);
            t.Eye(V(94, 124), 15);
        });
        // The second MoveTo lifts the pen, so one path holds both brows. Both slope down towards
        // the beak, and their points mirror each other by hand.
        t.Line(new VectorPath().MoveTo(70, 78).QuadTo(V(100, 70), V(126, 90)).MoveTo(186, 78).QuadTo(V(156, 70), V(130, 90)), 5f);
        t.Part(Toon.RoundPoly(4, V(118, 146), V(138, 146), V(128, 168)), Hex("#F29129"), 0.5f);
    });

    /// <summary>
    /// The ears are drawn before the head, which covers their inner sides. The large nose is 40
    /// wide and 48 high and is painted over the head, so the smile is set low, at y = 186, to clear
    /// it.
    /// </summary>
    private static void Koala(RasterCanvas c) => Portrait(c, Hex("#373C4A"), t =>
    {
        var grey = Hex("#A6AEBC");
        var light = Hex("#EDF0F4");
        Shoulders(t, grey, light);
        t.Part(VectorPath.Ellipse(186, 224, 26, 12, -25), Hex("#7CBF8A"), 0.4f);
        // The leaf's vein passes through the leaf's centre: the midpoint of its two ends is (186,
        // 224).
        t.Line(new VectorPath().MoveTo(166, 234).LineTo(206, 214), 3f);
        t.Both(() =>
        {
            t.Part(Toon.Fluffy(V(52, 100), 44, 9, 7), grey);
            t.Patch(Toon.Fluffy(V(56, 104), 27, 7, 5), light, 0.3f);
        });
        var head = VectorPath.Ellipse(128, 138, 78, 70);
        t.Part(head, grey);
        t.Both(() =>
        {
            t.Eye(V(94, 130), 10.5f);
            t.Blush(V(76, 162), 12, 8, 0.55f);
        });
        t.Part(VectorPath.SmoothClosed(V(128, 128), V(146, 136), V(148, 162), V(128, 176), V(108, 162), V(110, 136)), Hex("#3D3846"), 0.4f);
        t.Gloss(V(121, 140), 5, 9, 10, 0.6f);
        t.Smile(V(128, 186), 18, 3.5f, 4f);
    });

    /// <summary>
    /// The spines go down first, then the body, ears and face over them, so only the outer fringe
    /// stays visible. The body is its own, narrower ellipse, painted after the spines, where
    /// Shoulders would normally come first.
    /// </summary>
    private static void Hedgehog(RasterCanvas c) => Portrait(c, Hex("#4A2E1E"), t =>
    {
        var spines = Hex("#8E5C3C");
        var face = Hex("#F6D8AE");
        // A cap of spines over the top and sides, pointing outwards.
        var tips = new List<Vector2>();
        for (var i = 0; i <= 22; i++)
        {
            // Angles run from 150 to 390 degrees, over the top at 270 because y points down. Even
            // steps reach radius 120 and odd ones 90, which gives 12 points with 11 notches
            // between them. The first lands near (24, 203) and the last mirrors it. The float
            // factor keeps the division from truncating.
            var angle = 150 + 240f * i / 22;
            tips.Add(V(128, 146) + VectorPath.Polar(i % 2 == 0 ? 120 : 90, angle) * new Vector2(1, 0.95f));
        }
        // These two points close the outline along the bottom, where the body and face cover it.
        tips.Add(V(172, 200));
        tips.Add(V(84, 200));
        var cap = Toon.RoundPoly(4, tips.ToArray());
        t.Part(cap, spines, 1.2f);
        t.Within(cap, () =>
        {
            for (var i = 0; i < 11; i++)
            {
                // The odd multiples match the notch angles above, so i = 0 points at about 161
                // degrees. Each stroke starts at radius 66 and runs towards its notch; the clip
                // trims any excess. Changing the number of spines means changing both loops.
                var dir = VectorPath.Polar(1, 150 + 240f * (2 * i + 1) / 22);
                t.Line(new VectorPath().MoveTo(V(128, 146) + dir * 66).LineTo(V(128, 146) + dir * 92), 4f, Hex("#B07A50"));
            }
        });
        // An apple caught on the spines.
        t.Part(new VectorPath().AddCircle(V(184, 50), 18).AddCircle(V(199, 53), 16), Hex("#EE4B4B"));
        t.Line(new VectorPath().MoveTo(191, 37).QuadTo(V(191, 28), V(197, 24)), 4f);
        t.Part(VectorPath.Ellipse(205, 30, 10, 5, -20), Hex("#6FC25B"), 0.3f);
        t.Gloss(V(178, 44), 6, 4, -30, 0.6f);
        t.Part(VectorPath.Ellipse(128, 266, 80, 64), Hex("#EBC38F"), 0.5f);
        t.Both(() => t.Part(VectorPath.Circle(66, 118, 14), face));
        // The top centre, at y = 100, lies lower than its neighbours at 86, which gives the
        // hairline a dip in the middle.
        var mask = VectorPath.SmoothClosed(V(128, 100), V(158, 86), V(190, 114), V(194, 156), V(164, 190), V(128, 200),
            V(92, 190), V(62, 156), V(66, 114), V(98, 86));
        t.Part(mask, face);
        t.Both(() =>
        {
            t.Eye(V(102, 144), 11.5f);
            t.Blush(V(82, 170), 11, 7, 0.6f);
        });
        t.Patch(VectorPath.Ellipse(128, 174, 18, 13), Hex("#FFEBD2"), 0.2f);
        t.Part(VectorPath.Ellipse(128, 166, 9, 7), Hex("#33262A"), 0.3f);
        t.Gloss(V(125, 164), 3, 2, 0, 0.8f);
        t.Smile(V(128, 180), 12, 2.5f, 3.5f);
    });

    /// <summary>
    /// The markings build up in order inside the head: pale brows, the dark mask over their lower
    /// edges, the stripe down the forehead, then the pale muzzle over the mask's lower middle.
    /// </summary>
    private static void Raccoon(RasterCanvas c) => Portrait(c, Hex("#2A2832"), t =>
    {
        var fur = Hex("#A09EAE");
        var light = Hex("#F1EFF5");
        var mask = Hex("#3C3946");
        Shoulders(t, fur, light);
        t.Both(() =>
        {
            var ear = Toon.RoundPoly(12, V(48, 100), V(60, 34), V(112, 70));
            t.Part(ear, fur);
            t.Flat(Toon.RoundPoly(7, V(64, 88), V(68, 52), V(100, 74)), mask);
        });
        var head = VectorPath.SmoothClosed(V(128, 62), V(182, 72), V(212, 116), V(224, 150), V(184, 178), V(128, 192),
            V(72, 178), V(32, 150), V(44, 116), V(74, 72));
        t.Part(head, fur);
        t.Within(head, () =>
        {
            t.Both(() => t.Patch(VectorPath.Ellipse(88, 108, 26, 14, -12), light, 0.2f));
            // Two tilted ellipses and a small one between them share a path, so the mask crosses
            // the bridge of the nose without a break. The centres 92 and 164 and the angles 14 and
            // -14 mirror each other.
            t.Patch(new VectorPath().AddEllipse(V(92, 134), 38, 21, 14).AddEllipse(V(164, 134), 38, 21, -14).AddEllipse(V(128, 138), 20, 12), mask, 0.3f);
            t.Flat(Toon.Wedge(V(128, 62), V(128, 118), 16), mask);
            t.Patch(VectorPath.Ellipse(128, 172, 40, 26), light, 0.2f);
        });
        t.Both(() =>
        {
            // The eye would be lost on the dark mask, so a lighter disc 2 units larger goes
            // underneath as a rim.
            t.Flat(VectorPath.Circle(94, 134, 13), Hex("#8A8798"));
            t.Eye(V(94, 134), 11);
            t.Blush(V(70, 166), 11, 7, 0.5f);
        });
        t.Part(VectorPath.Ellipse(128, 160, 12, 8), Hex("#25222B"), 0.4f);
        t.Gloss(V(124, 157), 5, 2.5f, 0, 0.7f);
        t.CatMouth(V(128, 168), 12, 4f);
    });

    /// <summary>
    /// The ears are centred on x = 48, exactly the head's left edge, so the head, drawn later,
    /// hides about half of each. The tuft of hair also comes first, and its base disappears below
    /// the top of the head at y = 50.
    /// </summary>
    private static void Monkey(RasterCanvas c) => Portrait(c, Hex("#3E2216"), t =>
    {
        var fur = Hex("#8C5A3C");
        var face = Hex("#F6D0A8");
        Shoulders(t, fur, Hex("#B07A55"));
        t.Both(() =>
        {
            t.Part(VectorPath.Circle(48, 136, 27), fur);
            t.Patch(VectorPath.Circle(50, 137, 16), Hex("#F0B58C"), 0.3f);
        });
        t.Part(VectorPath.SmoothClosed(V(116, 58), V(120, 36), V(134, 28), V(130, 44), V(146, 40), V(140, 60)), fur);
        var head = VectorPath.Circle(128, 130, 80);
        t.Part(head, fur);
        // Eye areas and muzzle are one path, so they form a single face patch. The eyes at 104
        // must stay inside the discs centred on 102.
        t.Part(new VectorPath().AddCircle(V(102, 124), 32).AddCircle(V(154, 124), 32).AddEllipse(V(128, 164), 52, 36), face, 0.5f);
        t.Both(() =>
        {
            t.Eye(V(104, 124), 12);
            t.Blush(V(84, 160), 11, 7, 0.6f);
        });
        t.Flat(VectorPath.Ellipse(121, 150, 3.5f, 2.5f), t.Ink);
        t.Flat(VectorPath.Ellipse(135, 150, 3.5f, 2.5f), t.Ink);
        var grin = new VectorPath().MoveTo(106, 164).QuadTo(V(128, 196), V(150, 164)).QuadTo(V(128, 172), V(106, 164)).Close();
        t.Part(grin, Hex("#8A2E36"), 0);
        // The grin's lower edge reaches y = 180 at its middle and the tongue starts at 177, so
        // just 3 units of it show.
        t.Within(grin, () => t.Flat(VectorPath.Ellipse(128, 186, 12, 9), Hex("#FF7D93")));
    });

    /// <summary>
    /// The round ears go behind the head. Inside the head the stripes come before the white muzzle,
    /// which covers whatever runs into it.
    /// </summary>
    private static void Tiger(RasterCanvas c) => Portrait(c, Hex("#3A1F12"), t =>
    {
        var fur = Hex("#F7A23B");
        var white = Hex("#FFF8EE");
        var stripe = Hex("#33201A");
        Shoulders(t, fur, white);
        // Repeats the body ellipse that Shoulders makes from its defaults, 196 + 70 = 266 with
        // radii 96 and 78, because Shoulders does not hand its path back. If those defaults
        // change, this has to follow, or the flank stripes will no longer fit the body.
        t.Within(VectorPath.Ellipse(128, 266, 96, 78), () => t.Both(() =>
        {
            t.Flat(Toon.Wedge(V(30, 230), V(70, 222), 14), stripe);
            t.Flat(Toon.Wedge(V(36, 252), V(74, 244), 14), stripe);
        }));
        t.Both(() =>
        {
            t.Part(VectorPath.Circle(62, 72, 26), fur);
            t.Patch(VectorPath.Circle(64, 74, 14), white, 0.3f);
        });
        var head = VectorPath.Ellipse(128, 134, 88, 72);
        t.Part(head, fur);
        t.Within(head, () =>
        {
            t.Flat(Toon.Wedge(V(128, 60), V(128, 92), 16), stripe);
            // The two side stripes are mirrored by hand, from 20 units off centre at the top to 14
            // at the bottom, so they lean inwards.
            t.Flat(Toon.Wedge(V(108, 62), V(114, 84), 11), stripe);
            t.Flat(Toon.Wedge(V(148, 62), V(142, 84), 11), stripe);
            t.Both(() =>
            {
                t.Flat(Toon.Wedge(V(38, 118), V(72, 124), 14), stripe);
                t.Flat(Toon.Wedge(V(40, 140), V(70, 142), 12), stripe);
                t.Patch(VectorPath.Ellipse(96, 110, 14, 7, -8), white, 0.2f);
            });
            t.Patch(new VectorPath().AddCircle(V(106, 168), 30).AddCircle(V(150, 168), 30), white, 0.2f);
        });
        t.Both(() =>
        {
            t.Eye(V(96, 132), 13);
            t.Blush(V(74, 160), 11, 7, 0.5f);
        });
        t.Part(Toon.RoundPoly(5, V(116, 150), V(140, 150), V(128, 162)), Hex("#F0889A"), 0.4f);
        t.CatMouth(V(128, 164), 16);
    });

    /// <summary>
    /// The mane is painted over the shoulders, the ears over the mane and the face over both.
    /// Moving the ears before the mane would hide them, since it reaches 114 units from the centre.
    /// </summary>
    private static void Lion(RasterCanvas c) => Portrait(c, Hex("#5A2E12"), t =>
    {
        var mane = Hex("#D8702E");
        var face = Hex("#F8C565");
        var muzzle = Hex("#FFF0CF");
        Shoulders(t, face, muzzle, 200);
        var outer = Toon.Fluffy(V(128, 128), 114, 14, 16);
        t.Part(outer, mane, 1.2f);
        // A smaller, lighter layer centred 4 units lower leaves a darker rim of mane around it,
        // thicker at the top than at the bottom.
        t.Patch(Toon.Fluffy(V(128, 132), 92, 14, 10, -77), Hex("#E98A3C"), 0.4f);
        t.Both(() =>
        {
            t.Part(VectorPath.Circle(80, 72, 19), face);
            t.Patch(VectorPath.Circle(81, 73, 10), Hex("#E9A04E"), 0.2f);
        });
        var head = VectorPath.Ellipse(128, 138, 70, 66);
        t.Part(head, face);
        t.Patch(new VectorPath().AddEllipse(V(113, 166), 21, 16).AddEllipse(V(143, 166), 21, 16), muzzle, 0.2f);
        t.Both(() =>
        {
            t.Eye(V(100, 132), 12);
            t.Blush(V(82, 160), 11, 7, 0.55f);
        });
        t.Part(Toon.RoundPoly(6, V(115, 150), V(141, 150), V(128, 163)), Hex("#7A4030"), 0.4f);
        t.Gloss(V(124, 153), 5, 2.5f, 0, 0.6f);
        t.CatMouth(V(128, 166), 14, 4f);
    });

    /// <summary>
    /// The wings come first, behind the body and head. The feelers also precede the head, which
    /// covers their roots at (108, 72). The body is its own ellipse, slightly wider than the
    /// default shoulders.
    /// </summary>
    private static void Bee(RasterCanvas c) => Portrait(c, Hex("#2E2418"), t =>
    {
        var yellow = Hex("#FFD23F");
        var black = Hex("#2F2A2C");
        t.Both(() =>
        {
            var wing = VectorPath.Ellipse(56, 92, 38, 24, -35);
            // The stroke is twice the line width because the fill painted next covers its inner
            // half, leaving one line width outside the wing. The fill is slightly see-through,
            // unlike the solid colours used elsewhere in this drawing.
            c.Stroke(wing, t.LineWidth * 2, t.Ink);
            c.Fill(wing, new LinearGradient(V(30, 70), V(80, 110), Alpha(Hex("#FFFFFF"), 0.95f), Alpha(Hex("#BFE4FF"), 0.9f)));
            t.Line(new VectorPath().MoveTo(40, 104).QuadTo(V(58, 92), V(80, 84)), 3f, Hex("#9CC8E8"));
        });
        var body = VectorPath.Ellipse(128, 266, 100, 80);
        t.Part(body, yellow);
        t.Within(body, () =>
        {
            // The bands span the whole square and rely on the clip to follow the body's curve, so
            // they need no ends of their own.
            t.Flat(VectorPath.RoundedRect(0, 212, 256, 20, 0), black);
            t.Flat(VectorPath.RoundedRect(0, 246, 256, 22, 0), black);
        });
        t.Both(() =>
        {
            t.Line(new VectorPath().MoveTo(108, 72).QuadTo(V(96, 40), V(76, 30)), 5f);
            t.Part(VectorPath.Circle(74, 28, 10), black, 0.5f);
        });
        var head = VectorPath.Circle(128, 136, 76);
        t.Part(head, yellow);
        t.Both(() =>
        {
            t.Eye(V(100, 134), 14.5f);
            t.Blush(V(80, 164), 13, 8, 0.65f);
        });
        t.Smile(V(128, 164), 26, 6, 5f);
    });

    /// <summary>
    /// The arms take the place of shoulders. They are drawn before the head, which reaches y = 184
    /// and hides their starting points between 160 and 170.
    /// </summary>
    private static void Octopus(RasterCanvas c) => Portrait(c, Hex("#5B1F47"), t =>
    {
        var skin = Hex("#F47BA8");
        var lighter = Hex("#FFB3CD");
        // Each arm is a list of points from root to tip. The first and last arms mirror each other
        // about x = 128, as do the two middle ones; they are written out in full, so an edit to
        // one needs the same edit to its twin.
        Vector2[][] arms =
        [
            [V(86, 160), V(54, 180), V(38, 204), V(48, 224), V(66, 222), V(68, 208)],
            [V(112, 170), V(104, 200), V(100, 226), V(86, 242)],
            [V(144, 170), V(152, 200), V(156, 226), V(170, 242)],
            [V(170, 160), V(202, 180), V(218, 204), V(208, 224), V(190, 222), V(188, 208)],
        ];
        foreach (var arm in arms)
        {
            var tube = Toon.Tentacle(arm, 34, 13);
            t.Part(tube, skin, 0.6f);
            var along = Toon.SampleSpline(arm, 9);
            // Places suckers at samples 2, 4 and 6, so the sampled curve must hold at least seven
            // points. Their radii shrink towards the tip: 3.9, 3.3, then 2.7.
            for (var i = 2; i < 7; i += 2)
            {
                c.FillCircle(along[i], 4.5f - i * 0.3f, lighter);
            }
        }
        var head = VectorPath.SmoothClosed(V(128, 22), V(188, 42), V(212, 100), V(202, 154), V(164, 180), V(128, 184),
            V(92, 180), V(54, 154), V(44, 100), V(68, 42));
        t.Part(head, skin);
        t.Within(head, () =>
        {
            t.Flat(VectorPath.Circle(96, 62, 10), Hex("#E45E93"));
            t.Flat(VectorPath.Circle(166, 74, 14), Hex("#E45E93"));
            t.Flat(VectorPath.Circle(140, 46, 7), Hex("#E45E93"));
        });
        t.Gloss(V(88, 54), 22, 12, -35, 0.4f);
        t.Both(() =>
        {
            t.Eye(V(98, 122), 15);
            t.Blush(V(78, 152), 13, 8, 0.7f);
        });
        t.Smile(V(128, 150), 20, 5, 4.5f);
    });

    /// <summary>
    /// The long mane comes before the ears and head and falls behind them, while the forelock comes
    /// after the horn and covers its base. The sparkles are filled straight on the canvas, without
    /// ink, and lie far enough in to stay inside the circle.
    /// </summary>
    private static void Unicorn(RasterCanvas c) => Portrait(c, Hex("#5A3A66"), t =>
    {
        var white = Hex("#FFF8FC");
        var pink = Hex("#FF9EC9");
        var lilac = Hex("#B89CFF");
        var sky = Hex("#8FD6FF");
        var lemon = Hex("#FFE27A");
        Shoulders(t, white, null);
        // Back of the mane falling on the shoulders.
        t.Part(VectorPath.SmoothClosed(V(60, 80), V(36, 130), V(34, 200), V(60, 250), V(92, 232), V(86, 150)), lilac);
        t.Part(VectorPath.SmoothClosed(V(180, 78), V(214, 120), V(222, 190), V(200, 246), V(172, 226), V(174, 140)), sky);
        t.Both(() =>
        {
            var ear = Toon.RoundPoly(8, V(70, 96), V(72, 36), V(110, 70));
            t.Part(ear, white);
            t.Flat(Toon.RoundPoly(5, V(80, 86), V(80, 52), V(100, 72)), Hex("#FFC9DF"));
        });
        var head = VectorPath.SmoothClosed(V(128, 60), V(180, 76), V(196, 130), V(188, 184), V(128, 204), V(68, 184), V(60, 130), V(76, 76));
        t.Part(head, white);
        t.Within(head, () => t.Patch(VectorPath.Ellipse(128, 186, 58, 30), Hex("#FFE2EE"), 0.3f));
        // The base at y = 72 lies inside the head, whose top is at 60, so the horn seems to grow
        // out of the forehead.
        var horn = Toon.RoundPoly(4, V(112, 72), V(128, 8), V(144, 72));
        t.Part(horn, lemon, 0.8f);
        t.Within(horn, () =>
        {
            for (var k = 0; k < 4; k++)
            {
                // Four slanted bands, 14 units apart: the first falls from y = 62 on the left to
                // 50 on the right, the last from 20 to 8. They are wider than the horn and the
                // clip cuts them to its sides.
                t.Line(new VectorPath().MoveTo(108, 62 - k * 14).LineTo(148, 50 - k * 14), 3.5f, Hex("#F2B53A"));
            }
        });
        // Forelock: three locks sweeping across the forehead.
        t.Part(VectorPath.SmoothClosed(V(96, 66), V(130, 64), V(134, 88), V(110, 106), V(84, 98)), pink);
        t.Part(VectorPath.SmoothClosed(V(128, 64), V(164, 66), V(174, 92), V(150, 96), V(134, 84)), lilac);
        t.Part(VectorPath.SmoothClosed(V(76, 82), V(96, 76), V(92, 108), V(70, 124), V(64, 104)), sky);
        t.Both(() =>
        {
            t.HappyEye(V(98, 138), 14, 6f);
            // A single short lash at the outer corner; being inside Both, it appears on each eye.
            t.Line(new VectorPath().MoveTo(85, 134).LineTo(78, 128), 3.5f);
            t.Blush(V(82, 162), 13, 8, 0.7f);
        });
        t.Flat(VectorPath.Ellipse(114, 184, 4, 3), Hex("#D98CAD"));
        t.Flat(VectorPath.Ellipse(142, 184, 4, 3), Hex("#D98CAD"));
        t.Smile(V(128, 170), 16, 3.5f, 4f);
        c.Fill(Toon.Twinkle(V(46, 56), 12), Color.White);
        c.Fill(Toon.Twinkle(V(214, 60), 9), Hex("#FFF3B0"));
        c.Fill(Toon.Twinkle(V(216, 150), 7), Color.White);
    });

    /// <summary>
    /// The head covers the lower end of the aerial and the inner 6 units of the side pods, so both
    /// must be drawn before it. The screen follows the head, and the lit parts go on top of the
    /// screen.
    /// </summary>
    private static void Robot(RasterCanvas c) => Portrait(c, Hex("#243044"), t =>
    {
        var metal = Hex("#AFC6DE");
        var steel = Hex("#86A0BD");
        var screen = Hex("#253048");
        var led = Hex("#66F3FF");
        Shoulders(t, steel, null);
        var panel = VectorPath.RoundedRect(98, 214, 60, 40, 10);
        t.Part(panel, metal, 0.5f);
        // The glow goes under the lamp's solid disc, so the light spreads only around its edge.
        // The bulb and the eyes are layered in the same way.
        c.FillGlow(VectorPath.Circle(128, 232, 8), Hex("#FF5A7A"), 5, 1.5f);
        c.FillCircle(V(128, 232), 7, Hex("#FF6F8A"));
        t.Line(new VectorPath().MoveTo(128, 62).LineTo(128, 30), 6f);
        c.FillGlow(VectorPath.Circle(128, 24, 12), Hex("#FF5A6A"), 7, 1.2f);
        t.Part(VectorPath.Circle(128, 24, 11), Hex("#FF5A6A"), 0.8f);
        t.Gloss(V(124, 20), 4, 3, 0, 0.8f);
        t.Both(() => t.Part(VectorPath.RoundedRect(32, 100, 24, 52, 10), steel, 0.6f));
        var head = VectorPath.RoundedRect(50, 56, 156, 140, 36);
        t.Part(head, metal);
        var face = VectorPath.RoundedRect(70, 84, 116, 86, 24);
        t.Part(face, screen, 0.6f);
        t.Both(() =>
        {
            // These calls go to the canvas directly and still get mirrored inside Both. The solid
            // oval that follows is 1 unit smaller each way than the one that glows.
            c.FillGlow(VectorPath.Ellipse(100, 120, 13, 16), led, 6, 1.3f);
            c.Fill(VectorPath.Ellipse(100, 120, 12, 15), led);
            c.FillCircle(V(104, 114), 4, Alpha(Color.White, 0.9f));
            t.Blush(V(84, 146), 10, 6, 0.7f);
            c.FillCircle(V(64, 70), 4.5f, steel);
        });
        var grin = new VectorPath().ArcTo(V(128, 142), 16, 10, 20, 140);
        c.Stroke(grin, 10, Alpha(led, 0.35f));
        c.Stroke(grin, 5, led);
        t.Gloss(V(78, 70), 22, 8, -15, 0.45f);
    });

    /// <summary>
    /// Wings, body and horns precede the head, which hides the horns' bases. The crest comes after
    /// it and straddles its top edge at y = 62, with its tip at 44.
    /// </summary>
    private static void Dragon(RasterCanvas c) => Portrait(c, Hex("#2F2052"), t =>
    {
        var scales = Hex("#8B6BE0");
        var belly = Hex("#FFD98A");
        var horn = Hex("#FFD27A");
        var bone = Hex("#6C51C4");
        t.Both(() =>
        {
            // A bat-like wing behind the shoulder: fingers fan out from the knuckle, the membrane scalloped between them.
            var knuckle = V(42, 92);
            // Starts at the shoulder and goes over the knuckle, then alternates finger tips with
            // notches nearer the body, such as (10, 124) and then (34, 138), to give the scalloped
            // edge.
            var w = Toon.RoundPoly(4, V(84, 186), knuckle, V(10, 124), V(34, 138), V(16, 168), V(42, 168), V(40, 200), V(84, 206));
            t.Part(w, Hex("#B7A2F6"), 0.6f);
            t.Line(new VectorPath().MoveTo(84, 186).LineTo(knuckle), 6f, bone);
            // These ends sit 1 or 2 units from the membrane's three finger tips, so they have to
            // be changed along with the outline above.
            foreach (var tip in new[] { V(12, 125), V(18, 167), V(40, 198) })
            {
                t.Line(new VectorPath().MoveTo(knuckle).LineTo(tip), 3.5f, bone);
            }
        });
        var body = VectorPath.Ellipse(128, 268, 92, 80);
        t.Part(body, scales, 0.8f);
        t.Within(body, () =>
        {
            t.Patch(VectorPath.Ellipse(128, 262, 42, 66), belly, 0.3f);
            for (var k = 0; k < 3; k++)
            {
                // The belly plates are 16 units apart. The control point lies 8 below the ends, so
                // each line sags by 4 in the middle, the first from 212 to 216.
                t.Line(new VectorPath().MoveTo(98, 212 + k * 16).QuadTo(V(128, 220 + k * 16), V(158, 212 + k * 16)), 3f, Hex("#E8B863"));
            }
        });
        t.Both(() => t.Part(new VectorPath().MoveTo(78, 88).CubicTo(V(64, 64), V(62, 42), V(72, 22)).CubicTo(V(82, 46), V(96, 62), V(108, 72)).Close(), horn, 0.6f));
        var head = VectorPath.Ellipse(128, 132, 80, 70);
        t.Part(head, scales);
        t.Part(Toon.RoundPoly(3, V(116, 66), V(128, 44), V(140, 66)), Hex("#5FD0B8"), 0.3f);
        t.Within(head, () =>
        {
            t.Flat(VectorPath.Circle(128, 84, 6), Hex("#7A5AD2"));
            t.Flat(VectorPath.Circle(112, 92, 4), Hex("#7A5AD2"));
            t.Flat(VectorPath.Circle(144, 92, 4), Hex("#7A5AD2"));
        });
        t.Part(VectorPath.Ellipse(128, 170, 40, 24), Hex("#B9A2F7"), 0.5f);
        t.Both(() =>
        {
            t.Eye(V(98, 126), 14.5f);
            t.Blush(V(72, 156), 12, 8, 0.6f);
            t.Flat(VectorPath.Ellipse(115, 162, 4, 3, -20), t.Ink);
        });
        t.Smile(V(128, 176), 24, 3.5f, 4.5f);
        // One small fang on the right: it is outside Both and comes after the smile, so it covers
        // the mouth line where it hangs.
        t.Part(Toon.RoundPoly(1.5f, V(137, 178), V(145, 177), V(142, 186)), Color.White, 0);
    });
}
