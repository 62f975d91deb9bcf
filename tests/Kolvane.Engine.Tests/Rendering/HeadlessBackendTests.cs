/*
 * Exercises HeadlessBackend, which keeps count of textures and draw commands so that rendering can
 * be checked without looking at pixels. The texture tests feed it PNG files and raw buffers, good
 * and bad, and watch LiveTextures and IsLive. The rendering test sends one DrawList through two
 * frames and compares the per-frame figures with the running totals.
 */
using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Tests.Rendering;

public class HeadlessBackendTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 512)]
    [InlineData(2048, 3)]
    public void Png_textures_take_their_size_from_the_header(int w, int h)
    {
        using var backend = new HeadlessBackend(FontSet.Fixed);
        var texture = backend.CreateTextureFromPng(TestPng.Encode(w, h, new byte[w * h * 4]));
        Assert.True(texture.IsValid);
        Assert.Equal((w, h), (texture.Width, texture.Height));
        Assert.True(backend.IsLive(texture));
        backend.DestroyTexture(texture);
        Assert.False(backend.IsLive(texture));
        Assert.Equal(0, backend.LiveTextures);
    }

    /// <summary>
    /// Each entry fails in its own way: empty, another image format, cut short, or a damaged
    /// header. The damaged ones start from a valid file, so the spoiled bytes are what sets them
    /// apart.
    /// </summary>
    public static TheoryData<byte[]> NotPng
    {
        get
        {
            var good = TestPng.Encode(4, 4, new byte[64]);
            var zeroWidth = (byte[])good.Clone();
            // The width is at offset 16, after the 8 signature bytes, the 4 length bytes and the 4
            // type bytes.
            zeroWidth[16] = zeroWidth[17] = zeroWidth[18] = zeroWidth[19] = 0;
            var huge = (byte[])good.Clone();
            // Setting the top byte of the big-endian width turns 4 into 2130706436.
            huge[16] = 0x7F;
            var wrongChunk = (byte[])good.Clone();
            wrongChunk[12] = (byte)'I'; wrongChunk[13] = (byte)'D'; wrongChunk[14] = (byte)'A'; wrongChunk[15] = (byte)'T';
            return new TheoryData<byte[]>
            {
                Array.Empty<byte>(),
                "GIF89a.........................."u8.ToArray(),
                new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 0x4A, 0x46, 0x49, 0x46, 0, 1, 1, 1, 0, 0x48, 0, 0x48, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
                good[..8],
                good[..20],
                zeroWidth,
                huge,
                wrongChunk,
            };
        }
    }

    [Theory]
    [MemberData(nameof(NotPng))]
    public void Bytes_that_are_not_a_png_are_refused(byte[] data)
    {
        using var backend = new HeadlessBackend(FontSet.Fixed);
        Assert.Throws<FormatException>(() => backend.CreateTextureFromPng(data));
        // A refused image must not leave a texture registered.
        Assert.Equal(0, backend.LiveTextures);
    }

    [Fact]
    public void Raw_textures_must_match_their_size()
    {
        using var backend = new HeadlessBackend(FontSet.Fixed);
        var t = backend.CreateTexture(new byte[2 * 3 * 4], 2, 3);
        Assert.Equal((2, 3), (t.Width, t.Height));
        // 2 × 3 pixels need 24 bytes. In the next case the empty buffer does fit 0 × 3, so the
        // zero width must be what is refused.
        Assert.Throws<ArgumentException>(() => backend.CreateTexture(new byte[5], 2, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => backend.CreateTexture([], 0, 3));
        // The first texture is still live, so the second must get a different id.
        Assert.NotEqual(t.Id, backend.CreateTexture(new byte[4], 1, 1).Id);
    }

    [Fact]
    public void Rendering_counts_commands_by_kind_and_notices_unbalanced_clips()
    {
        using var backend = new HeadlessBackend(FontSet.Fixed);
        var list = new DrawList();
        var font = backend.DefaultFont(false);
        list.Rect(new RectF(0, 0, 10, 10), Color.White);
        list.PushClip(new RectF(0, 0, 5, 5));
        list.Text(font, "hi", Vector2.Zero, 20, Color.Black);
        list.Gradient(new RectF(0, 0, 10, 10), Color.White, Color.Black, true);
        list.PopClip();
        list.CircleSector(new Vector2(5, 5), 3, 0, 360, Color.White);
        var viewport = Viewport.Letterbox(540, 960);
        backend.Render(list, viewport, Color.Black);
        // Clip pushes and pops count as commands too: four drawing calls plus the pair.
        Assert.Equal(6, backend.LastFrameCommands);
        Assert.Equal(1, backend.LastFrameCount(DrawKind.Text));
        Assert.Equal(1, backend.LastFrameCount(DrawKind.PushClip));
        Assert.Equal(0, backend.LastFrameUnbalancedClips);
        Assert.Equal(viewport, backend.LastViewport);

        // The list is reused, so Clear must drop the first frame's commands.
        list.Clear();
        list.PopClip();
        list.PushClip(new RectF(0, 0, 1, 1));
        list.PushClip(new RectF(0, 0, 1, 1));
        backend.Render(list, viewport, Color.White);
        // The pop with nothing open counts one and the two pushes left open count two. They must
        // not cancel out, which would give 1.
        Assert.Equal(3, backend.LastFrameUnbalancedClips);
        Assert.Equal(0, backend.LastFrameCount(DrawKind.Text));
        Assert.Equal(2, backend.FramesRendered);
        // Totals run on across frames, 6 + 3 = 9, while the LastFrame figures start again with
        // each Render.
        Assert.Equal(9, backend.CommandsRendered);
        Assert.Equal(Color.White, backend.LastClearColor);
    }
}
