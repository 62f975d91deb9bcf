/*
 * Pins how Color.FromHex reads six or eight hex digits, with an optional "#" and alpha 255 when
 * left out.
 */
using Kolvane.Engine;

namespace Kolvane.Engine.Tests;

public class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("00000080", 0, 0, 0, 128)]
    public void FromHex_reads_rgb_and_rgba(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex).ToBytes());
    }

    /// <summary>
    /// One text has a wrong length, the other has non-hex letters.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("zzzzzz")]
    public void FromHex_refuses_bad_text(string hex) => Assert.Throws<FormatException>(() => Color.FromHex(hex));
}
