namespace Switchback.Engine;

public enum TextureFilter
{
    Point,
    Bilinear,
}

public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>
/// A picture made in code: RGBA bytes, four per pixel, row 0 at the bottom (v = 0), so mesh texture
/// coordinates index it directly. <see cref="Apply"/> after editing <see cref="Pixels"/> raises
/// <see cref="Version"/>, so the window re-uploads it.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the bottom.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    public Color GetPixel(int x, int y)
    {
        var i = IndexOf(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets one pixel; call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = IndexOf(x, y);
        Pixels[i] = ToByte(color.R);
        Pixels[i + 1] = ToByte(color.G);
        Pixels[i + 2] = ToByte(color.B);
        Pixels[i + 3] = ToByte(color.A);
    }

    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                SetPixel(x, y, color);
            }
        }

        Apply();
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    /// <summary>A one-colour texture.</summary>
    public static Texture Solid(Color color, string name = "Solid")
    {
        var t = new Texture(1, 1, name) { Filter = TextureFilter.Point };
        t.Fill(color);
        return t;
    }

    /// <summary>A checker of <paramref name="cells"/> × <paramref name="cells"/> squares, starting with <paramref name="a"/> at the bottom left.</summary>
    public static Texture Checker(int size, int cells, Color a, Color b, string name = "Checker")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        var t = new Texture(size, size, name) { Filter = TextureFilter.Point };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var even = ((x * cells / size) + (y * cells / size)) % 2 == 0;
                t.SetPixel(x, y, even ? a : b);
            }
        }

        t.Apply();
        return t;
    }

    int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}×{Height}");
        }

        return (y * Width + x) * 4;
    }

    static byte ToByte(float channel) => (byte)MathF.Round(MathX.Clamp01(channel) * 255f);

    public override string ToString() => $"{Name} {Width}×{Height}";
}
