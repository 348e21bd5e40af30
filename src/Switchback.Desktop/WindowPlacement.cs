using Raylib_cs;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
public readonly record struct DesktopArea(int X, int Y, int Width, int Height);

/// <summary>What the placement needs of a window: where it is, its size, fullscreen, and the monitor it is on.</summary>
public interface IWindowFrame
{
    DesktopArea Monitor { get; }

    /// <summary>Where the window stands and its size, while it is not fullscreen.</summary>
    DesktopArea Bounds { get; set; }

    bool Fullscreen { get; set; }
}

/// <summary>
/// Remembers the window across runs: its size, position and fullscreen state in the preferences
/// ("Window.X/Y/Width/Height/Fullscreen"; "Settings.Fullscreen" is the settings panel's switch and
/// is kept the same). At start the stored state is put back inside the monitor the window opened
/// on, so a window last seen on a larger or a missing monitor still opens whole and in reach; a
/// size or fullscreen given on the command line wins.
/// </summary>
public static class WindowPlacement
{
    public const string XKey = "Window.X";
    public const string YKey = "Window.Y";
    public const string WidthKey = "Window.Width";
    public const string HeightKey = "Window.Height";
    public const string FullscreenKey = "Window.Fullscreen";

    public const int MinWidth = 320;
    public const int MinHeight = 180;

    public static void Restore(IWindowFrame frame, Preferences preferences, bool sizeGiven, bool fullscreenGiven)
    {
        var monitor = frame.Monitor;
        var bounds = frame.Bounds;
        if (monitor.Width <= 0 || monitor.Height <= 0)
        {
            // No monitor to keep it inside: anything goes.
            monitor = new DesktopArea(-1_000_000, -1_000_000, 2_000_000, 2_000_000);
        }

        var width = bounds.Width;
        var height = bounds.Height;
        if (!sizeGiven && preferences.HasKey(WidthKey) && preferences.HasKey(HeightKey))
        {
            width = preferences.GetInt(WidthKey);
            height = preferences.GetInt(HeightKey);
        }

        width = Math.Clamp(width, MinWidth, Math.Max(MinWidth, monitor.Width));
        height = Math.Clamp(height, MinHeight, Math.Max(MinHeight, monitor.Height));
        var x = bounds.X;
        var y = bounds.Y;
        if (preferences.HasKey(XKey) && preferences.HasKey(YKey))
        {
            x = preferences.GetInt(XKey);
            y = preferences.GetInt(YKey);
        }
        else if (width != bounds.Width || height != bounds.Height)
        {
            // Centred, as a new window opens.
            x = monitor.X + (monitor.Width - width) / 2;
            y = monitor.Y + (monitor.Height - height) / 2;
        }

        x = Math.Clamp(x, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - width));
        y = Math.Clamp(y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - height));
        var restored = new DesktopArea(x, y, width, height);
        if (restored != bounds)
        {
            frame.Bounds = restored;
        }

        var fullscreen = fullscreenGiven || (preferences.HasKey(GameSettings.FullscreenKey)
            ? GameSettings.Fullscreen(preferences)
            : preferences.GetInt(FullscreenKey, 0) != 0);
        if (fullscreen != frame.Fullscreen)
        {
            frame.Fullscreen = fullscreen;
        }

        NoteFullscreen(preferences, frame.Fullscreen);
    }

    /// <summary>Stores the window as it was last seen windowed, and whether it is fullscreen now.</summary>
    public static void Store(Preferences preferences, DesktopArea windowed, bool fullscreen)
    {
        preferences.SetInt(XKey, windowed.X);
        preferences.SetInt(YKey, windowed.Y);
        preferences.SetInt(WidthKey, windowed.Width);
        preferences.SetInt(HeightKey, windowed.Height);
        NoteFullscreen(preferences, fullscreen);
    }

    /// <summary>The fullscreen state under both of its keys, so the settings panel shows what the window does.</summary>
    public static void NoteFullscreen(Preferences preferences, bool fullscreen)
    {
        preferences.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        preferences.SetInt(GameSettings.FullscreenKey, fullscreen ? 1 : 0);
    }
}

/// <summary>The raylib window as an <see cref="IWindowFrame"/>; fullscreen is raylib's borderless one.</summary>
sealed class RaylibWindowFrame : IWindowFrame
{
    public DesktopArea Monitor
    {
        get
        {
            var m = Raylib.GetCurrentMonitor();
            var at = Raylib.GetMonitorPosition(m);
            return new DesktopArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public DesktopArea Bounds
    {
        get
        {
            var at = Raylib.GetWindowPosition();
            return new DesktopArea((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        set
        {
            Raylib.SetWindowSize(value.Width, value.Height);
            Raylib.SetWindowPosition(value.X, value.Y);
        }
    }

    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
        }
    }
}
