namespace Kolvane.Engine.Rendering;

/// <summary>
/// Fixed, deterministic metrics used when no font file is found: every visible character is 0.6 em wide, the line
/// is 0.8 em above and 0.2 em below the baseline.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Regular = new(600);
    public static readonly FixedFontMetrics Bold = new(640);

    private readonly int advance;

    private FixedFontMetrics(int advance) => this.advance = advance;

    public int UnitsPerEm => 1000;
    public int Ascender => 800;
    public int Descender => -200;
    public int LineGap => 0;
    public int AdvanceUnits(char c) => char.IsControl(c) ? 0 : c == ' ' ? advance / 2 : advance;
    public bool HasGlyph(char c) => c is >= ' ' and <= '~';
}
