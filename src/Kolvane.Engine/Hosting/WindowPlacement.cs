namespace Kolvane.Engine.Hosting;

/// <summary>A window's client area on the desktop, in screen pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Overlaps(WindowRect other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    public WindowRect Intersect(WindowRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var r = Math.Min(Right, other.Right);
        var b = Math.Min(Bottom, other.Bottom);
        return r > x && b > y ? new WindowRect(x, y, r - x, b - y) : default;
    }

    /// <summary>"x,y,width,height", the form kept in the preferences.</summary>
    public override string ToString() => FormattableString.Invariant($"{X},{Y},{Width},{Height}");

    /// <summary>Reads the form written by <see cref="ToString"/>; null for anything else or a non-positive size.</summary>
    public static WindowRect? Parse(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length != 4)
        {
            return null;
        }

        var v = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out v[i]))
            {
                return null;
            }
        }
        return v[2] > 0 && v[3] > 0 ? new WindowRect(v[0], v[1], v[2], v[3]) : null;
    }
}

/// <summary>
/// Where a window opens: inside the monitor's work area (the desktop minus panels), with the aspect of the size asked
/// for, at the place and size it had last time when that is known, and away from the windows of other instances
/// (each instance holds a numbered slot) the first time.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Room kept for the window manager's title bar and frame, which the client area does not include.</summary>
    public const int FrameAllowance = 40;

    /// <summary>The smallest side a fitted window is shrunk to.</summary>
    public const int MinSide = 120;

    private const int Gap = 16;

    /// <summary>
    /// The window's place. <paramref name="saved"/> is last time's rectangle (null the first time); otherwise the
    /// window takes the aspect of <paramref name="width"/>×<paramref name="height"/>, as large as asked but no larger than the work
    /// area (less the title bar's room). First windows sit in a centred row of two where two fit side by side (slot 0
    /// left, slot 1 right), else centred; later slots cascade from those places, staying inside the work area.
    /// </summary>
    public static WindowRect Place(int width, int height, WindowRect workArea, WindowRect? saved, int slot)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "The window needs a positive size.");
        }
        // The client area's room: below the title bar's allowance, inside the work area.
        var room = new WindowRect(workArea.X, workArea.Y + FrameAllowance,
            Math.Max(MinSide, workArea.Width), Math.Max(MinSide, workArea.Height - FrameAllowance));

        if (saved is { } last)
        {
            var (sw, sh) = Fit(last.Width, last.Height, room.Width, room.Height);
            return new WindowRect(Clamp(last.X, room.X, room.Right - sw), Clamp(last.Y, room.Y, room.Bottom - sh), sw, sh);
        }

        var (w, h) = Fit(width, height, room.Width, room.Height);
        var columns = Math.Clamp((room.Width + Gap) / (w + Gap), 1, 2);
        var rowWidth = columns * w + (columns - 1) * Gap;
        var left = room.X + (room.Width - rowWidth) / 2;
        var top = room.Y + (room.Height - h) / 2;
        slot = Math.Max(0, slot);
        var column = slot % columns;
        var cascade = slot / columns * FrameAllowance;
        var x = Clamp(left + column * (w + Gap) + cascade, room.X, room.Right - w);
        var y = Clamp(top + cascade, room.Y, room.Bottom - h);
        return new WindowRect(x, y, w, h);
    }

    private static int Clamp(int value, int min, int max) => Math.Clamp(value, min, Math.Max(min, max));

    /// <summary>Shrinks a size to fit the room, keeping its aspect (never below <see cref="MinSide"/> on the short side).</summary>
    public static (int Width, int Height) Fit(int width, int height, int roomWidth, int roomHeight)
    {
        var scale = Math.Min(1.0, Math.Min(roomWidth / (double)width, roomHeight / (double)height));
        var w = (int)Math.Round(width * scale);
        var h = (int)Math.Round(height * scale);
        var shortSide = Math.Min(w, h);
        if (shortSide < MinSide)
        {
            var grow = MinSide / (double)Math.Max(1, shortSide);
            w = (int)Math.Round(w * grow);
            h = (int)Math.Round(h * grow);
        }
        return (w, h);
    }
}
