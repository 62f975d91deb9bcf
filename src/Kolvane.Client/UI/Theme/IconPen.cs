using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Rendering;

namespace Kolvane.UI.Theme;

/// <summary>
/// Draws the pictograms in a unit square (0..1, y down) mapped onto <paramref name="box"/>, with strokes
/// <paramref name="t"/> wide in <paramref name="c"/>.
/// </summary>
internal readonly struct IconPen(DrawList list, RectF box, float t, Color c)
{
    /// <summary>The stroke width, as a fraction of the icon size, a kind is drawn with unless told otherwise.</summary>
    public static float UsualStroke(IconKind kind) =>
        kind is IconKind.Check or IconKind.Cross or IconKind.Diamond or IconKind.Dot or IconKind.Plus or IconKind.Sparkle ? 0.16f : 0.11f;

    private Vector2 P(float x, float y) => new(box.X + x * box.Width, box.Y + y * box.Height);

    private float S(float v) => v * box.Width;

    private void Line(float x1, float y1, float x2, float y2, float? width = null)
    {
        list.RoundLine(P(x1, y1), P(x2, y2), width ?? t, c);
    }

    private void Ring(float cx, float cy, float radius, float? width = null)
    {
        var rr = S(radius);
        var center = P(cx, cy);
        list.Rect(new RectF(center.X - rr, center.Y - rr, rr * 2, rr * 2), Color.Clear, rr, width ?? t, c);
    }

    public void Disc(float cx, float cy, float radius) => list.CircleSector(P(cx, cy), S(radius), 0, 360, c);

    public void Box(float x, float y, float w, float h, float radius, bool filled = false)
    {
        var a = P(x, y);
        var rect = new RectF(a.X, a.Y, S(w), S(h));
        if (filled) list.Rect(rect, c, S(radius));
        else list.Rect(rect, Color.Clear, S(radius), t, c);
    }

    public void Draw(IconKind kind)
    {
        switch (kind)
        {
            case IconKind.Check:
                Line(0.18f, 0.54f, 0.41f, 0.76f);
                Line(0.41f, 0.76f, 0.83f, 0.28f);
                break;
            case IconKind.Cross:
                Line(0.22f, 0.22f, 0.78f, 0.78f);
                Line(0.78f, 0.22f, 0.22f, 0.78f);
                break;
            case IconKind.Plus:
                Line(0.5f, 0.16f, 0.5f, 0.84f);
                Line(0.16f, 0.5f, 0.84f, 0.5f);
                break;
            case IconKind.Diamond:
            {
                var side = box.Width * 0.62f;
                list.Rect(new RectF(box.Center.X - side / 2f, box.Center.Y - side / 2f, side, side), c, side * 0.12f, 0, default, 45f);
                break;
            }
            case IconKind.Dot:
                list.CircleSector(box.Center, box.Width / 2f, 0, 360, c);
                break;
            case IconKind.Sparkle:
            {
                // A turned square with two thin bars crossing it: a four-pointed star.
                var s = box.Width;
                var centre = box.Center;
                var side = s * 0.36f;
                list.Rect(new RectF(centre.X - side / 2f, centre.Y - side / 2f, side, side), c, 0, 0, default, 45f);
                list.Rect(new RectF(centre.X - side * 0.17f, centre.Y - s * 0.48f, side * 0.34f, s * 0.96f), c, side * 0.17f);
                list.Rect(new RectF(centre.X - s * 0.48f, centre.Y - side * 0.17f, s * 0.96f, side * 0.34f), c, side * 0.17f);
                break;
            }
            case IconKind.Back:
                Line(0.62f, 0.2f, 0.32f, 0.5f);
                Line(0.32f, 0.5f, 0.62f, 0.8f);
                break;
            case IconKind.Forward:
                Line(0.38f, 0.2f, 0.68f, 0.5f);
                Line(0.68f, 0.5f, 0.38f, 0.8f);
                break;
            case IconKind.Up:
                Line(0.2f, 0.62f, 0.5f, 0.32f);
                Line(0.5f, 0.32f, 0.8f, 0.62f);
                break;
            case IconKind.Close:
                Line(0.26f, 0.26f, 0.74f, 0.74f);
                Line(0.74f, 0.26f, 0.26f, 0.74f);
                break;
            case IconKind.Gear:
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4f;
                    var (sin, cos) = MathF.SinCos(a);
                    Line(0.5f + cos * 0.3f, 0.5f + sin * 0.3f, 0.5f + cos * 0.38f, 0.5f + sin * 0.38f, t * 1.5f);
                }

                Ring(0.5f, 0.5f, 0.25f, t * 1.2f);
                Ring(0.5f, 0.5f, 0.08f, t * 0.9f);
                break;
            case IconKind.Person:
                Disc(0.5f, 0.32f, 0.16f);
                Box(0.22f, 0.56f, 0.56f, 0.32f, 0.16f, filled: true);
                break;
            case IconKind.People:
            {
                var back = new IconPen(list, box, t, c with { A = c.A * 0.6f });
                back.Disc(0.66f, 0.3f, 0.12f);
                back.Box(0.46f, 0.48f, 0.42f, 0.3f, 0.14f, filled: true);
                Disc(0.38f, 0.36f, 0.14f);
                Box(0.12f, 0.56f, 0.52f, 0.32f, 0.15f, filled: true);
                break;
            }
            case IconKind.Dice:
                Box(0.16f, 0.16f, 0.68f, 0.68f, 0.14f);
                Disc(0.36f, 0.36f, 0.065f);
                Disc(0.5f, 0.5f, 0.065f);
                Disc(0.64f, 0.64f, 0.065f);
                break;
            case IconKind.Mail:
                Box(0.12f, 0.24f, 0.76f, 0.52f, 0.07f);
                Line(0.16f, 0.3f, 0.5f, 0.55f);
                Line(0.5f, 0.55f, 0.84f, 0.3f);
                break;
            case IconKind.Message:
                Box(0.14f, 0.18f, 0.72f, 0.5f, 0.16f);
                Line(0.32f, 0.68f, 0.26f, 0.84f);
                Line(0.26f, 0.84f, 0.46f, 0.68f);
                break;
            case IconKind.Link:
            {
                var a = P(0.36f, 0.6f);
                var b = P(0.64f, 0.4f);
                var w = S(0.42f);
                var h = S(0.22f);
                list.Rect(new RectF(a.X - w / 2f, a.Y - h / 2f, w, h), Color.Clear, h / 2f, t, c, -40f);
                list.Rect(new RectF(b.X - w / 2f, b.Y - h / 2f, w, h), Color.Clear, h / 2f, t, c, -40f);
                break;
            }

            case IconKind.Share:
                Line(0.32f, 0.5f, 0.68f, 0.28f);
                Line(0.32f, 0.5f, 0.68f, 0.72f);
                Disc(0.3f, 0.5f, 0.11f);
                Disc(0.7f, 0.27f, 0.11f);
                Disc(0.7f, 0.73f, 0.11f);
                break;
            case IconKind.Search:
                Ring(0.43f, 0.43f, 0.22f);
                Line(0.6f, 0.6f, 0.8f, 0.8f, t * 1.3f);
                break;
            case IconKind.Bell:
                Box(0.29f, 0.2f, 0.42f, 0.5f, 0.2f, filled: true);
                Box(0.19f, 0.6f, 0.62f, 0.12f, 0.06f, filled: true);
                Disc(0.5f, 0.8f, 0.085f);
                Disc(0.5f, 0.17f, 0.05f);
                break;
            case IconKind.Calendar:
                Box(0.15f, 0.22f, 0.7f, 0.62f, 0.08f);
                Line(0.15f, 0.4f, 0.85f, 0.4f);
                Line(0.34f, 0.14f, 0.34f, 0.28f);
                Line(0.66f, 0.14f, 0.66f, 0.28f);
                Disc(0.36f, 0.6f, 0.05f);
                Disc(0.5f, 0.6f, 0.05f);
                Disc(0.64f, 0.6f, 0.05f);
                break;
            case IconKind.Pencil:
                Line(0.28f, 0.72f, 0.72f, 0.28f, t * 1.9f);
                Line(0.2f, 0.8f, 0.26f, 0.74f, t * 0.9f);
                break;
            case IconKind.Bolt:
                Line(0.58f, 0.12f, 0.34f, 0.54f);
                Line(0.34f, 0.54f, 0.66f, 0.46f);
                Line(0.66f, 0.46f, 0.42f, 0.88f);
                break;
            case IconKind.Trophy:
                Box(0.3f, 0.16f, 0.4f, 0.36f, 0.14f);
                Ring(0.26f, 0.3f, 0.08f, t * 0.8f);
                Ring(0.74f, 0.3f, 0.08f, t * 0.8f);
                Line(0.5f, 0.54f, 0.5f, 0.72f);
                Line(0.32f, 0.82f, 0.68f, 0.82f);
                break;
            case IconKind.Sound:
                Box(0.16f, 0.38f, 0.18f, 0.24f, 0.03f, filled: true);
                Line(0.3f, 0.4f, 0.5f, 0.22f);
                Line(0.5f, 0.22f, 0.5f, 0.78f);
                Line(0.5f, 0.78f, 0.3f, 0.6f);
                Line(0.64f, 0.36f, 0.7f, 0.5f);
                Line(0.7f, 0.5f, 0.64f, 0.64f);
                Line(0.76f, 0.26f, 0.86f, 0.5f);
                Line(0.86f, 0.5f, 0.76f, 0.74f);
                break;
            case IconKind.Help:
                Ring(0.5f, 0.5f, 0.36f);
                Line(0.4f, 0.4f, 0.5f, 0.32f);
                Line(0.5f, 0.32f, 0.6f, 0.4f);
                Line(0.6f, 0.4f, 0.5f, 0.52f);
                Line(0.5f, 0.52f, 0.5f, 0.58f);
                Disc(0.5f, 0.7f, 0.045f);
                break;
            case IconKind.Logout:
                Line(0.5f, 0.2f, 0.2f, 0.2f);
                Line(0.2f, 0.2f, 0.2f, 0.8f);
                Line(0.2f, 0.8f, 0.5f, 0.8f);
                Line(0.42f, 0.5f, 0.84f, 0.5f);
                Line(0.7f, 0.36f, 0.84f, 0.5f);
                Line(0.84f, 0.5f, 0.7f, 0.64f);
                break;
            case IconKind.Copy:
                Box(0.3f, 0.3f, 0.48f, 0.52f, 0.08f);
                Line(0.22f, 0.68f, 0.22f, 0.18f);
                Line(0.22f, 0.18f, 0.6f, 0.18f);
                break;
            case IconKind.Play:
                Line(0.36f, 0.24f, 0.36f, 0.76f, t * 1.4f);
                Line(0.36f, 0.24f, 0.74f, 0.5f, t * 1.4f);
                Line(0.74f, 0.5f, 0.36f, 0.76f, t * 1.4f);
                break;
            case IconKind.Flag:
                Line(0.26f, 0.14f, 0.26f, 0.86f);
                Box(0.26f, 0.16f, 0.5f, 0.34f, 0.05f, filled: true);
                break;
            case IconKind.Trash:
                Line(0.2f, 0.26f, 0.8f, 0.26f);
                Line(0.4f, 0.16f, 0.6f, 0.16f);
                Box(0.28f, 0.32f, 0.44f, 0.52f, 0.06f);
                Line(0.42f, 0.42f, 0.42f, 0.72f, t * 0.8f);
                Line(0.58f, 0.42f, 0.58f, 0.72f, t * 0.8f);
                break;
        }
    }
}
