using Raylib_cs;

namespace Switchback.Desktop;

/// <summary>The window's icon, the same picture the Linux menu entry names, carried inside the program.</summary>
static class WindowIcon
{
    public const string Resource = "switchback.png";

    /// <summary>The icon's PNG bytes.</summary>
    public static byte[] Png()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"the program carries no {Resource}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Sets the icon of the open window (systems without window icons ignore it).</summary>
    public static void Apply()
    {
        var image = Raylib.LoadImageFromMemory(".png", Png());
        try
        {
            if (Raylib.IsImageValid(image))
            {
                Raylib.SetWindowIcon(image);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
