/*
 * Draws a rating star that fits the smaller side of its rectangle, as a central disc with five
 * round strokes reaching out to the tips. Filled is read on each Draw and only picks the colour.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.Device;

/// <summary>A soft five-pointed star drawn from strokes: gold when filled, pale when empty.</summary>
public sealed class StarShape : Graphic
{
    public static readonly Color FilledColour = Kolvane.UI.Theme.Palette.Gold;
    public static readonly Color EmptyColour = new(0.86f, 0.88f, 0.93f);

    public bool Filled { get; set; }

    public override void Draw(in DrawContext ctx)
    {
        var r = ctx.ToDrawRect(ctx.LocalRect);
        var size = MathF.Min(r.Width, r.Height);
        if (size <= 0)
        {
            return;
        }

        var c = ctx.Tint(Filled ? FilledColour : EmptyColour);
        var centre = new Vector2(r.Center.X, r.Center.Y + size * 0.04f);
        var outer = size * 0.40f;
        var inner = size * 0.2f;
        ctx.List.CircleSector(centre, inner, 0, 360, c);
        for (var i = 0; i < 5; i++)
        {
            // Starts at -90 degrees and steps by 72, so the first tip is at (0, -1). For a size of
            // 100 the tips lie 40 from the centre.
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var tip = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            ctx.List.RoundLine(centre, tip, inner * 0.95f, c);
        }
    }
}
