using Raylib_cs;
using Switchback.Engine;
using Texture = Switchback.Engine.Texture;

namespace Switchback.Desktop;

/// <summary>
/// Pictures of the window for the game (the share screen). A request hands back a texture at once
/// and fills it from the next finished frame, before that frame is shown, so it holds what the
/// player saw: a request made while a frame is being updated gets that frame. A game over asks for
/// one, so the picture is read straight into the texture (GL's rows already run from the bottom, as
/// a texture's do) and the texture is the same from request to request while the window keeps its
/// size: the frame of a death copies nothing twice and allocates nothing. A caller that wants to
/// keep an older picture past the next request keeps a copy.
/// </summary>
public sealed unsafe class FrameCapture
{
    const int GlRgba = 0x1908;
    const int GlUnsignedByte = 0x1401;

    static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels =
        (delegate* unmanaged<int, int, int, int, int, int, void*, void>)GlLibrary.Find("glReadPixels");

    readonly List<Texture> pending = [];
    Texture? last;

    /// <summary>A texture the size of the window's picture, filled once the next frame is drawn.</summary>
    public Texture Request(Runtime runtime)
    {
        var picture = Prepare();
        if (!pending.Contains(picture))
        {
            pending.Add(picture);
        }

        return picture;
    }

    /// <summary>
    /// The texture the next picture goes into, made for the window's size if it has none of that
    /// size yet. The window makes it when it opens, so the first game over does not (3.7 MB at 1280 × 720).
    /// </summary>
    public Texture Prepare()
    {
        var width = Math.Max(1, Raylib.GetRenderWidth());
        var height = Math.Max(1, Raylib.GetRenderHeight());
        if (last is null || last.Width != width || last.Height != height)
        {
            last = new Texture(width, height, "Frame") { Wrap = Switchback.Engine.TextureWrap.Clamp };
        }

        return last;
    }

    /// <summary>Runs after the frame is drawn, before it is shown.</summary>
    public void AfterDraw(Runtime runtime)
    {
        if (pending.Count == 0)
        {
            return;
        }

        try
        {
            // What raylib still holds in its batch belongs to the picture too.
            Rlgl.DrawRenderBatchActive();
            var width = Raylib.GetRenderWidth();
            var height = Raylib.GetRenderHeight();
            foreach (var texture in pending)
            {
                if (ReadPixels != null && texture.Width == width && texture.Height == height)
                {
                    fixed (byte* pixels = texture.Pixels)
                    {
                        ReadPixels(0, 0, width, height, GlRgba, GlUnsignedByte, pixels);
                    }

                    MakeOpaque(texture.Pixels);
                    texture.Apply();
                }
                else
                {
                    ReadThroughRaylib(texture);
                }
            }
        }
        finally
        {
            pending.Clear();
        }
    }

    /// <summary>The window resized since the request, or no GL library of our own: raylib's copy, turned over.</summary>
    static void ReadThroughRaylib(Texture texture)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data is null)
            {
                Log.Warning($"the window's picture came in an unexpected form ({image.Format}); nothing captured");
                return;
            }

            Fill(texture, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static void Fill(Texture texture, ReadOnlySpan<byte> screen, int width, int height)
    {
        // The screen reads from the top row down; textures keep their rows from the bottom.
        var rows = Math.Min(height, texture.Height);
        var rowBytes = Math.Min(width, texture.Width) * 4;
        for (var y = 0; y < rows; y++)
        {
            screen.Slice((height - 1 - y) * width * 4, rowBytes).CopyTo(texture.Pixels.AsSpan(y * texture.Width * 4));
        }

        MakeOpaque(texture.Pixels);
        texture.Apply();
    }

    /// <summary>A picture is opaque, whatever alpha the frame's blending left behind.</summary>
    static void MakeOpaque(byte[] pixels)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var i = 0;
        for (var lanes = new System.Numerics.Vector<uint>(alpha); i <= words.Length - System.Numerics.Vector<uint>.Count; i += System.Numerics.Vector<uint>.Count)
        {
            (new System.Numerics.Vector<uint>(words[i..]) | lanes).CopyTo(words[i..]);
        }

        for (; i < words.Length; i++)
        {
            words[i] |= alpha;
        }
    }
}
