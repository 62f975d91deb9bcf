using System.Numerics;
using Kolvane.Domain.Avatars;
using Kolvane.Engine;
using Kolvane.Engine.Rendering.Raster;

namespace Kolvane.Client.Tests.Avatars;

/// <summary>
/// Lays every picture (on several background presets, at 256 and 64 pixels) and every badge (with its glow and
/// shadow as the widget stacks them, at three sizes) onto one contact sheet. The sheet is written only when the
/// environment variable KOLVANE_ART_SHEET names a file; the parts are then also written beside it
/// ("-pictures", "-small", "-badges") for a close look. Otherwise the test only checks that it renders.
/// </summary>
public class ContactSheetTests
{
    private const int Gap = 16;
    private static readonly Color Paper = Color.FromHex("#EEF1F5");

    [Fact]
    public void The_contact_sheet_renders_every_picture_and_badge()
    {
        var catalogue = AvatarCatalogue.Create();
        var pictures = Pictures(catalogue);
        var small = Small(catalogue);
        var badges = Badges(catalogue);
        var sheet = Stack(pictures, small, badges);

        Assert.True(sheet.Width >= pictures.Width && sheet.Height == pictures.Height + small.Height + badges.Height + 2 * Gap);
        Assert.Equal(255, sheet.GetPixel(0, 0).A);
        // Every picture cell differs from the bare paper, so nothing rendered empty.
        for (var i = 0; i < catalogue.Images.Count; i++)
        {
            var (x, y) = (Gap + (i % 5) * (256 + Gap) + 128, Gap + (i / 5) * (256 + Gap) + 128);
            Assert.NotEqual(PaperBytes, pictures.GetPixel(x, y));
        }

        var path = Environment.GetEnvironmentVariable("KOLVANE_ART_SHEET");
        if (string.IsNullOrWhiteSpace(path))
        {
            return;
        }

        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, sheet.ToPng());
        var stem = Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileNameWithoutExtension(full));
        File.WriteAllBytes(stem + "-pictures.png", pictures.ToPng());
        File.WriteAllBytes(stem + "-small.png", small.ToPng());
        File.WriteAllBytes(stem + "-badges.png", badges.ToPng());
    }

    private static (byte, byte, byte, byte) PaperBytes => Paper.ToBytes();

    /// <summary>Every picture at 256 pixels, five to a row, each on the next background preset.</summary>
    private static RasterCanvas Pictures(AvatarCatalogue catalogue)
    {
        var rows = (catalogue.Images.Count + 4) / 5;
        var sheet = Blank(Gap + 5 * (256 + Gap), Gap + rows * (256 + Gap));
        for (var i = 0; i < catalogue.Images.Count; i++)
        {
            var preset = catalogue.BackgroundPresets[i % catalogue.BackgroundPresets.Count];
            var cell = AvatarCatalogue.ComposeUserImage(catalogue.Images[i].Sprite, preset.BackgroundColor, preset.GradientColor, 256);
            sheet.DrawImage(cell, Gap + (i % 5) * (256 + Gap), Gap + (i / 5) * (256 + Gap));
        }
        return sheet;
    }

    /// <summary>Every picture at 64 and 40 pixels on four presets, one row per preset: how they read in lists.</summary>
    private static RasterCanvas Small(AvatarCatalogue catalogue)
    {
        const int Cell = 64, SmallCell = 40, Pad = 6;
        var count = catalogue.Images.Count;
        var presets = new[] { 0, 3, 8, 13 };
        var width = Gap + count * (Cell + Pad);
        var sheet = Blank(width, Gap + presets.Length * (Cell + Pad) + (SmallCell + Pad));
        for (var row = 0; row < presets.Length; row++)
        {
            var preset = catalogue.BackgroundPresets[presets[row]];
            for (var i = 0; i < count; i++)
            {
                var cell = AvatarCatalogue.ComposeUserImage(catalogue.Images[i].Sprite, preset.BackgroundColor, preset.GradientColor, Cell);
                sheet.DrawImage(cell, Gap + i * (Cell + Pad), Gap + row * (Cell + Pad));
            }
        }
        var last = catalogue.BackgroundPresets[1];
        for (var i = 0; i < count; i++)
        {
            var cell = AvatarCatalogue.ComposeUserImage(catalogue.Images[i].Sprite, last.BackgroundColor, last.GradientColor, SmallCell);
            sheet.DrawImage(cell, Gap + i * (Cell + Pad) + (Cell - SmallCell) / 2, Gap + presets.Length * (Cell + Pad));
        }
        return sheet;
    }

    /// <summary>Every badge at 192, 64 and 40 pixels, with its glow and shadow when it has them.</summary>
    private static RasterCanvas Badges(AvatarCatalogue catalogue)
    {
        const int Big = 192, Mid = 64, Tiny = 40;
        var perRow = 6;
        var count = catalogue.LevelBadges.Count;
        var rows = (count + perRow - 1) / perRow;
        var sheet = Blank(Gap + perRow * (Big + Gap), Gap + rows * (Big + Gap) + Mid + Gap + Tiny + Gap);
        for (var i = 0; i < count; i++)
        {
            var badge = catalogue.LevelBadges[i];
            sheet.DrawImage(Numbered(badge, Big), Gap + (i % perRow) * (Big + Gap), Gap + (i / perRow) * (Big + Gap));
            var y = Gap + rows * (Big + Gap);
            sheet.DrawImage(Numbered(badge, Mid), Gap + i * (Mid + 8), y);
            sheet.DrawImage(AvatarCatalogue.ComposeBadge(badge, Tiny), Gap + i * (Mid + 8) + (Mid - Tiny) / 2, y + Mid + Gap);
        }
        return sheet;
    }

    /// <summary>A badge with its unlock level written on its plate, as the level badge widget will show it.</summary>
    private static RasterCanvas Numbered(LevelBadgeData badge, int size)
    {
        var canvas = AvatarCatalogue.ComposeBadge(badge, size);
        var area = badge.NumberArea;
        var text = badge.UnlockLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var height = area.Radius * size * 1.15f;
        var digitWidth = height * 0.62f;
        var advance = digitWidth * 1.3f;
        var total = advance * (text.Length - 1) + digitWidth;
        var origin = new Vector2(area.CentreX * size - total / 2, area.CentreY * size - height / 2);
        foreach (var ch in text)
        {
            canvas.Save();
            canvas.Translate(origin.X, origin.Y);
            canvas.ScaleBy(digitWidth / 10f, height / 16f);
            var digit = Digit(ch);
            canvas.Stroke(digit, 4.2f, Color.FromHex("#00000055"));
            canvas.Stroke(digit, 2.6f, area.TextColor);
            canvas.Restore();
            origin.X += advance;
        }
        return canvas;
    }

    /// <summary>A stroked digit in a 10 × 16 box: just enough lettering to preview the badges' number plates.</summary>
    private static VectorPath Digit(char ch) => ch switch
    {
        '0' => VectorPath.Ellipse(5, 8, 5, 8),
        '1' => new VectorPath().MoveTo(2, 3.5f).LineTo(5.5f, 0).LineTo(5.5f, 16),
        '2' => VectorPath.SmoothOpen(new(0.5f, 4), new(5, 0), new(9.5f, 4), new(6, 10)).LineTo(0, 16).LineTo(10, 16),
        '3' => VectorPath.SmoothOpen(new(0.5f, 1.5f), new(5, 0), new(9, 3.5f), new(4.5f, 7.5f), new(9.5f, 11.5f), new(5, 16), new(0.5f, 14.5f)),
        '4' => new VectorPath().MoveTo(8, 16).LineTo(8, 0).LineTo(0, 11).LineTo(10, 11),
        '5' => new VectorPath().MoveTo(9.5f, 0).LineTo(1.5f, 0).LineTo(0.8f, 7).AddPath(VectorPath.SmoothOpen(new(0.8f, 7), new(5, 6), new(9.5f, 10.5f), new(5, 16), new(0.5f, 14.5f))),
        '6' => VectorPath.SmoothOpen(new(8.5f, 1), new(5, 0), new(0.8f, 5), new(0.5f, 11), new(5, 16), new(9.5f, 12), new(5, 7.5f), new(0.6f, 10)),
        '7' => new VectorPath().MoveTo(0, 0).LineTo(10, 0).LineTo(3.5f, 16),
        '8' => VectorPath.SmoothClosed(new(5, 7.5f), new(9.5f, 11.5f), new(5, 16), new(0.5f, 11.5f), new(5, 7.5f), new(8.5f, 3.5f), new(5, 0), new(1.5f, 3.5f)),
        _ => VectorPath.SmoothOpen(new(1.5f, 15), new(5, 16), new(9.2f, 11), new(9.5f, 5), new(5, 0), new(0.5f, 4), new(5, 8.5f), new(9.4f, 6)),
    };

    private static RasterCanvas Stack(params RasterCanvas[] parts)
    {
        var sheet = Blank(parts.Max(p => p.Width), parts.Sum(p => p.Height) + Gap * (parts.Length - 1));
        var y = 0;
        foreach (var part in parts)
        {
            sheet.DrawImage(part, 0, y);
            y += part.Height + Gap;
        }
        return sheet;
    }

    private static RasterCanvas Blank(int width, int height)
    {
        var c = new RasterCanvas(width, height);
        c.Clear(Paper);
        return c;
    }
}
