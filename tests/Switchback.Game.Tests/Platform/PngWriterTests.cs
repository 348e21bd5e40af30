/*
 * Encodes small textures to PNG and reads them back with StbImageSharp, a separate decoder, to
 * check size, channel order and the flip from bottom-up to top-down rows.
 */
using StbImageSharp;
using Switchback.Engine;

namespace Switchback.Game.Tests;

public class PngWriterTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    public void AnEncodedTexture_DecodesToTheSamePixels_TopRowFirst(int width, int height)
    {
        var texture = new Texture(width, height);
        for (var i = 0; i < texture.Pixels.Length; i++)
        {
            // The cast wraps at 256, and neighbouring bytes differ: the first pixel is 0, 37, 74,
            // 111 and the second starts at 149, so swapped channels or pixels show.
            texture.Pixels[i] = (byte)(i * 37 + i / 4);
        }

        var image = ImageResult.FromMemory(PngWriter.Encode(texture), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((width, height), (image.Width, image.Height));
        var stride = width * 4;
        for (var y = 0; y < height; y++)
        {
            // The texture's last row is its top: the picture's first.
            var row = texture.Pixels.AsSpan((height - 1 - y) * stride, stride).ToArray();
            Assert.Equal(row, image.Data.AsSpan(y * stride, stride).ToArray());
        }
    }
}
