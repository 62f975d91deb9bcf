using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.UI.Theme;

/// <summary>A pictogram filling its rectangle (kept square), in <see cref="Graphic.Color"/>. Takes no ray casts.</summary>
public sealed class Icon : SquareGraphic
{
    public IconKind Kind { get; set; }

    /// <summary>Stroke width as a fraction of the icon size; null draws the kind's usual weight.</summary>
    public float? Stroke { get; set; }

    protected override void DrawSquare(in DrawContext ctx, RectF box)
    {
        var color = ctx.Tint(EffectiveColor);
        if (color.A <= 0)
        {
            return;
        }

        new IconPen(ctx.List, box, box.Width * (Stroke ?? IconPen.UsualStroke(Kind)), color).Draw(Kind);
    }
}
