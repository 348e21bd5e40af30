using StbImageWriteSharp;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Writes a texture as an 8-bit RGBA PNG. Textures keep their rows from the bottom; PNG from the top.</summary>
public static class PngWriter
{
    public static byte[] Encode(Texture texture)
    {
        var stride = texture.Width * 4;
        var rows = new byte[stride * texture.Height];
        for (var y = 0; y < texture.Height; y++)
        {
            Array.Copy(texture.Pixels, (texture.Height - 1 - y) * stride, rows, y * stride, stride);
        }

        using var output = new MemoryStream();
        new ImageWriter().WritePng(rows, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
