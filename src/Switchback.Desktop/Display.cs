using System.Runtime.InteropServices;

namespace Switchback.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib kills the process (a segfault, no message) when
/// it opens a window without a display, so ask first.
/// </summary>
public static partial class Display
{
    public const string Missing = "no display found: run with --headless, or under xvfb-run";

    /// <summary>
    /// True when the display named by DISPLAY answers and the OpenGL libraries load: the two
    /// things raylib needs before it can open a window without crashing.
    /// </summary>
    public static bool IsAvailable(out string reason)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!IsAvailable(display, out reason))
        {
            return false;
        }

        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            reason = "the OpenGL libraries (libGL.so.1) are not installed";
            return false;
        }

        NativeLibrary.Free(gl);
        return CanConnect(display!, out reason);
    }

    static readonly Lock Gate = new();
    static nint held;

    /// <summary>The connection the check keeps open, or 0 before a check found a display; the window reads its clicks through it.</summary>
    internal static nint Connection
    {
        get
        {
            lock (Gate)
            {
                return held;
            }
        }
    }

    /// <summary>
    /// Connects to the X server and keeps the connection for the life of the process. Xvfb resets
    /// itself whenever its last client leaves, and a window opened during that reset crashes
    /// raylib; holding one connection means the server never resets under the game (or under the
    /// tests, which open many windows one after another). A server found mid-reset is asked again.
    /// </summary>
    static bool CanConnect(string display, out string reason)
    {
        lock (Gate)
        {
            reason = "";
            if (held != 0)
            {
                return true;
            }

            try
            {
                for (var attempt = 0; attempt < 5 && held == 0; attempt++)
                {
                    if (attempt > 0)
                    {
                        Thread.Sleep(50);
                    }

                    held = XOpenDisplay(display);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                reason = "the X11 client library (libX11.so.6) is not installed";
                return false;
            }

            if (held == 0)
            {
                reason = $"the X server on DISPLAY {display} does not answer";
                return false;
            }

            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);


    /// <summary>The cheap part of the check: a display is named and, for a local one, its socket exists.</summary>
    public static bool IsAvailable(string? display, out string reason)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }

        // ":N" or ":N.S" is a local server listening on /tmp/.X11-unix/XN; "host:N" goes over the
        // network (ssh forwarding) and cannot be checked cheaply, so it is trusted.
        if (display.StartsWith(':'))
        {
            var number = display.AsSpan(1);
            var dot = number.IndexOf('.');
            if (dot >= 0)
            {
                number = number[..dot];
            }

            if (number.Length == 0 || !int.TryParse(number, out _))
            {
                reason = $"DISPLAY '{display}' is not a display name";
                return false;
            }

            if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                reason = $"no X server is listening on DISPLAY {display}";
                return false;
            }
        }

        reason = "";
        return true;
    }
}
