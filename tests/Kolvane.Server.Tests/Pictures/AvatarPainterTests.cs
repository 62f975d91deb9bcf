/*
 * Checks that avatars are derived from an id alone and look as intended. AvatarStyle.For turns an
 * id, and optionally a background, into a style, and AvatarPainter draws that style as a PNG. The
 * tests compare the encoded bytes, count the style choices over many ids, or decode the file with
 * PngReader and probe single pixels. The last theory covers the colour texts that Rgb accepts.
 */
using Kolvane.Server.Pictures;

namespace Kolvane.Server.Tests.Pictures;

public sealed class AvatarPainterTests
{
    [Fact]
    public void The_same_id_always_gives_the_same_picture_and_ids_differ()
    {
        var keys = Enumerable.Range(1, 40).Select(i => "user:" + i).ToList();
        var first = keys.Select(k => AvatarPainter.Png(AvatarStyle.For(k), 64)).ToList();
        var again = keys.Select(k => AvatarPainter.Png(AvatarStyle.For(k), 64)).ToList();

        for (int i = 0; i < keys.Count; i++)
        {
            Assert.Equal(first[i], again[i]);
        }

        // Arrays compare by reference, so Distinct would count equal pictures as different. Base64
        // strings compare by content.
        Assert.Equal(keys.Count, first.Select(Convert.ToBase64String).Distinct().Count());
    }

    [Fact]
    public void Styles_spread_over_the_choices()
    {
        // The ids are fixed, so the counts below come out the same on every run as long as the
        // style derivation is unchanged.
        var styles = Enumerable.Range(0, 300).Select(i => AvatarStyle.For("id-" + i)).ToList();
        Assert.Equal(5, styles.Select(s => s.HairCut).Distinct().Count());
        Assert.Equal(3, styles.Select(s => s.Eyes).Distinct().Count());
        Assert.Equal(3, styles.Select(s => s.Mouth).Distinct().Count());
        Assert.True(styles.Select(s => s.Skin).Distinct().Count() >= 6);
        Assert.InRange(styles.Count(s => s.Glasses), 20, 120);
    }

    [Fact]
    public void A_picture_is_an_opaque_face_on_its_background()
    {
        var background = Rgb.Hex("#6C8EF5");
        var style = AvatarStyle.For("social:100001", background);
        var image = PngReader.Read(AvatarPainter.Png(style));

        Assert.Equal((256, 256), (image.Width, image.Height));
        // Each pixel takes four bytes with alpha last, so index i * 4 + 3 visits every alpha
        // value.
        Assert.All(Enumerable.Range(0, 256 * 256), i => Assert.Equal(255, image.Rgba[i * 4 + 3]));
        // Left edge, half way down: background, lightened or darkened a little by the gradient.
        var edge = image.Pixel(2, 128);
        // The background has red 108 and blue 245, a difference of 137. The range leaves room for
        // the gradient around it.
        Assert.InRange(edge.B - edge.R, 60, 160);
        // The chin, between mouth and shadow, shows the skin tone itself.
        var chin = image.Pixel(128, 188);
        // Skin channels are fractions of one, scaled here to bytes. The margin of 2 absorbs
        // rounding: 0.5 gives 127 and accepts 125 to 129.
        Assert.InRange(chin.R, (int)(style.Skin.R * 255) - 2, (int)(style.Skin.R * 255) + 2);
        Assert.InRange(chin.B, (int)(style.Skin.B * 255) - 2, (int)(style.Skin.B * 255) + 2);
        Assert.True(image.Rgba.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 50, "smooth edges make many shades");
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1025)]
    public void Sizes_outside_the_range_are_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AvatarPainter.Paint(AvatarStyle.For("x"), size));

    /// <summary>
    /// A colour needs the hash and then six or eight hexadecimal digits. Null is answered with
    /// false, not with an exception.
    /// </summary>
    [Theory]
    [InlineData("#6C8EF5", true)]
    [InlineData("#6C8EF5FF", true)]
    [InlineData("6C8EF5", false)]
    [InlineData("#6C8EF", false)]
    [InlineData("#GGGGGG", false)]
    [InlineData("#6C8EF5F", false)]
    [InlineData(null, false)]
    public void Colour_texts(string? text, bool ok) => Assert.Equal(ok, Rgb.TryHex(text, out _));
}
