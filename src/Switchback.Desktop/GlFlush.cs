using System.Runtime.InteropServices;

namespace Switchback.Desktop;

/// <summary>
/// Hands what has been drawn so far to the GL driver without waiting for it (<c>glFlush</c>),
/// which raylib does not expose. A software rasteriser only starts filling pixels once a batch of
/// draws is handed over; handing over part of the frame early lets it fill those pixels while the
/// rest of the frame is still being sent. Does nothing where the GL library cannot be found.
/// </summary>
static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> Flush = Find();

    public static bool IsAvailable => Flush != null;

    public static void Submit()
    {
        if (Flush != null)
        {
            Flush();
        }
    }

    static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var flush))
            {
                return (delegate* unmanaged<void>)flush;
            }
        }

        return null;
    }
}
