/*
 * Draws a full-screen title image in code, from gradients, rectangles, circles and measured text.
 * DrawRoot hands this object's subtree to the renderer, passing itself along, and Draw forwards to
 * DrawTitle, which does the painting. DrawTitle emits shapes from back to front: background,
 * board, number tiles, title, subtitle and, when enabled, the connecting indicator. Motion is
 * computed from the scene clock on each call, so no animation state is kept between frames.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Rendering;
using Ostrand.UI;

namespace Kolvane.UI;

/// <summary>
/// The title screen on the 1080×1920 reference canvas: a deep indigo to violet background with a faint 9×9 board
/// and drifting number tiles, the game's name, its subtitle and a pulsing "Connecting…" indicator, so a wait for
/// the server never looks like a frozen window. While <see cref="SortingOverride"/> is on it draws above the
/// screens pushed after it.
/// </summary>
public class TitleScreenView : PlaceholderScreenBase, ISortingOverrideScreen, IDrawRoot, IDrawable
{
    public const float Width = 1080f;
    public const float Height = 1920f;
    public const int OverrideSortOrder = 1000;

    private static readonly Color Top = Color.FromHex("#1A1442");
    private static readonly Color Bottom = Color.FromHex("#5A2BA0");
    private static readonly Color Ink = Color.White;
    private static readonly Color Soft = Color.FromHex("#D9CCFF");
    private static readonly Color Shade = Color.FromHex("#0B0820");

    /// <summary>
    /// Top-left position and edge length in canvas units, then the phase in radians that keeps
    /// tiles from moving in unison, then the digit shown.
    /// </summary>
    private static readonly (float X, float Y, float Size, float Phase, string Digit)[] Tiles =
    [
        (120, 250, 170, 0.0f, "7"),
        (820, 330, 140, 1.7f, "3"),
        (880, 1290, 170, 3.1f, "9"),
        (90, 1430, 150, 4.4f, "5"),
        (800, 1530, 120, 5.3f, "1"),
    ];

    /// <summary>The name and subtitle; authored texts.</summary>
    public string title = "Kolvane";
    public string subtitle = "Sudoku duels";
    public string connectingText = "Connecting";

    public bool SortingOverride { get; set; } = true;

    /// <summary>Whether the connecting indicator shows; on while the title is up.</summary>
    public bool ShowConnecting { get; set; } = true;

    /// <summary>
    /// Follows SortingOverride, so switching that property off also withdraws the override,
    /// although SortOrder still returns 1000.
    /// </summary>
    public bool OverridesDrawing => SortingOverride;

    public int SortOrder => OverrideSortOrder;

    /// <summary>The title has no behaviour of its own: the back key does nothing here.</summary>
    public override void OnAndroidBackPressed()
    {
    }

    public void DrawRoot(DrawList list, SceneRenderer renderer) => renderer.DrawSubtree(SceneObject, list, this);

    public void Draw(DrawList list) => DrawTitle(list);

    /// <summary>Draws the title itself.</summary>
    public void DrawTitle(DrawList list)
    {
        // Centring needs text sizes, so without a measurer nothing is drawn, not even the
        // background.
        if (Scene.TextMeasurer is not { } text)
        {
            return;
        }

        var t = Scene.Time.UnscaledTimeSinceStart;
        list.Gradient(new RectF(0, 0, Width, Height), Top, Bottom, vertical: true);

        // Each cell is 100 units; the board spans x 90 to 990 and y 420 to 1320.
        const float board = 900, cell = board / 9f;
        var bx = (Width - board) / 2f;
        var by = 420f;
        list.Rect(new RectF(bx, by, board, board), Color.White.WithAlpha(0.035f), cornerRadius: 36, outlineWidth: 5, outline: Color.White.WithAlpha(0.10f));
        for (var i = 1; i < 9; i++)
        {
            var thick = i % 3 == 0;
            var width = thick ? 5f : 2f;
            var color = Color.White.WithAlpha(thick ? 0.10f : 0.05f);
            // Half the width is subtracted to centre the line on its cell boundary; the 6-unit
            // inset at both ends keeps it clear of the 5-unit outline.
            list.Rect(new RectF(bx + i * cell - width / 2f, by + 6, width, board - 12), color);
            list.Rect(new RectF(bx + 6, by + i * cell - width / 2f, board - 12, width), color);
        }

        var bold = text.DefaultFont(bold: true);
        foreach (var (x, y, size, phase, digit) in Tiles)
        {
            // Moves up to 14 units either way, repeating about every 10.5 seconds (2π / 0.6); the
            // tilt runs slower, so the two drift apart.
            var bob = MathF.Sin(t * 0.6f + phase) * 14f;
            var tilt = MathF.Sin(t * 0.35f + phase * 1.3f) * 7f;
            var rect = new RectF(x, y + bob, size, size);
            list.Rect(rect, Color.White.WithAlpha(0.06f), cornerRadius: size * 0.22f, outlineWidth: 3, outline: Color.White.WithAlpha(0.12f), rotation: tilt);
            var fontSize = size * 0.55f;
            var m = text.Measure(bold, digit, fontSize);
            // Centred on the moving rectangle, so the digit bobs with its tile, but no rotation is
            // passed for it.
            list.Text(bold, digit, new Vector2(rect.Center.X - m.X / 2f, rect.Center.Y - m.Y / 2f), fontSize, Color.White.WithAlpha(0.16f));
        }

        const float titleSize = 172f;
        var titleSizeVec = text.Measure(bold, title, titleSize);
        // The text's middle lands at y 840, 30 units above the board's centre.
        var titlePos = new Vector2((Width - titleSizeVec.X) / 2f, by + board / 2f - titleSizeVec.Y / 2f - 30f);
        // The shadow, 10 units lower, must come before the title or it would cover it.
        list.Text(bold, title, titlePos + new Vector2(0, 10), titleSize, Shade.WithAlpha(0.45f));
        list.Text(bold, title, titlePos, titleSize, Ink);

        var regular = text.DefaultFont(bold: false);
        const float subSize = 66f;
        // Measured with the same spacing as it is drawn with; a mismatch would put the subtitle
        // off centre.
        var sub = text.Measure(regular, subtitle, subSize, spacing: 4);
        list.Text(regular, subtitle, new Vector2((Width - sub.X) / 2f, titlePos.Y + titleSizeVec.Y + 10f), subSize, Soft, spacing: 4);

        if (!ShowConnecting)
        {
            return;
        }

        const float connSize = 44f, dot = 10f, gap = 32f;
        var word = text.Measure(regular, connectingText, connSize);
        // Word, 22-unit space, then three dots whose centres are 32 apart: 22 + 64 + 20 adds 106
        // units to the word's width.
        var groupWidth = word.X + 22f + 2 * gap + 2 * dot;
        var gx = (Width - groupWidth) / 2f;
        var gy = 1700f;
        list.Rect(new RectF(gx - 44, gy - 22, groupWidth + 88, word.Y + 44), Shade.WithAlpha(0.25f), cornerRadius: (word.Y + 44) / 2f);
        list.Text(regular, connectingText, new Vector2(gx, gy), connSize, Soft.WithAlpha(0.9f));
        var dotY = gy + word.Y * 0.64f;
        for (var i = 0; i < 3; i++)
        {
            // Pulses 1.4 times a second; each dot trails the previous one by 0.22 of a cycle,
            // about 0.16 seconds. The result runs from 0 to 1, giving radii of 7.5 to 11 and
            // opacity of 0.35 to 1.
            var pulse = 0.5f + 0.5f * MathF.Sin((t * 1.4f - i * 0.22f) * MathF.Tau);
            var r = dot * (0.75f + 0.35f * pulse);
            list.CircleSector(new Vector2(gx + word.X + 22f + dot + i * gap, dotY), r, 0, 360, Soft.WithAlpha(0.35f + 0.65f * pulse));
        }
    }
}
