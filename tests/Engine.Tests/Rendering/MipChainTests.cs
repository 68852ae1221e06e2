using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>The mipmap chain the windowed renderer builds on the CPU before uploading a picture.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(256, 256, 9)]
    [InlineData(300, 40, 9)]   // 300 150 75 37 18 9 4 2 1
    [InlineData(1, 5, 3)]      // 5 2 1
    public void A_chain_runs_down_to_one_pixel(int w, int h, int levels) =>
        Assert.Equal(levels, MipChain.Levels(w, h));

    [Theory]
    [InlineData(2100, 788, 1280, 1)]   // 1050 x 394 fits
    [InlineData(1280, 720, 1280, 0)]   // fits as it is
    [InlineData(4096, 16, 1000, 3)]    // 512 x 2
    [InlineData(1, 1, 0, 0)]           // nothing below one pixel
    public void A_picture_too_large_starts_from_the_first_level_that_fits(int w, int h, int max, int skipped) =>
        Assert.Equal(skipped, MipChain.LevelsOver(w, h, max));

    [Fact]
    public void The_chain_holds_each_level_after_the_one_before()
    {
        var src = Picture(4, 2, (x, y, c) => (byte)(x < 2 ? 0 : 200));
        var chain = MipChain.Build(src, 4, 2);
        Assert.Equal(MipChain.Bytes(4, 2, 3), chain.Length);          // 4x2, 2x1, 1x1
        Assert.Equal(src, chain[..32]);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 200, 200, 200, 200 }, chain[32..40]);
        Assert.Equal(new byte[] { 100, 100, 100, 100 }, chain[(int)MipChain.Bytes(4, 2, 2)..]);
    }

    [Fact]
    public void A_picture_file_decoded_to_fit_keeps_its_chain_from_the_level_that_fits()
    {
        var src = Picture(8, 4, (x, y, c) => (byte)(c == 3 ? 255 : x * 30 + y * 7 + c));
        var file = Path.Combine(Path.GetTempPath(), "kickabout-mip-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(file, TestPng.Encode(8, 4, src));
        try
        {
            var full = MipChain.Build(src, 8, 4);
            using (var fitted = TextureDecoder.Decode(file, mipmaps: true, maxSize: 3)!)
            {
                // 8x4 and 4x2 are too wide; the chain starts at 2x1.
                Assert.Equal((2, 1, 2), (fitted.width, fitted.height, fitted.levels));
                Assert.Equal(full[(int)MipChain.Bytes(8, 4, 2)..], fitted.Bytes.ToArray());
            }
            using (var whole = TextureDecoder.Decode(file, mipmaps: true)!)
                Assert.Equal(full, whole.Bytes.ToArray());
            using (var flat = TextureDecoder.Decode(file, mipmaps: false)!)
                Assert.Equal(src, flat.Bytes.ToArray());
        }
        finally { File.Delete(file); }
    }

    static byte[] Picture(int w, int h, Func<int, int, int, byte> value)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++) px[(y * w + x) * 4 + c] = value(x, y, c);
        return px;
    }

    [Fact]
    public void Each_pixel_is_the_rounded_mean_of_its_block_and_channels_stay_apart()
    {
        // Channel c of pixel (x, y) is 10x + 40y + c: a 2x2 block averages to the value at its middle.
        var src = Picture(4, 2, (x, y, c) => (byte)(10 * x + 40 * y + c));
        var dst = new byte[2 * 1 * 4];
        MipChain.BoxHalf(src, 4, 2, dst, 2, 1);
        // Block x 0..1: mean of 0, 10, 40, 50 = 25; block x 2..3: 45. Plus the channel's own offset.
        Assert.Equal(new byte[] { 25, 26, 27, 28, 45, 46, 47, 48 }, dst);
    }

    [Fact]
    public void A_one_pixel_wide_picture_averages_down_its_column()
    {
        // 1x2 halves to 1x1: there is no second column, so each row counts its one pixel twice.
        var src = Picture(1, 2, (x, y, c) => (byte)(y == 0 ? 10 : 30));
        var dst = new byte[4];
        MipChain.BoxHalf(src, 1, 2, dst, 1, 1);
        Assert.Equal(new byte[] { 20, 20, 20, 20 }, dst);
    }

    [Fact]
    public void The_mean_rounds_to_nearest()
    {
        var src = Picture(2, 2, (x, y, c) => (byte)(x == 0 && y == 0 ? 2 : 0)); // mean 0.5 rounds up
        var dst = new byte[4];
        MipChain.BoxHalf(src, 2, 2, dst, 1, 1);
        Assert.Equal(new byte[] { 1, 1, 1, 1 }, dst);
    }
}
