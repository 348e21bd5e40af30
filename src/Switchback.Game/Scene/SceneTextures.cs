using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The pictures the scene is painted with, drawn in code. Each road texture covers one shaping step
/// of the road: u runs across the road, v along one step. Made once per process and shared.
/// </summary>
public static class SceneTextures
{
    const int RoadSize = 128;

    static readonly Lazy<Texture> asphalt = new(MakeAsphalt);
    static readonly Lazy<Texture> cobbles = new(MakeCobbles);
    static readonly Lazy<Texture> chevrons = new(MakeChevrons);
    static readonly Lazy<Texture> wheel = new(MakeWheel);
    static readonly Lazy<Texture> stripes = new(MakeStripes);
    static readonly Lazy<Texture> coin = new(MakeCoin);
    static readonly Lazy<Texture> coinIcon = new(MakeCoinIcon);
    static readonly Lazy<Texture> vignette = new(MakeVignette);
    static readonly Lazy<Texture> white = new(() => Texture.Solid(Color.White, "White"));
    static readonly Lazy<Texture> edgeGlow = new(MakeEdgeGlow);

    /// <summary>Dark asphalt with white edge lines and a dashed yellow centre line.</summary>
    public static Texture Asphalt => asphalt.Value;

    /// <summary>Light paving stones in staggered rows; its brightness reads as relief under the bumped shader.</summary>
    public static Texture Cobbles => cobbles.Value;

    /// <summary>Pale chevrons pointing down the road, made to be tinted by the road colour.</summary>
    public static Texture Chevrons => chevrons.Value;

    /// <summary>Tyre rubber with spokes, so a spinning wheel shows that it spins.</summary>
    public static Texture Wheel => wheel.Value;

    /// <summary>Hazard stripes for obstacles.</summary>
    public static Texture Stripes => stripes.Value;

    /// <summary>A gold face with a rim and a star-like mark.</summary>
    public static Texture Coin => coin.Value;

    /// <summary>
    /// The coin as the counter shows it: its face (the coin's colour already in it), round with a
    /// soft edge and clear outside, and a light catching its top.
    /// </summary>
    public static Texture CoinIcon => coinIcon.Value;

    /// <summary>Black, a little lighter toward the middle: the overlay that darkens the screen while falling.</summary>
    public static Texture Vignette => vignette.Value;

    public static Texture White => white.Value;

    /// <summary>White at the edges fading to clear well before the middle: the gentle perfect flash.</summary>
    public static Texture EdgeGlow => edgeGlow.Value;

    /// <summary>A small fixed-seed hash, so the textures look the same in every run and never use the game's random draws.</summary>
    static float Noise(int x, int y, int seed)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }

    static Texture MakeAsphalt()
    {
        var t = new Texture(RoadSize, RoadSize, "Road Asphalt");
        var baseColor = new Color(0.22f, 0.23f, 0.25f);
        for (var y = 0; y < RoadSize; y++)
        {
            for (var x = 0; x < RoadSize; x++)
            {
                var u = (x + 0.5f) / RoadSize;
                var v = (y + 0.5f) / RoadSize;
                var grain = 0.85f + 0.3f * Noise(x, y, 1);
                var c = baseColor * grain;
                if (u < 0.045f || u > 0.955f)
                {
                    c = new Color(0.92f, 0.92f, 0.9f);
                }
                else if (MathF.Abs(u - 0.5f) < 0.022f && v < 0.5f)
                {
                    c = new Color(1f, 0.8f, 0.15f);
                }

                t.SetPixel(x, y, c with { A = 1f });
            }
        }

        t.Apply();
        return t;
    }

    static Texture MakeCobbles()
    {
        var t = new Texture(RoadSize, RoadSize, "Road Cobbles");
        const int rows = 4;
        const int cols = 5;
        for (var y = 0; y < RoadSize; y++)
        {
            for (var x = 0; x < RoadSize; x++)
            {
                var row = y * rows / RoadSize;
                var shift = row % 2 == 0 ? 0 : RoadSize / (cols * 2);
                var sx = (x + shift) % RoadSize;
                var col = sx * cols / RoadSize;
                var inX = (sx * cols % RoadSize) / (float)RoadSize;
                var inY = (y * rows % RoadSize) / (float)RoadSize;
                var edge = MathF.Min(MathF.Min(inX, 1f - inX), MathF.Min(inY, 1f - inY));
                var stone = 0.72f + 0.18f * Noise(col, row, 7) + 0.06f * Noise(x, y, 3);
                var shade = edge < 0.06f ? 0.35f : edge < 0.12f ? stone * 0.85f : stone;
                t.SetPixel(x, y, new Color(shade * 0.98f, shade * 0.93f, shade * 0.86f));
            }
        }

        t.Apply();
        return t;
    }

    static Texture MakeChevrons()
    {
        var t = new Texture(RoadSize, RoadSize, "Road Chevrons");
        for (var y = 0; y < RoadSize; y++)
        {
            for (var x = 0; x < RoadSize; x++)
            {
                var u = (x + 0.5f) / RoadSize;
                var v = (y + 0.5f) / RoadSize;
                var chevron = (v + MathF.Abs(u - 0.5f)) % 1f;
                var shade = chevron < 0.3f ? 1f : 0.62f + 0.06f * Noise(x, y, 11);
                if (u < 0.06f || u > 0.94f)
                {
                    shade = 0.35f;
                }

                t.SetPixel(x, y, new Color(shade, shade, shade));
            }
        }

        t.Apply();
        return t;
    }

    static Texture MakeWheel()
    {
        var t = new Texture(64, 64, "Wheel");
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Caps map u, v to the disc; the side maps u around it. Both show six spokes.
                var dx = (x + 0.5f) / 64f - 0.5f;
                var dy = (y + 0.5f) / 64f - 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var spoke = MathF.Cos(6f * MathF.Atan2(dy, dx)) > 0.6f || MathF.Cos(6f * 2f * MathF.PI * x / 64f) > 0.85f;
                var shade = r < 0.16f ? 0.75f : r < 0.32f && spoke ? 0.6f : 0.1f + 0.04f * Noise(x, y, 5);
                t.SetPixel(x, y, new Color(shade, shade, shade * 1.05f));
            }
        }

        t.Apply();
        return t;
    }

    static Texture MakeStripes()
    {
        var t = new Texture(64, 64, "Hazard Stripes");
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var band = ((x + y) / 8) % 2 == 0;
                t.SetPixel(x, y, band ? new Color(1f, 1f, 1f) : new Color(0.12f, 0.12f, 0.14f));
            }
        }

        t.Apply();
        return t;
    }

    static Texture MakeCoin()
    {
        var t = new Texture(64, 64, "Coin Face");
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                t.SetPixel(x, y, CoinFace((x + 0.5f) / 64f - 0.5f, (y + 0.5f) / 64f - 0.5f));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>The coin's face at (dx, dy) from its middle, in fractions of its width: a rim and a star-like mark.</summary>
    static Color CoinFace(float dx, float dy)
    {
        var r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        var star = 0.35f + 0.18f * MathF.Cos(5f * MathF.Atan2(dy, dx));
        var shade = r > 0.82f ? 0.78f : r < star ? 1f : 0.88f;
        return new Color(1f * shade, 0.8f * shade, 0.2f * shade);
    }

    static Texture MakeCoinIcon()
    {
        const int Size = 64;
        var t = new Texture(Size, Size, "Coin Icon") { Wrap = TextureWrap.Clamp };
        // The coin material's tint, which the face picks up in the world.
        var tint = new Color(1f, 0.86f, 0.3f);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = (x + 0.5f) / Size - 0.5f;
                var dy = (y + 0.5f) / Size - 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                var face = CoinFace(dx, dy);
                // Rows run from the bottom: a positive dy is the top of the icon.
                var light = 1f + 0.25f * MathX.Clamp01(dy * 2.5f) * (1f - r);
                var edge = MathX.Clamp01((1f - r) * Size * 0.5f);
                t.SetPixel(x, y, new Color(
                    MathX.Clamp01(face.R * tint.R * light),
                    MathX.Clamp01(face.G * tint.G * light),
                    MathX.Clamp01(face.B * tint.B * light),
                    edge));
            }
        }

        t.Apply();
        return t;
    }

    static Texture MakeVignette()
    {
        var t = new Texture(64, 64, "Dark Overlay") { Wrap = TextureWrap.Clamp };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var dx = (x + 0.5f) / 64f - 0.5f;
                var dy = (y + 0.5f) / 64f - 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy) * 1.4f;
                t.SetPixel(x, y, new Color(0.02f, 0.02f, 0.06f, MathX.Lerp(0.7f, 0.97f, r)));
            }
        }

        t.Apply();
        return t;
    }

    static Texture MakeEdgeGlow()
    {
        var t = new Texture(64, 64, "Edge Glow") { Wrap = TextureWrap.Clamp };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Distance to the nearest edge, 0 at the edge and 0.5 in the middle.
                var edge = MathF.Min(MathF.Min(x + 0.5f, 63.5f - x), MathF.Min(y + 0.5f, 63.5f - y)) / 64f;
                var a = MathX.Clamp01(1f - edge / 0.18f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        }

        t.Apply();
        return t;
    }
}
