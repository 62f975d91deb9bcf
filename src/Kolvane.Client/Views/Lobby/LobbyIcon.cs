/*
 * Draws the lobby's small pictures from plain shapes instead of a font or image. LobbyIcon.Draw
 * fits a square into its rectangle, works out colour and stroke width, and hands them to a
 * short-lived Pen. The Pen turns coordinates from 0 to 1 into draw positions, and its Draw picks
 * the strokes for the chosen LobbyGlyph. Nothing is kept between draws except the glyph, the
 * stroke fraction and what the base graphic holds.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.UI.Views;

/// <summary>The pictograms of the lobby screens.</summary>
public enum LobbyGlyph
{
    /// <summary>
    /// Being value 0, this is the picture an icon shows until its Glyph is set.
    /// </summary>
    Back,
    Forward,
    Up,
    Close,
    Gear,
    Person,
    People,
    Dice,
    Mail,
    Message,
    Link,
    Share,
    Search,
    Bell,
    Calendar,
    Pencil,
    Bolt,
    Trophy,
    Sound,
    Help,
    Logout,
    Copy,
    Check,
    Play,
    Flag,
    Trash,
}

/// <summary>
/// A lobby pictogram filling its rectangle (kept square), drawn from strokes, rings and discs in
/// <see cref="Graphic.Color"/>, so it needs no font glyphs. Takes no ray casts.
/// </summary>
public sealed class LobbyIcon : Graphic
{
    public LobbyGlyph Glyph { get; set; }

    /// <summary>Stroke width as a fraction of the icon size.</summary>
    public float Stroke { get; set; } = 0.11f;

    protected override void Awake()
    {
        base.Awake();
        // Set after the base call, so a value given before Awake is overwritten.
        RaycastTarget = false;
    }

    /// <summary>
    /// Stays false even if RaycastTarget is switched on later, so an icon on a button never catches
    /// the button's click.
    /// </summary>
    public override bool HitTest(Vector2 worldPoint, in Matrix3x2 world, Vector2 size, Vector2 pivot) => false;

    public override void Draw(in DrawContext ctx)
    {
        var local = ctx.LocalRect;
        // An empty rectangle has no room for a square, so nothing is drawn.
        if (local.Width <= 0 || local.Height <= 0) return;
        var r = ctx.ToDrawRect(local);
        // The shorter side sets the size and the square is centred. A rectangle of 200 by 100
        // gives a box of 100 with 50 free on the left and right.
        var s = MathF.Min(r.Width, r.Height);
        var box = new RectF(r.Center.X - s / 2f, r.Center.Y - s / 2f, s, s);
        var c = ctx.Tint(EffectiveColor);
        // Fully transparent icons add nothing to the draw list.
        if (c.A <= 0) return;
        new Pen(ctx.List, box, s * Stroke, c).Draw(Glyph);
    }

    /// <summary>Draws in a unit square (0..1, y down) mapped onto the icon's box.</summary>
    private readonly struct Pen(DrawList list, RectF box, float t, Color c)
    {
        /// <summary>
        /// With a box at (50, 0) and size 100, the point (0.5, 0.2) lands on (100, 20).
        /// </summary>
        private Vector2 P(float x, float y) => new(box.X + x * box.Width, box.Y + y * box.Height);

        /// <summary>
        /// Scales a length, not a position. Using the width alone is enough because the box is
        /// square.
        /// </summary>
        private float S(float v) => v * box.Width;

        /// <summary>
        /// The width is in draw units, not a fraction, so callers pass multiples of t. Leaving it
        /// out gives the normal stroke.
        /// </summary>
        private void Line(float x1, float y1, float x2, float y2, float? width = null)
        {
            list.RoundLine(P(x1, y1), P(x2, y2), width ?? t, c);
        }

        /// <summary>
        /// A circle made from a square with no fill, whose corner radius is half its side. In a box
        /// of 100, radius 0.25 gives a square of 50 with corners of 25.
        /// </summary>
        private void Ring(float cx, float cy, float radius, float? width = null)
        {
            var rr = S(radius);
            var center = P(cx, cy);
            list.Rect(new RectF(center.X - rr, center.Y - rr, rr * 2, rr * 2), Color.Clear, rr, width ?? t, c);
        }

        /// <summary>
        /// A sector over the full 360 degrees, hence a filled circle.
        /// </summary>
        public void Disc(float cx, float cy, float radius) => list.CircleSector(P(cx, cy), S(radius), 0, 360, c);

        /// <summary>
        /// x and y give the top left corner. A filled box ignores the stroke width; an outlined one
        /// uses the normal stroke.
        /// </summary>
        public void Box(float x, float y, float w, float h, float radius, bool filled = false)
        {
            var a = P(x, y);
            var rect = new RectF(a.X, a.Y, S(w), S(h));
            if (filled) list.Rect(rect, c, S(radius));
            else list.Rect(rect, Color.Clear, S(radius), t, c);
        }

        public void Draw(LobbyGlyph glyph)
        {
            // There is no default case, so a glyph added to the enum without a case here draws
            // nothing and raises no error.
            switch (glyph)
            {
                case LobbyGlyph.Back:
                    Line(0.62f, 0.2f, 0.32f, 0.5f);
                    Line(0.32f, 0.5f, 0.62f, 0.8f);
                    break;
                case LobbyGlyph.Forward:
                    Line(0.38f, 0.2f, 0.68f, 0.5f);
                    Line(0.68f, 0.5f, 0.38f, 0.8f);
                    break;
                case LobbyGlyph.Up:
                    Line(0.2f, 0.62f, 0.5f, 0.32f);
                    Line(0.5f, 0.32f, 0.8f, 0.62f);
                    break;
                case LobbyGlyph.Close:
                    Line(0.26f, 0.26f, 0.74f, 0.74f);
                    Line(0.74f, 0.26f, 0.26f, 0.74f);
                    break;
                case LobbyGlyph.Gear:
                    // Eight teeth, 45 degrees apart. For i = 2 the angle is 90 degrees, and as y
                    // points down that tooth is at the bottom. The teeth start at 0.3 from the
                    // centre, just beyond the ring's radius of 0.25.
                    for (var i = 0; i < 8; i++)
                    {
                        var a = i * MathF.PI / 4f;
                        var (sin, cos) = MathF.SinCos(a);
                        Line(0.5f + cos * 0.3f, 0.5f + sin * 0.3f, 0.5f + cos * 0.38f, 0.5f + sin * 0.38f, t * 1.5f);
                    }

                    Ring(0.5f, 0.5f, 0.25f, t * 1.2f);
                    Ring(0.5f, 0.5f, 0.08f, t * 0.9f);
                    break;
                case LobbyGlyph.Person:
                    Disc(0.5f, 0.32f, 0.16f);
                    // The radius is half the height of 0.32, so the shoulders end in half circles.
                    // The head ends at 0.48, which leaves a gap of 0.08.
                    Box(0.22f, 0.56f, 0.56f, 0.32f, 0.16f, filled: true);
                    break;
                case LobbyGlyph.People:
                {
                    // A second pen with 60 % of the alpha draws the figure behind; an alpha of 0.5
                    // becomes 0.3. It goes first so that the front figure lies over it, and the
                    // current pen's colour is unchanged.
                    var back = new Pen(list, box, t, c with { A = c.A * 0.6f });
                    back.Disc(0.66f, 0.3f, 0.12f);
                    back.Box(0.46f, 0.48f, 0.42f, 0.3f, 0.14f, filled: true);
                    Disc(0.38f, 0.36f, 0.14f);
                    Box(0.12f, 0.56f, 0.52f, 0.32f, 0.15f, filled: true);
                    break;
                }
                case LobbyGlyph.Dice:
                    Box(0.16f, 0.16f, 0.68f, 0.68f, 0.14f);
                    // Three pips along the diagonal, 0.14 apart in both directions.
                    Disc(0.36f, 0.36f, 0.065f);
                    Disc(0.5f, 0.5f, 0.065f);
                    Disc(0.64f, 0.64f, 0.065f);
                    break;
                case LobbyGlyph.Mail:
                    Box(0.12f, 0.24f, 0.76f, 0.52f, 0.07f);
                    // The flap: two strokes that meet at the middle, inside the envelope.
                    Line(0.16f, 0.3f, 0.5f, 0.55f);
                    Line(0.5f, 0.55f, 0.84f, 0.3f);
                    break;
                case LobbyGlyph.Message:
                    Box(0.14f, 0.18f, 0.72f, 0.5f, 0.16f);
                    // The tail starts and ends on the bubble's lower edge, at 0.18 + 0.5 = 0.68.
                    Line(0.32f, 0.68f, 0.26f, 0.84f);
                    Line(0.26f, 0.84f, 0.46f, 0.68f);
                    break;
                case LobbyGlyph.Link:
                {
                    // Two pill outlines, both turned by -40, which Box can't do, so they go to the
                    // draw list directly. Their centres mirror each other around the middle of the
                    // box, and the overlap reads as a chain.
                    var a = P(0.36f, 0.6f);
                    var b = P(0.64f, 0.4f);
                    var w = S(0.42f);
                    var h = S(0.22f);
                    list.Rect(new RectF(a.X - w / 2f, a.Y - h / 2f, w, h), Color.Clear, h / 2f, t, c, -40f);
                    list.Rect(new RectF(b.X - w / 2f, b.Y - h / 2f, w, h), Color.Clear, h / 2f, t, c, -40f);
                    break;
                }

                case LobbyGlyph.Share:
                    // The lines run into the discs, so their ends are hidden.
                    Line(0.32f, 0.5f, 0.68f, 0.28f);
                    Line(0.32f, 0.5f, 0.68f, 0.72f);
                    Disc(0.3f, 0.5f, 0.11f);
                    Disc(0.7f, 0.27f, 0.11f);
                    Disc(0.7f, 0.73f, 0.11f);
                    break;
                case LobbyGlyph.Search:
                    Ring(0.43f, 0.43f, 0.22f);
                    // The handle starts just outside the ring, which crosses the diagonal at about
                    // 0.43 + 0.22 * 0.71 = 0.59.
                    Line(0.6f, 0.6f, 0.8f, 0.8f, t * 1.3f);
                    break;
                case LobbyGlyph.Bell:
                    // Body, rim, clapper and top knob are filled in one colour and overlap or
                    // touch, so they read as one shape.
                    Box(0.29f, 0.2f, 0.42f, 0.5f, 0.2f, filled: true);
                    Box(0.19f, 0.6f, 0.62f, 0.12f, 0.06f, filled: true);
                    Disc(0.5f, 0.8f, 0.085f);
                    Disc(0.5f, 0.17f, 0.05f);
                    break;
                case LobbyGlyph.Calendar:
                    Box(0.15f, 0.22f, 0.7f, 0.62f, 0.08f);
                    Line(0.15f, 0.4f, 0.85f, 0.4f);
                    // The two binding pins cross the top edge, which lies at 0.22.
                    Line(0.34f, 0.14f, 0.34f, 0.28f);
                    Line(0.66f, 0.14f, 0.66f, 0.28f);
                    Disc(0.36f, 0.6f, 0.05f);
                    Disc(0.5f, 0.6f, 0.05f);
                    Disc(0.64f, 0.6f, 0.05f);
                    break;
                case LobbyGlyph.Pencil:
                    // A thick shaft, then a thin short stroke that continues it as the tip.
                    Line(0.28f, 0.72f, 0.72f, 0.28f, t * 1.9f);
                    Line(0.2f, 0.8f, 0.26f, 0.74f, t * 0.9f);
                    break;
                case LobbyGlyph.Bolt:
                    // Each stroke begins where the last one ended, so the round ends close the
                    // corners.
                    Line(0.58f, 0.12f, 0.34f, 0.54f);
                    Line(0.34f, 0.54f, 0.66f, 0.46f);
                    Line(0.66f, 0.46f, 0.42f, 0.88f);
                    break;
                case LobbyGlyph.Trophy:
                    Box(0.3f, 0.16f, 0.4f, 0.36f, 0.14f);
                    // The handles mirror each other around x = 0.5, in a thinner stroke than the
                    // cup.
                    Ring(0.26f, 0.3f, 0.08f, t * 0.8f);
                    Ring(0.74f, 0.3f, 0.08f, t * 0.8f);
                    Line(0.5f, 0.54f, 0.5f, 0.72f);
                    Line(0.32f, 0.82f, 0.68f, 0.82f);
                    break;
                case LobbyGlyph.Sound:
                    Box(0.16f, 0.38f, 0.18f, 0.24f, 0.03f, filled: true);
                    // The cone is left open on the side of the filled box. The two waves after it
                    // are bent lines of two strokes each.
                    Line(0.3f, 0.4f, 0.5f, 0.22f);
                    Line(0.5f, 0.22f, 0.5f, 0.78f);
                    Line(0.5f, 0.78f, 0.3f, 0.6f);
                    Line(0.64f, 0.36f, 0.7f, 0.5f);
                    Line(0.7f, 0.5f, 0.64f, 0.64f);
                    Line(0.76f, 0.26f, 0.86f, 0.5f);
                    Line(0.86f, 0.5f, 0.76f, 0.74f);
                    break;
                case LobbyGlyph.Help:
                    Ring(0.5f, 0.5f, 0.36f);
                    // Three strokes form the hook and a fourth the short stem; the disc is the
                    // dot.
                    Line(0.4f, 0.4f, 0.5f, 0.32f);
                    Line(0.5f, 0.32f, 0.6f, 0.4f);
                    Line(0.6f, 0.4f, 0.5f, 0.52f);
                    Line(0.5f, 0.52f, 0.5f, 0.58f);
                    Disc(0.5f, 0.7f, 0.045f);
                    break;
                case LobbyGlyph.Logout:
                    // The door frame stays open on the right, where the arrow leaves it.
                    Line(0.5f, 0.2f, 0.2f, 0.2f);
                    Line(0.2f, 0.2f, 0.2f, 0.8f);
                    Line(0.2f, 0.8f, 0.5f, 0.8f);
                    Line(0.42f, 0.5f, 0.84f, 0.5f);
                    Line(0.7f, 0.36f, 0.84f, 0.5f);
                    Line(0.84f, 0.5f, 0.7f, 0.64f);
                    break;
                case LobbyGlyph.Copy:
                    Box(0.3f, 0.3f, 0.48f, 0.52f, 0.08f);
                    // Only the left and top edges of the rear sheet are drawn, so nothing has to
                    // be hidden behind the front one.
                    Line(0.22f, 0.68f, 0.22f, 0.18f);
                    Line(0.22f, 0.18f, 0.6f, 0.18f);
                    break;
                case LobbyGlyph.Check:
                    Line(0.2f, 0.52f, 0.42f, 0.74f, t * 1.3f);
                    Line(0.42f, 0.74f, 0.8f, 0.3f, t * 1.3f);
                    break;
                case LobbyGlyph.Play:
                    // An outlined triangle of three thick strokes; its inside stays empty.
                    Line(0.36f, 0.24f, 0.36f, 0.76f, t * 1.4f);
                    Line(0.36f, 0.24f, 0.74f, 0.5f, t * 1.4f);
                    Line(0.74f, 0.5f, 0.36f, 0.76f, t * 1.4f);
                    break;
                case LobbyGlyph.Flag:
                    Line(0.26f, 0.14f, 0.26f, 0.86f);
                    // The cloth starts at the pole's own x of 0.26, so the two join.
                    Box(0.26f, 0.16f, 0.5f, 0.34f, 0.05f, filled: true);
                    break;
                case LobbyGlyph.Trash:
                    Line(0.2f, 0.26f, 0.8f, 0.26f);
                    Line(0.4f, 0.16f, 0.6f, 0.16f);
                    Box(0.28f, 0.32f, 0.44f, 0.52f, 0.06f);
                    // The ribs are thinner than the outline and end at 0.72, well above the bin's
                    // floor at 0.84.
                    Line(0.42f, 0.42f, 0.42f, 0.72f, t * 0.8f);
                    Line(0.58f, 0.42f, 0.58f, 0.72f, t * 0.8f);
                    break;
            }
        }
    }
}
