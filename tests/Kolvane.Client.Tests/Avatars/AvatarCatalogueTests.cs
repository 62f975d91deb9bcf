/*
 * Checks the catalogue of avatar pictures, level badges and background presets as data (ids,
 * unlock levels, colour texts) and as rendered pixels. The pixel tests read RGBA bytes, four to a
 * pixel and row by row, so the alpha of (x, y) in a picture 256 wide is at (y * 256 + x) * 4 + 3.
 * Helpers reduce such buffers to figures like a mean difference or a colour count, which the tests
 * hold against a threshold. A changed drawing can therefore fail a test here even though its id
 * and level are right.
 */
using System.Numerics;
using Kolvane.Domain.Avatars;
using Kolvane.Engine;
using Kolvane.Engine.Rendering.Raster;

namespace Kolvane.Client.Tests.Avatars;

public class AvatarCatalogueTests
{
    private readonly AvatarCatalogue catalogue = AvatarCatalogue.Create();

    [Fact]
    public void Pictures_carry_the_servers_ids_in_catalogue_order()
    {
        Assert.True(catalogue.Images.Count >= 20);
        for (var i = 0; i < 20; i++)
        {
            // Ids count from one with at least two digits: index 0 is avatar_01, index 19 is
            // avatar_20.
            Assert.Equal($"avatar_{i + 1:00}", catalogue.Images[i].UserImageId);
        }

        Assert.Equal(catalogue.Images.Count, catalogue.Images.Select(i => i.UserImageId).Distinct(StringComparer.Ordinal).Count());
        Assert.All(catalogue.Images, i => Assert.False(string.IsNullOrWhiteSpace(i.Description)));
        Assert.Equal(catalogue.Images.Count, catalogue.Images.Select(i => i.Description).Distinct().Count());
    }

    /// <summary>
    /// The first five positions open at level 1, later ones at 2 * position - 7: 5 gives 3, 9 gives
    /// 11 and 19 gives 31.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 3)]
    [InlineData(6, 5)]
    [InlineData(9, 11)]
    [InlineData(19, 31)]
    public void Unlock_levels_follow_the_position_rule(int position, int level)
    {
        Assert.Equal(level, AvatarCatalogue.UnlockLevelAt(position));
        Assert.Equal(level, catalogue.Images[position].UnlockLevel);
    }

    [Fact]
    public void Every_picture_has_the_unlock_level_of_its_position()
    {
        for (var i = 0; i < catalogue.Images.Count; i++)
        {
            Assert.Equal(i < 5 ? 1 : 2 * i - 7, catalogue.Images[i].UnlockLevel);
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => AvatarCatalogue.UnlockLevelAt(-1));
    }

    [Fact]
    public void Lookups_find_pictures_and_badges_by_id()
    {
        Assert.Same(catalogue.Images[6], catalogue.FindImage("avatar_07"));
        Assert.Null(catalogue.FindImage("avatar_99"));
        Assert.Null(catalogue.FindImage(null));
        Assert.Same(catalogue.LevelBadges[2], catalogue.FindBadge("badge_03"));
        Assert.Null(catalogue.FindBadge(""));
    }

    [Fact]
    public void Every_picture_fills_a_good_part_of_the_disc_and_nothing_outside_it()
    {
        foreach (var image in catalogue.Images)
        {
            var picture = image.Sprite.Image;
            Assert.Equal((256, 256, 256 * 256 * 4), (picture.Width, picture.Height, picture.Rgba.Length));
            double covered = 0;
            for (var y = 0; y < 256; y++)
            {
                for (var x = 0; x < 256; x++)
                {
                    var alpha = picture.Rgba[(y * 256 + x) * 4 + 3];
                    covered += alpha / 255.0;
                    // The character stays inside the disc it sits on (a pixel's width of anti-aliasing allowed).
                    if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(128, 128)) > 129)
                    {
                        Assert.True(alpha == 0, $"{image.Description} paints ({x}, {y}) outside the disc");
                    }
                }
            }

            // Share of the disc of radius 128, about 51,472 pixels; partly transparent pixels
            // count by their alpha.
            var share = covered / (Math.PI * 128 * 128);
            Assert.True(share is > 0.4 and < 1.0, $"{image.Description} covers {share:P0} of the disc");
            // A drawn character, not a flat blob: many distinct colours.
            Assert.True(DistinctColours(picture.Rgba) > 500, $"{image.Description} has too few colours");
        }
    }

    [Fact]
    public void Pictures_differ_from_each_other_at_list_size()
    {
        // Compared at 64 pixels, where fine detail is lost and the pictures have to differ in
        // their larger shapes and colours.
        var images = catalogue.Images.Select(i => i.Sprite.GetImage(64).Rgba).ToArray();
        for (var a = 0; a < images.Length; a++)
        {
            for (var b = a + 1; b < images.Length; b++)
            {
                var difference = MeanDifference(images[a], images[b]);
                Assert.True(difference > 0.04, $"{catalogue.Images[a].Description} and {catalogue.Images[b].Description} differ by only {difference:P1}");
            }
        }
    }

    [Fact]
    public void Pictures_render_the_same_in_every_catalogue_and_are_cached_per_size()
    {
        var other = AvatarCatalogue.Create();
        Assert.NotSame(catalogue.Images[0], other.Images[0]);
        // Assert.Equal compares the bytes, so two separate catalogues must draw the picture
        // identically; Assert.Same below asks for the very same cached image.
        Assert.Equal(catalogue.Images[13].Sprite.Image.Rgba, other.Images[13].Sprite.Image.Rgba);
        var sprite = catalogue.Images[3].Sprite;
        Assert.Same(sprite.GetImage(64), sprite.GetImage(64));
        Assert.Equal((96, 96), (sprite.GetImage(96).Width, sprite.GetImage(96).Height));
    }

    [Fact]
    public void Presets_are_pleasant_distinct_rgba_texts()
    {
        Assert.True(catalogue.BackgroundPresets.Count >= 12);
        foreach (var preset in catalogue.BackgroundPresets)
        {
            Assert.True(ColorText.IsRgba(preset.Background), preset.Background);
            Assert.True(ColorText.IsRgba(preset.Gradient), preset.Gradient);
            // Parsing and formatting gives the same text back, so the background is already
            // written in the upper-case form that Format produces.
            Assert.Equal(preset.Background, ColorText.Format(ColorText.Parse(preset.Background)));
            Assert.Equal(1f, preset.BackgroundColor.A);
            Assert.Equal(1f, preset.GradientColor.A);
            // The gradient deepens the background: it is the darker of the two.
            Assert.True(Luma(preset.GradientColor) < Luma(preset.BackgroundColor), preset.ToString());
        }
        Assert.Equal(catalogue.BackgroundPresets.Count, catalogue.BackgroundPresets.Select(p => p.Background).Distinct().Count());
    }

    [Fact]
    public void A_default_preset_is_white_on_white()
    {
        var preset = new UserBackgroundPreset();
        Assert.Equal(("#FFFFFFFF", "#FFFFFFFF"), (preset.Background, preset.Gradient));
    }

    /// <summary>
    /// 12AB34CD0 has the right length of nine but no leading #, and #12AB34CG ends in a character
    /// outside hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("#12AB34CD", true)]
    [InlineData("#12ab34cd", true)]
    [InlineData("#12AB34", false)]
    [InlineData("12AB34CD0", false)]
    [InlineData("#12AB34CG", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Colour_texts_are_recognised(string? text, bool valid) => Assert.Equal(valid, ColorText.IsRgba(text));

    [Fact]
    public void Colour_texts_parse_and_format_upper_case_with_rounding()
    {
        Assert.Equal(new Color(1, 0, 0x80 / 255f, 0x40 / 255f), ColorText.Parse("#ff008040"));
        Assert.Equal("#FF008040", ColorText.Format(ColorText.Parse("#ff008040")));
        // 0.5 * 255 is 127.5, which rounds up to 128, hex 80.
        Assert.Equal("#80000000", ColorText.Format(new Color(0.5f, 0, 0, 0)));
        Assert.Throws<FormatException>(() => ColorText.Parse("FF008040"));
        Assert.Throws<FormatException>(() => ColorText.Parse("#XYZ"));
        // A malformed text is refused when the preset is constructed, not when its colour is first
        // read.
        Assert.Throws<FormatException>(() => new UserBackgroundPreset("#12", "#FFFFFFFF"));
    }

    [Fact]
    public void Badges_have_unique_ids_and_ascending_unlock_levels_from_level_one()
    {
        var badges = catalogue.LevelBadges;
        Assert.True(badges.Count >= 10);
        for (var i = 0; i < badges.Count; i++)
        {
            Assert.Equal($"badge_{i + 1:00}", badges[i].Id);
        }

        Assert.Equal(1, badges[0].UnlockLevel);
        for (var i = 1; i < badges.Count; i++)
        {
            Assert.True(badges[i].UnlockLevel > badges[i - 1].UnlockLevel);
        }

        Assert.All(badges, b => Assert.False(string.IsNullOrWhiteSpace(b.Description)));
        // The higher bands glow and cast a shadow; glowing badges always have their shadow too.
        Assert.True(badges[^1].IdNeedGlow && badges[^1].IsNeedShadow);
        Assert.False(badges[0].IdNeedGlow || badges[0].IsNeedShadow);
        Assert.All(badges.Where(b => b.IdNeedGlow), b => Assert.True(b.IsNeedShadow));
    }

    /// <summary>
    /// Level 0 lies below the first badge's level of 1 and still gets that badge; 2.5 stays with it
    /// because the next opens at 3. The pairs 14 and 15, 49 and 50 sit on either side of a
    /// threshold.
    /// </summary>
    [Theory]
    [InlineData(0, "badge_01")]
    [InlineData(1, "badge_01")]
    [InlineData(2.5f, "badge_01")]
    [InlineData(3, "badge_02")]
    [InlineData(14, "badge_05")]
    [InlineData(15, "badge_06")]
    [InlineData(49, "badge_11")]
    [InlineData(50, "badge_12")]
    [InlineData(999, "badge_12")]
    public void The_badge_for_a_level_is_the_last_one_reached(float level, string id) =>
        Assert.Equal(id, catalogue.BadgeForLevel(level).Id);

    [Fact]
    public void Badges_differ_in_shape_and_their_glow_and_shadow_fit_around_them()
    {
        var masks = new List<byte[]>();
        foreach (var badge in catalogue.LevelBadges)
        {
            var sprite = badge.Sprite.Image.Rgba;
            var glow = badge.GlowSprite.Image.Rgba;
            var shadow = badge.ShadowSprite.Image.Rgba;
            masks.Add(Alpha(sprite));
            var area = badge.NumberArea;
            // The area's centre is given as fractions of the frame. Each is cut to a whole pixel
            // before the row is multiplied by 256, since a leftover fraction of a row would shift
            // the column. A centre of 0.5, 0.5 gives (128 * 256 + 128) * 4 = 131,584.
            var plate = ((int)(area.CentreY * 256) * 256 + (int)(area.CentreX * 256)) * 4;
            Assert.Equal(255, sprite[plate + 3]);
            Assert.InRange(area.Radius, 0.08f, 0.2f);

            int glowOnly = 0, clipped = 0;
            double badgeY = 0, badgeSum = 0, shadowY = 0, shadowSum = 0;
            for (var y = 0; y < 256; y++)
            {
                for (var x = 0; x < 256; x++)
                {
                    var i = (y * 256 + x) * 4 + 3;
                    // Counts glow pixels where the badge is fully transparent, the part that can
                    // be seen around it.
                    if (glow[i] > 0 && sprite[i] == 0)
                    {
                        glowOnly++;
                    }

                    // On the frame's border the soft glow and shadow may fade out at up to 8,
                    // while the badge itself may not touch it.
                    if ((x == 0 || y == 0 || x == 255 || y == 255) && (glow[i] > 8 || shadow[i] > 8 || sprite[i] > 0))
                    {
                        clipped++;
                    }

                    // Sums rows weighted by alpha; divided by the total alpha they give the mean
                    // row of badge and shadow. Rows count downwards, so a larger mean lies lower,
                    // and the shadow must be more than 3 rows lower.
                    badgeY += sprite[i] * y;
                    badgeSum += sprite[i];
                    shadowY += shadow[i] * y;
                    shadowSum += shadow[i];
                }
            }

            Assert.True(glowOnly > 2000, $"{badge.Id}: the glow does not reach around the badge");
            Assert.True(clipped == 0, $"{badge.Id}: cut off at the frame's edge");
            Assert.True(shadowY / shadowSum > badgeY / badgeSum + 3, $"{badge.Id}: the shadow does not fall below the badge");
        }
        for (var a = 0; a < masks.Count; a++)
        {
            for (var b = a + 1; b < masks.Count; b++)
            {
                Assert.True(MeanDifference(masks[a], masks[b]) > 0.04, $"badges {a + 1} and {b + 1} have nearly the same silhouette");
            }
        }
    }

    [Fact]
    public void A_user_image_stacks_background_gradient_and_picture_on_a_disc()
    {
        // Draws nothing, so the composed image shows the background and gradient alone.
        var empty = new DrawnPicture("empty", 256, 256, _ => { });
        var background = Color.FromHex("#FFD9A8FF");
        var gradient = Color.FromHex("#3D7FD9FF");
        var plain = AvatarCatalogue.ComposeUserImage(empty, background, gradient, 128);
        // In an image 128 wide, (2, 2) is about 87 pixels from the centre and so outside the disc
        // of radius 64.
        Assert.Equal(0, plain.GetPixel(2, 2).A);
        Assert.Equal(255, plain.GetPixel(64, 64).A);
        // Background colour at the top of the disc, the gradient colour at the bottom.
        AssertNear(background, plain.GetPixel(64, 6), 6);
        AssertNear(gradient, plain.GetPixel(64, 125), 12);

        var withCat = AvatarCatalogue.ComposeUserImage(catalogue.Images[0].Sprite, background, gradient, 128);
        Assert.NotEqual(plain.GetPixel(64, 64), withCat.GetPixel(64, 64));
        Assert.Equal(0, withCat.GetPixel(2, 2).A);
    }

    [Fact]
    public void The_disc_sprites_are_white_to_be_tinted()
    {
        var disc = catalogue.BackgroundDisc.Image;
        var fade = catalogue.GradientDisc.Image;
        var centre = (128 * 256 + 128) * 4;
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, disc.Rgba[centre..(centre + 4)]);
        Assert.Equal(0, disc.Rgba[3]);
        // Alpha in the middle column at rows 10, 128 and 250; it has to grow downwards.
        int top = fade.Rgba[(10 * 256 + 128) * 4 + 3], middle = fade.Rgba[centre + 3], bottom = fade.Rgba[(250 * 256 + 128) * 4 + 3];
        Assert.True(top < middle && middle < bottom, $"{top} {middle} {bottom}");
    }

    [Fact]
    public void A_drawn_picture_scales_its_design_to_the_size_asked()
    {
        var calls = 0;
        var picture = new DrawnPicture("dot", 256, 256, c =>
        {
            Interlocked.Increment(ref calls);
            c.FillCircle(new Vector2(128, 128), 64, Color.White);
        });
        var small = picture.GetImage(64);
        double covered = 0;
        for (var i = 3; i < small.Rgba.Length; i += 4)
        {
            covered += small.Rgba[i] / 255.0;
        }

        // At 64 of 256 pixels the radius 64 shrinks to 16, so the area is pi * 256, about 804
        // pixels; 1 % is allowed for the rasterised edge.
        Assert.InRange(covered, Math.PI * 256 * 0.99, Math.PI * 256 * 1.01);
        picture.GetImage(64);
        Assert.Equal(1, calls);
        Assert.Throws<ArgumentOutOfRangeException>(() => new DrawnPicture("bad", 0, 10, _ => { }));
    }

    /// <summary>
    /// Keeps every fourth byte, starting with the alpha at index 3, so badges are compared by
    /// silhouette and not by colour.
    /// </summary>
    private static byte[] Alpha(byte[] rgba)
    {
        var a = new byte[rgba.Length / 4];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = rgba[i * 4 + 3];
        }

        return a;
    }

    /// <summary>
    /// Mean absolute difference per byte, scaled to 0 to 1; the threshold 0.04 used by the callers
    /// is about 10 of 255 steps. Bytes are subtracted as int, so a negative result does not wrap.
    /// The arrays must be equally long: a shorter b throws, the tail of a longer b is ignored, and
    /// an empty a gives NaN.
    /// </summary>
    private static double MeanDifference(byte[] a, byte[] b)
    {
        double sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            sum += Math.Abs(a[i] - b[i]);
        }

        return sum / a.Length / 255;
    }

    /// <summary>
    /// Fully opaque pixels alone are counted, which keeps partly transparent edges from inflating
    /// the number. The three channels are packed into one int as the key: (1, 2, 3) becomes
    /// 0x010203.
    /// </summary>
    private static int DistinctColours(byte[] rgba)
    {
        var set = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i + 3] == 255)
            {
                set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            }
        }

        return set.Count;
    }

    /// <summary>
    /// Weighted brightness from 0 for black to 1 for white, as the weights add up to 1; green
    /// counts most.
    /// </summary>
    private static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    /// <summary>
    /// Each channel must be within the tolerance by itself; alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, (byte R, byte G, byte B, byte A) actual, int tolerance)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - actual.R) <= tolerance && Math.Abs(g - actual.G) <= tolerance && Math.Abs(b - actual.B) <= tolerance,
            $"expected about {r},{g},{b}, got {actual.R},{actual.G},{actual.B}");
    }
}
