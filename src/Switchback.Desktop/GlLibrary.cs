using System.Runtime.InteropServices;

namespace Switchback.Desktop;

/// <summary>The few GL entry points raylib does not expose, looked up in the system's GL library.</summary>
static class GlLibrary
{
    static readonly nint Library = Load();

    /// <summary>The export's address, or zero where the GL library or the export cannot be found.</summary>
    public static nint Find(string export) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, export, out var address) ? address : 0;

    static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library))
            {
                return library;
            }
        }

        return 0;
    }
}
