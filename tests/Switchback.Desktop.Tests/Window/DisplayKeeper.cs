using System.Runtime.InteropServices;

namespace Switchback.Desktop.Tests.Window;

/// <summary>
/// Holds one connection to the X server for the whole test run. Xvfb resets itself each time its
/// last client leaves, and a window opened during that reset fails to find the display; the
/// tests open and close many windows, so the server must never be left without a client.
/// </summary>
static partial class DisplayKeeper
{
    static readonly Lock Gate = new();
    static nint connection;

    public static void Hold()
    {
        lock (Gate)
        {
            if (connection != 0 || !Display.IsAvailable(out _))
            {
                return;
            }

            try
            {
                connection = XOpenDisplay(0);
            }
            catch (DllNotFoundException)
            {
                // Without libX11 raylib cannot open a window either; the window tests will say so.
            }
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);
}
