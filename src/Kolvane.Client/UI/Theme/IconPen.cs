/*
 * Turns an icon kind into strokes and filled areas on a draw list. A static table, built once when
 * the type is first used, holds every pictogram as marks in unit coordinates, written with
 * one-letter helpers that fill in the mark fields. A second array, indexed by the enum's number,
 * makes the lookup cheap. Drawing a kind walks its marks in order; each is scaled to the target
 * box, given its own stroke width and opacity, and sent to the list as a line, rectangle or circle
 * sector. The tables are only read after that, so pens share them and differ only in list, box,
 * stroke and colour.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Rendering;

namespace Kolvane.UI.Theme;

/// <summary>
/// Draws the pictograms in a unit square (0..1, y down) mapped onto <paramref name="box"/>, with strokes
/// <paramref name="t"/> wide in <paramref name="c"/>. Each pictogram is a row of <see cref="Marks"/>: lines, rings,
/// discs and rounded boxes in unit coordinates.
/// </summary>
internal readonly struct IconPen(DrawList list, RectF box, float t, Color c)
{
    /// <summary>The stroke width, as a fraction of the icon size, a kind is drawn with unless told otherwise.</summary>
    public static float UsualStroke(IconKind kind) =>
        kind is IconKind.Check or IconKind.Cross or IconKind.Diamond or IconKind.Dot or IconKind.Plus or IconKind.Sparkle ? 0.16f : 0.11f;

    /// <summary>
    /// Selects the branch in Draw and so which fields of a mark count: Ring and Disc ignore W and
    /// H, while Disc and FilledBox ignore the weight. A new value needs its own case there, since
    /// the switch has no default and would skip it silently.
    /// </summary>
    public enum Shape
    {
        /// <summary>A round-capped stroke from (X, Y) to (W, H).</summary>
        Line,
        /// <summary>A circle outline around (X, Y) of <see cref="Mark.Radius"/>.</summary>
        Ring,
        /// <summary>A filled circle around (X, Y) of <see cref="Mark.Radius"/>.</summary>
        Disc,
        /// <summary>A rounded rectangle outline at (X, Y) of W × H, turned by <see cref="Mark.Angle"/> about its centre.</summary>
        Box,
        /// <summary>A filled rounded rectangle, as <see cref="Box"/>.</summary>
        FilledBox,
    }

    /// <summary>One stroke or area of a pictogram; <see cref="Weight"/> scales the stroke, <see cref="Alpha"/> the colour.</summary>
    public readonly record struct Mark(Shape Shape, float X, float Y, float W, float H, float Radius, float Weight = 1f)
    {
        /// <summary>
        /// In degrees, and read only for Box and FilledBox; on other shapes it changes nothing.
        /// </summary>
        public float Angle { get; init; }
        /// <summary>
        /// The initialiser runs only through the primary constructor. A default(Mark) has Alpha and
        /// Weight 0 and would be invisible, so make marks with the helpers below.
        /// </summary>
        public float Alpha { get; init; } = 1f;
    }

    /// <summary>
    /// Here W and H carry the end point, not a size: L(0.2, 0.26, 0.8, 0.26) is a level stroke 0.6
    /// long.
    /// </summary>
    private static Mark L(float x1, float y1, float x2, float y2, float weight = 1f) => new(Shape.Line, x1, y1, x2, y2, 0, weight);

    private static Mark R(float cx, float cy, float radius, float weight = 1f) => new(Shape.Ring, cx, cy, 0, 0, radius, weight);

    private static Mark D(float cx, float cy, float radius) => new(Shape.Disc, cx, cy, 0, 0, radius);

    private static Mark B(float x, float y, float w, float h, float radius) => new(Shape.Box, x, y, w, h, radius);

    /// <summary>
    /// Takes no weight because a filled area has no stroke. Diamond, Dot and Sparkle consist only
    /// of filled marks, so the stroke width does not alter them.
    /// </summary>
    private static Mark F(float x, float y, float w, float h, float radius) => new(Shape.FilledBox, x, y, w, h, radius);

    // Eight short teeth around the gear's rim.
    private static IEnumerable<Mark> GearTeeth() =>
        Enumerable.Range(0, 8).Select(i =>
        {
            // Steps of π/4 (45°) spread eight teeth over the full circle. The tuple order is sine
            // first, then cosine.
            var (sin, cos) = MathF.SinCos(i * MathF.PI / 4f);
            // Each tooth runs outwards from radius 0.3 to 0.38 around the centre. For i = 1 both
            // cosine and sine are about 0.707, so it goes from about (0.712, 0.712) to (0.769,
            // 0.769).
            return L(0.5f + cos * 0.3f, 0.5f + sin * 0.3f, 0.5f + cos * 0.38f, 0.5f + sin * 0.38f, 1.5f);
        });

    /// <summary>
    /// Order within a row matters, as later marks paint over earlier ones: People lists its fainter
    /// figure first so that the solid one covers it. Turned shapes are given by their unturned
    /// rectangle; Diamond starts at 0.19 and is 0.62 wide, which centres it on 0.5.
    /// </summary>
    private static readonly Dictionary<IconKind, Mark[]> Table = new()
    {
        [IconKind.Check] = [L(0.18f, 0.54f, 0.41f, 0.76f), L(0.41f, 0.76f, 0.83f, 0.28f)],
        [IconKind.Cross] = [L(0.22f, 0.22f, 0.78f, 0.78f), L(0.78f, 0.22f, 0.22f, 0.78f)],
        [IconKind.Plus] = [L(0.5f, 0.16f, 0.5f, 0.84f), L(0.16f, 0.5f, 0.84f, 0.5f)],
        [IconKind.Diamond] = [F(0.19f, 0.19f, 0.62f, 0.62f, 0.0744f) with { Angle = 45f }],
        [IconKind.Dot] = [D(0.5f, 0.5f, 0.5f)],
        [IconKind.Sparkle] =
        [
            F(0.32f, 0.32f, 0.36f, 0.36f, 0f) with { Angle = 45f },
            F(0.4388f, 0.02f, 0.1224f, 0.96f, 0.0612f),
            F(0.02f, 0.4388f, 0.96f, 0.1224f, 0.0612f),
        ],
        [IconKind.Back] = [L(0.62f, 0.2f, 0.32f, 0.5f), L(0.32f, 0.5f, 0.62f, 0.8f)],
        [IconKind.Forward] = [L(0.38f, 0.2f, 0.68f, 0.5f), L(0.68f, 0.5f, 0.38f, 0.8f)],
        [IconKind.Up] = [L(0.2f, 0.62f, 0.5f, 0.32f), L(0.5f, 0.32f, 0.8f, 0.62f)],
        [IconKind.Close] = [L(0.26f, 0.26f, 0.74f, 0.74f), L(0.74f, 0.26f, 0.26f, 0.74f)],
        [IconKind.Gear] = [.. GearTeeth(), R(0.5f, 0.5f, 0.25f, 1.2f), R(0.5f, 0.5f, 0.08f, 0.9f)],
        [IconKind.Person] = [D(0.5f, 0.32f, 0.16f), F(0.22f, 0.56f, 0.56f, 0.32f, 0.16f)],
        [IconKind.People] =
        [
            D(0.66f, 0.3f, 0.12f) with { Alpha = 0.6f },
            F(0.46f, 0.48f, 0.42f, 0.3f, 0.14f) with { Alpha = 0.6f },
            D(0.38f, 0.36f, 0.14f),
            F(0.12f, 0.56f, 0.52f, 0.32f, 0.15f),
        ],
        [IconKind.Dice] = [B(0.16f, 0.16f, 0.68f, 0.68f, 0.14f), D(0.36f, 0.36f, 0.065f), D(0.5f, 0.5f, 0.065f), D(0.64f, 0.64f, 0.065f)],
        [IconKind.Mail] = [B(0.12f, 0.24f, 0.76f, 0.52f, 0.07f), L(0.16f, 0.3f, 0.5f, 0.55f), L(0.5f, 0.55f, 0.84f, 0.3f)],
        [IconKind.Message] = [B(0.14f, 0.18f, 0.72f, 0.5f, 0.16f), L(0.32f, 0.68f, 0.26f, 0.84f), L(0.26f, 0.84f, 0.46f, 0.68f)],
        [IconKind.Link] =
        [
            B(0.15f, 0.49f, 0.42f, 0.22f, 0.11f) with { Angle = -40f },
            B(0.43f, 0.29f, 0.42f, 0.22f, 0.11f) with { Angle = -40f },
        ],
        [IconKind.Share] =
        [
            L(0.32f, 0.5f, 0.68f, 0.28f),
            L(0.32f, 0.5f, 0.68f, 0.72f),
            D(0.3f, 0.5f, 0.11f),
            D(0.7f, 0.27f, 0.11f),
            D(0.7f, 0.73f, 0.11f),
        ],
        [IconKind.Search] = [R(0.43f, 0.43f, 0.22f), L(0.6f, 0.6f, 0.8f, 0.8f, 1.3f)],
        [IconKind.Bell] =
        [
            F(0.29f, 0.2f, 0.42f, 0.5f, 0.2f),
            F(0.19f, 0.6f, 0.62f, 0.12f, 0.06f),
            D(0.5f, 0.8f, 0.085f),
            D(0.5f, 0.17f, 0.05f),
        ],
        [IconKind.Calendar] =
        [
            B(0.15f, 0.22f, 0.7f, 0.62f, 0.08f),
            L(0.15f, 0.4f, 0.85f, 0.4f),
            L(0.34f, 0.14f, 0.34f, 0.28f),
            L(0.66f, 0.14f, 0.66f, 0.28f),
            D(0.36f, 0.6f, 0.05f),
            D(0.5f, 0.6f, 0.05f),
            D(0.64f, 0.6f, 0.05f),
        ],
        [IconKind.Pencil] = [L(0.28f, 0.72f, 0.72f, 0.28f, 1.9f), L(0.2f, 0.8f, 0.26f, 0.74f, 0.9f)],
        [IconKind.Bolt] = [L(0.58f, 0.12f, 0.34f, 0.54f), L(0.34f, 0.54f, 0.66f, 0.46f), L(0.66f, 0.46f, 0.42f, 0.88f)],
        [IconKind.Trophy] =
        [
            B(0.3f, 0.16f, 0.4f, 0.36f, 0.14f),
            R(0.26f, 0.3f, 0.08f, 0.8f),
            R(0.74f, 0.3f, 0.08f, 0.8f),
            L(0.5f, 0.54f, 0.5f, 0.72f),
            L(0.32f, 0.82f, 0.68f, 0.82f),
        ],
        [IconKind.Sound] =
        [
            F(0.16f, 0.38f, 0.18f, 0.24f, 0.03f),
            L(0.3f, 0.4f, 0.5f, 0.22f),
            L(0.5f, 0.22f, 0.5f, 0.78f),
            L(0.5f, 0.78f, 0.3f, 0.6f),
            L(0.64f, 0.36f, 0.7f, 0.5f),
            L(0.7f, 0.5f, 0.64f, 0.64f),
            L(0.76f, 0.26f, 0.86f, 0.5f),
            L(0.86f, 0.5f, 0.76f, 0.74f),
        ],
        [IconKind.Help] =
        [
            R(0.5f, 0.5f, 0.36f),
            L(0.4f, 0.4f, 0.5f, 0.32f),
            L(0.5f, 0.32f, 0.6f, 0.4f),
            L(0.6f, 0.4f, 0.5f, 0.52f),
            L(0.5f, 0.52f, 0.5f, 0.58f),
            D(0.5f, 0.7f, 0.045f),
        ],
        [IconKind.Logout] =
        [
            L(0.5f, 0.2f, 0.2f, 0.2f),
            L(0.2f, 0.2f, 0.2f, 0.8f),
            L(0.2f, 0.8f, 0.5f, 0.8f),
            L(0.42f, 0.5f, 0.84f, 0.5f),
            L(0.7f, 0.36f, 0.84f, 0.5f),
            L(0.84f, 0.5f, 0.7f, 0.64f),
        ],
        [IconKind.Copy] = [B(0.3f, 0.3f, 0.48f, 0.52f, 0.08f), L(0.22f, 0.68f, 0.22f, 0.18f), L(0.22f, 0.18f, 0.6f, 0.18f)],
        [IconKind.Play] = [L(0.36f, 0.24f, 0.36f, 0.76f, 1.4f), L(0.36f, 0.24f, 0.74f, 0.5f, 1.4f), L(0.74f, 0.5f, 0.36f, 0.76f, 1.4f)],
        [IconKind.Flag] = [L(0.26f, 0.14f, 0.26f, 0.86f), F(0.26f, 0.16f, 0.5f, 0.34f, 0.05f)],
        [IconKind.Trash] =
        [
            L(0.2f, 0.26f, 0.8f, 0.26f),
            L(0.4f, 0.16f, 0.6f, 0.16f),
            B(0.28f, 0.32f, 0.44f, 0.52f, 0.06f),
            L(0.42f, 0.42f, 0.42f, 0.72f, 0.8f),
            L(0.58f, 0.42f, 0.58f, 0.72f, 0.8f),
        ],
    };

    /// <summary>
    /// Must stay below Table, because static fields are initialised in textual order and this one
    /// reads it. Position equals enum number only while IconKind counts up from 0 without gaps or
    /// duplicates. A kind with no entry in Table gets an empty row and draws nothing.
    /// </summary>
    private static readonly Mark[][] ByKind = Enum.GetValues<IconKind>().Select(k => Table.GetValueOrDefault(k, [])).ToArray();

    /// <summary>The marks <paramref name="kind"/> is drawn from (none for a value outside the enum).</summary>
    public static ReadOnlySpan<Mark> Marks(IconKind kind) => (uint)kind < (uint)ByKind.Length ? ByKind[(int)kind] : [];

    public void Draw(IconKind kind)
    {
        foreach (var mark in Marks(kind))
        {
            Draw(mark);
        }
    }

    private void Draw(in Mark m)
    {
        // Scales the pen's own opacity instead of replacing it: a colour at 0.5 with a mark at 0.6
        // is drawn at 0.3.
        var color = m.Alpha < 1f ? c with { A = c.A * m.Alpha } : c;
        // With a box 100 wide and the 0.11 stroke, t is 11, and a weight of 1.9 gives 20.9.
        var width = t * m.Weight;
        switch (m.Shape)
        {
            case Shape.Line:
                list.RoundLine(P(m.X, m.Y), P(m.W, m.H), width, color);
                break;
            case Shape.Ring:
                {
                    var r = S(m.Radius);
                    var centre = P(m.X, m.Y);
                    // A square whose corner radius is half its side is a circle. With r = 25 it
                    // measures 50 by 50, has a clear fill, and only the outline shows.
                    list.Rect(new RectF(centre.X - r, centre.Y - r, r * 2, r * 2), Color.Clear, r, width, color);
                    break;
                }
            case Shape.Disc:
                list.CircleSector(P(m.X, m.Y), S(m.Radius), 0, 360, color);
                break;
            case Shape.Box:
            case Shape.FilledBox:
                {
                    var at = P(m.X, m.Y);
                    // The height also goes through S, which scales by the box's width.
                    var rect = new RectF(at.X, at.Y, S(m.W), S(m.H));
                    if (m.Shape == Shape.FilledBox)
                    {
                        list.Rect(rect, color, S(m.Radius), 0, default, m.Angle);
                    }
                    else
                    {
                        list.Rect(rect, Color.Clear, S(m.Radius), width, color, m.Angle);
                    }

                    break;
                }
        }
    }

    /// <summary>
    /// Positions follow both sides of the box, but S uses the width alone, so they agree only on a
    /// square box. At 100 by 200, a y of 0.5 lands 100 down while a height of 0.5 becomes 50.
    /// </summary>
    private Vector2 P(float x, float y) => new(box.X + x * box.Width, box.Y + y * box.Height);

    private float S(float v) => v * box.Width;
}
