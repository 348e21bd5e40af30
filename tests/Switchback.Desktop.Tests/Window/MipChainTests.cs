namespace Switchback.Desktop.Tests.Window;

public sealed class MipChainTests
{
    static byte[] Fill(int width, int height, Func<int, int, byte> value)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                for (var c = 0; c < 4; c++)
                {
                    pixels[(y * width + x) * 4 + c] = value(x, y);
                }
            }
        }

        return pixels;
    }

    [Theory]
    [InlineData(128, 128, 8)]
    [InlineData(4, 2, 3)] // 4×2, 2×1, 1×1
    [InlineData(1, 8, 4)] // one wide: only the height halves
    [InlineData(6, 6, 3)] // 6×6, 3×3, 1×1
    public void EveryLevelDownToOnePixelFollowsTheFirst(int width, int height, int levels)
    {
        var pixels = Fill(width, height, (x, y) => (byte)(x * 7 + y * 13));
        var (data, count) = GpuCache.MipChain(pixels, width, height);

        Assert.Equal(levels, count);
        var expected = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            expected += w * h * 4;
        }

        Assert.Equal(expected, data.Length);
        Assert.Equal(pixels, data[..pixels.Length]);
    }

    [Fact]
    public void ALevelAveragesTheTexelsBelowIt()
    {
        // A 2-texel checker of black and white fades to mid grey, as a far road must.
        var (data, _) = GpuCache.MipChain(Fill(4, 4, (x, y) => (x + y) % 2 == 0 ? (byte)255 : (byte)0), 4, 4);
        var second = data.AsSpan(4 * 4 * 4, 2 * 2 * 4).ToArray();
        Assert.All(second, b => Assert.Equal(128, b));
        Assert.Equal(128, data[^1]);
    }

    [Fact]
    public void AnOddEdgeFoldsIntoItsNeighbour()
    {
        // 3 × 1: the one texel left is the mean of the first two; the third is dropped, not read past.
        var pixels = new byte[] { 0, 0, 0, 0, 100, 100, 100, 100, 255, 255, 255, 255 };
        var (data, levels) = GpuCache.MipChain(pixels, 3, 1);
        Assert.Equal(2, levels);
        Assert.Equal([50, 50, 50, 50], data[12..]);
    }
}
