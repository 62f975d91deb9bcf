using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Ostrand.UI;

namespace Kolvane.Views;

/// <summary>
/// The title screen: a deep indigo to violet background with a faint 9×9 board and drifting number tiles, the
/// game's name, its subtitle and a pulsing "Connecting…" indicator, so that a wait for the server never looks like
/// a frozen window. While <see cref="SortingOverride"/> is on, its own canvas draws it above the screens pushed
/// after it. It has no behaviour of its own; the back key does nothing here.
/// </summary>
public class TitleScreen : UIScreen<EmptyIntent>
{
    /// <summary>Sorting order of the title's canvas while it overrides sorting.</summary>
    public const int OverrideSortOrder = 1000;

    /// <summary>The drawing (set by the template).</summary>
    public TitleArtwork? artwork;

    /// <summary>Draw above the screens pushed later (the title's own canvas with its sorting override).</summary>
    public bool SortingOverride
    {
        get => GetComponent<Canvas>() is { OverrideSorting: true };
        set
        {
            if (GetComponent<Canvas>() is { } canvas)
            {
                canvas.OverrideSorting = value;
            }
        }
    }

    /// <summary>Whether the connecting indicator shows.</summary>
    public bool ShowConnecting
    {
        get => artwork?.ShowConnecting ?? false;
        set
        {
            if (artwork is not null)
            {
                artwork.ShowConnecting = value;
            }
        }
    }

    /// <summary>A line under the connecting indicator (why the wait is long); empty for none.</summary>
    public string ConnectionHint
    {
        get => artwork?.hint ?? string.Empty;
        set
        {
            if (artwork is not null)
            {
                artwork.hint = value ?? string.Empty;
            }
        }
    }

    public override void OnAndroidBackPressed()
    {
    }
}

/// <summary>The title's drawing, scaled into its rectangle from the 1080×1920 reference layout.</summary>
public sealed class TitleArtwork : Graphic
{
    public const float Width = 1080f;
    public const float Height = 1920f;

    private static readonly Color Top = Color.FromHex("#1A1442");
    private static readonly Color Bottom = Color.FromHex("#5A2BA0");
    private static readonly Color Ink = Color.White;
    private static readonly Color Soft = Color.FromHex("#D9CCFF");
    private static readonly Color Shade = Color.FromHex("#0B0820");

    private static readonly (float X, float Y, float Size, float Phase, string Digit)[] Tiles =
    [
        (120, 250, 170, 0.0f, "7"),
        (820, 330, 140, 1.7f, "3"),
        (880, 1290, 170, 3.1f, "9"),
        (90, 1430, 150, 4.4f, "5"),
        (800, 1530, 120, 5.3f, "1"),
    ];

    /// <summary>The name, the subtitle and the waiting word; authored texts.</summary>
    public string title = "Kolvane";
    public string subtitle = "Sudoku duels";
    public string connectingText = "Connecting";

    /// <summary>Drawn under the connecting indicator when set (a server that does not answer).</summary>
    public string hint = string.Empty;

    public bool ShowConnecting { get; set; } = true;

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    public override void Draw(in DrawContext ctx)
    {
        if (Scene.TextMeasurer is not { } text)
        {
            return;
        }

        var area = ctx.ToDrawRect(ctx.LocalRect);
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        var k = area.Width / Width;
        var origin = new Vector2(area.X, area.Y);
        var list = ctx.List;
        var alpha = ctx.Alpha;
        RectF R(float x, float y, float w, float h) => new(origin.X + x * k, origin.Y + y * k, w * k, h * k);
        Color A(Color c) => c with { A = c.A * alpha };

        var t = Scene.Time.UnscaledTimeSinceStart;
        list.Gradient(new RectF(area.X, area.Y, area.Width, area.Height), A(Top), A(Bottom), vertical: true);

        const float board = 900, cell = board / 9f;
        var bx = (Width - board) / 2f;
        var by = 420f;
        list.Rect(R(bx, by, board, board), A(Color.White.WithAlpha(0.035f)), cornerRadius: 36 * k, outlineWidth: 5 * k, outline: A(Color.White.WithAlpha(0.10f)));
        for (var i = 1; i < 9; i++)
        {
            var thick = i % 3 == 0;
            var width = thick ? 5f : 2f;
            var color = A(Color.White.WithAlpha(thick ? 0.10f : 0.05f));
            list.Rect(R(bx + i * cell - width / 2f, by + 6, width, board - 12), color);
            list.Rect(R(bx + 6, by + i * cell - width / 2f, board - 12, width), color);
        }

        var bold = text.DefaultFont(bold: true);
        foreach (var (x, y, size, phase, digit) in Tiles)
        {
            var bob = MathF.Sin(t * 0.6f + phase) * 14f;
            var tilt = MathF.Sin(t * 0.35f + phase * 1.3f) * 7f;
            var rect = R(x, y + bob, size, size);
            list.Rect(rect, A(Color.White.WithAlpha(0.06f)), cornerRadius: size * 0.22f * k, outlineWidth: 3 * k, outline: A(Color.White.WithAlpha(0.12f)), rotation: tilt);
            var fontSize = size * 0.55f * k;
            var m = text.Measure(bold, digit, fontSize);
            list.Text(bold, digit, new Vector2(rect.Center.X - m.X / 2f, rect.Center.Y - m.Y / 2f), fontSize, A(Color.White.WithAlpha(0.16f)));
        }

        var titleSize = 172f * k;
        var titleMeasure = text.Measure(bold, title, titleSize);
        var titlePos = new Vector2(area.X + (area.Width - titleMeasure.X) / 2f, origin.Y + (by + board / 2f - 30f) * k - titleMeasure.Y / 2f);
        list.Text(bold, title, titlePos + new Vector2(0, 10 * k), titleSize, A(Shade.WithAlpha(0.45f)));
        list.Text(bold, title, titlePos, titleSize, A(Ink));

        var regular = text.DefaultFont(bold: false);
        var subSize = 66f * k;
        var sub = text.Measure(regular, subtitle, subSize, spacing: 4 * k);
        list.Text(regular, subtitle, new Vector2(area.X + (area.Width - sub.X) / 2f, titlePos.Y + titleMeasure.Y + 10f * k), subSize, A(Soft), spacing: 4 * k);

        if (!ShowConnecting)
        {
            return;
        }

        float connSize = 44f * k, dot = 10f * k, gap = 32f * k;
        var word = text.Measure(regular, connectingText, connSize);
        var groupWidth = word.X + 22f * k + 2 * gap + 2 * dot;
        var gx = area.X + (area.Width - groupWidth) / 2f;
        var gy = origin.Y + 1700f * k;
        list.Rect(new RectF(gx - 44 * k, gy - 22 * k, groupWidth + 88 * k, word.Y + 44 * k), A(Shade.WithAlpha(0.25f)), cornerRadius: (word.Y + 44 * k) / 2f);
        list.Text(regular, connectingText, new Vector2(gx, gy), connSize, A(Soft.WithAlpha(0.9f)));
        var dotY = gy + word.Y * 0.64f;
        for (var i = 0; i < 3; i++)
        {
            var pulse = 0.5f + 0.5f * MathF.Sin((t * 1.4f - i * 0.22f) * MathF.Tau);
            var r = dot * (0.75f + 0.35f * pulse);
            list.CircleSector(new Vector2(gx + word.X + 22f * k + dot + i * gap, dotY), r, 0, 360, A(Soft.WithAlpha(0.35f + 0.65f * pulse)));
        }

        if (hint.Length == 0)
        {
            return;
        }
        // One line, shrunk to the width it has.
        var hintSize = 34f * k;
        var hintWidth = text.Measure(regular, hint, hintSize).X;
        var room = (Width - 80f) * k;
        if (hintWidth > room)
        {
            hintSize *= room / hintWidth;
        }

        var hm = text.Measure(regular, hint, hintSize);
        list.Text(regular, hint, new Vector2(area.X + (area.Width - hm.X) / 2f, gy + word.Y + 64f * k), hintSize, A(Soft.WithAlpha(0.85f)));
    }
}
