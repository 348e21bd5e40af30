using Raylib_cs;
using Switchback.Engine;
using Texture = Switchback.Engine.Texture;

namespace Switchback.Desktop;

/// <summary>
/// Pictures of the window for the game (the share screen). A request hands back a texture at once
/// and fills it from the next finished frame, before that frame is shown, so it holds what the
/// player saw: a request made while a frame is being updated gets that frame.
/// </summary>
public sealed unsafe class FrameCapture
{
    readonly List<Texture> pending = [];

    /// <summary>A texture the size of the window's picture, filled once the next frame is drawn.</summary>
    public Texture Request(Runtime runtime)
    {
        var texture = new Texture(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()), "Frame")
        {
            Wrap = Switchback.Engine.TextureWrap.Clamp,
        };
        pending.Add(texture);
        return texture;
    }

    /// <summary>Runs after the frame is drawn, before it is shown.</summary>
    public void AfterDraw(Runtime runtime)
    {
        if (pending.Count == 0)
        {
            return;
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data is null)
            {
                Log.Warning($"the window's picture came in an unexpected form ({image.Format}); nothing captured");
                return;
            }

            var screen = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            foreach (var texture in pending)
            {
                Fill(texture, screen, image.Width, image.Height);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            pending.Clear();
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

        // A picture is opaque, whatever alpha the frame's blending left behind.
        var pixels = texture.Pixels;
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        texture.Apply();
    }
}
