namespace Switchback.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib kills the process (a segfault, no message) when
/// it opens a window without a display, so ask first.
/// </summary>
public static class Display
{
    public const string Missing = "no display found: run with --headless, or under xvfb-run";

    /// <summary>True when an X display is named and, for a local one, its socket exists.</summary>
    public static bool IsAvailable(out string reason) => IsAvailable(Environment.GetEnvironmentVariable("DISPLAY"), out reason);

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
