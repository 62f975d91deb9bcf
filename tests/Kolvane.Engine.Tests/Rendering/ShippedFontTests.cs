using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Tests.Rendering;

public sealed class ShippedFontTests
{
    /// <summary>A fallback face at 2000 units per em that has only a few characters.</summary>
    private sealed class SparseMetrics : IFontMetrics
    {
        private readonly Dictionary<char, int> advances = new() { ['Z'] = 1000, ['字'] = 2000, ['Ж'] = 1300 };
        public int UnitsPerEm => 2000;
        public int Ascender => 1800;
        public int Descender => -400;
        public int LineGap => 0;
        public int AdvanceUnits(char c) => advances.GetValueOrDefault(c, 999);
        public bool HasGlyph(char c) => advances.ContainsKey(c);
    }

    [Theory]
    [InlineData('A', 600, true)]   // the face's own glyph, even though the fallback would have another
    [InlineData('C', 800, true)]
    [InlineData('Z', 500, true)]   // the fallback's, scaled from 2000 to 1000 units per em
    [InlineData('字', 1000, true)]
    [InlineData('Ж', 650, true)]
    [InlineData('€', 500, false)]  // in neither: the face's missing-glyph advance
    public void Characters_the_face_lacks_measure_with_the_fallback_face(char c, int units, bool drawable)
    {
        var primary = TtfMetrics.Parse(TinyFont.Build());
        var metrics = new FallbackFontMetrics(primary, new SparseMetrics());
        Assert.Equal(units, metrics.AdvanceUnits(c));
        Assert.Equal(drawable, metrics.HasGlyph(c));
        // Lines keep the face's own metrics whatever the fallback has.
        Assert.Equal((primary.UnitsPerEm, primary.Ascender, primary.Descender, primary.LineGap),
            (metrics.UnitsPerEm, metrics.Ascender, metrics.Descender, metrics.LineGap));
    }

    [Fact]
    public void The_game_draws_with_the_shipped_faces_first_and_measures_as_on_any_machine()
    {
        var shipped = FontSet.Shipped();
        var game = FontSet.System;
        Assert.False(game.UsesBuiltInFont);
        Assert.Equal(Path.Combine(FontSet.ShippedFolder, "Inter-Regular.otf"), game.Regular.Path);
        Assert.Equal(Path.Combine(FontSet.ShippedFolder, "Inter-Bold.otf"), game.Bold.Path);
        Assert.True(File.Exists(Path.Combine(FontSet.ShippedFolder, "LICENSE.txt")));

        // Whatever fallback this machine adds, text the shipped faces can draw measures exactly as with them alone.
        var withFallback = new TextMeasurer(game);
        var alone = new TextMeasurer(shipped);
        foreach (var bold in new[] { false, true })
        {
            var font = withFallback.DefaultFont(bold);
            foreach (var text in new[] { "Kolvane", "Zoë Łucja — 1 480 pts", "Ångström ÇÉÎ ß ×3 …", "Привет Ελλάδα" })
            {
                Assert.Equal(alone.Measure(font, text, 44f), withFallback.Measure(font, text, 44f));
            }
            Assert.Equal(alone.LineHeight(font, 44f), withFallback.LineHeight(font, 44f));
        }

        // Bold is a face of its own, wider than the regular one.
        Assert.True(alone.Measure(alone.DefaultFont(true), "Sudoku duels", 40f).X > alone.Measure(alone.DefaultFont(false), "Sudoku duels", 40f).X);
    }
}
