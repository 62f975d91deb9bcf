using System.Numerics;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.UI.Theme;

/// <summary>
/// A drawing made in code inside the largest square centred in its rectangle (pictograms, the tutorial's hand).
/// Takes no ray casts.
/// </summary>
public abstract class SquareGraphic : Graphic
{
    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    public override bool HitTest(Vector2 worldPoint, in Matrix3x2 world, Vector2 size, Vector2 pivot) => false;

    public sealed override void Draw(in DrawContext ctx)
    {
        var local = ctx.LocalRect;
        if (local.Width <= 0 || local.Height <= 0)
        {
            return;
        }

        var r = ctx.ToDrawRect(local);
        var s = MathF.Min(r.Width, r.Height);
        DrawSquare(ctx, new RectF(r.Center.X - s / 2f, r.Center.Y - s / 2f, s, s));
    }

    /// <summary>Draws into <paramref name="box"/>, the square in draw coordinates.</summary>
    protected abstract void DrawSquare(in DrawContext ctx, RectF box);
}
