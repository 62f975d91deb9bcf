using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Hosting;

/// <summary>
/// Decides whether a frame has to be drawn into the window. The scene still runs every frame (input, timers, tweens,
/// network pushes) and fills its draw list; only when that list, the viewport, the clear colour or the backend's
/// textures differ from what the window shows now, when input arrived, or when the window lost its pixels
/// (<see cref="Invalidate"/>: expose, restore, focus) is the frame drawn. A window on a screen where nothing moves
/// then costs the scene's walk and no drawing, which a software renderer would spend most of its time on.
/// </summary>
public sealed class RedrawGate
{
    private DrawCommand[] shown = new DrawCommand[256];
    private int shownCount;
    private Viewport shownViewport;
    private Color shownClear;
    private long shownTextures;
    private bool invalid = true;

    /// <summary>Frames drawn so far.</summary>
    public long Drawn { get; private set; }

    /// <summary>Frames that were not drawn because the window already showed them.</summary>
    public long Skipped { get; private set; }

    /// <summary>The window's pixels are no longer what was drawn last (exposed, restored, resized, refocused): draw the next frame.</summary>
    public void Invalidate() => invalid = true;

    /// <summary>
    /// True when this frame must be drawn; it is then remembered as what the window shows. <paramref name="textureVersion"/>
    /// changes whenever the backend creates or destroys a texture (a handle's id may be reused for new pixels).
    /// </summary>
    public bool NeedsDraw(DrawList list, Viewport viewport, Color clear, long textureVersion, InputSnapshot? input = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        var draw = invalid
            || viewport != shownViewport
            || clear != shownClear
            || textureVersion != shownTextures
            || (input is not null && HasEdges(input))
            || !SameAsShown(list.Commands);
        if (!draw)
        {
            Skipped++;
            return false;
        }
        invalid = false;
        shownViewport = viewport;
        shownClear = clear;
        shownTextures = textureVersion;
        var commands = list.Commands;
        if (shown.Length < commands.Length)
        {
            shown = new DrawCommand[Math.Max(commands.Length, shown.Length * 2)];
        }

        commands.CopyTo(shown);
        shownCount = commands.Length;
        Drawn++;
        return true;
    }

    private static bool HasEdges(InputSnapshot input) =>
        input.PointerPressed || input.PointerReleased || input.WheelDelta != 0 || input.KeysDown.Count > 0 || input.Text.Count > 0;

    private bool SameAsShown(ReadOnlySpan<DrawCommand> commands)
    {
        if (commands.Length != shownCount)
        {
            return false;
        }

        for (var i = 0; i < commands.Length; i++)
        {
            if (!Same(in commands[i], in shown[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind
        && a.Rect.Equals(b.Rect)
        && a.Color.Equals(b.Color)
        && a.Color2.Equals(b.Color2)
        && a.CornerRadius.Equals(b.CornerRadius)
        && a.OutlineWidth.Equals(b.OutlineWidth)
        && a.Vertical == b.Vertical
        && a.Rotation.Equals(b.Rotation)
        && a.Center.Equals(b.Center)
        && a.Radius.Equals(b.Radius)
        && a.StartAngle.Equals(b.StartAngle)
        && a.SweepAngle.Equals(b.SweepAngle)
        && a.Texture == b.Texture
        && a.Source.Equals(b.Source)
        && a.Font == b.Font
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize.Equals(b.FontSize)
        && a.Spacing.Equals(b.Spacing);
}
