/*
 * Checks that a window's bounds and fullscreen state survive the way through Preferences and are
 * fitted to the monitor when they come back. The tests on a FakeFrame call WindowPlacement.Restore
 * and read the result from the frame, so they need no display. The last two open a real window:
 * one runs the game twice over the same data folder, the other turns fullscreen on by the setting
 * and off by F11. Two fullscreen keys are in play, one in WindowPlacement and one in GameSettings,
 * and they are expected to agree afterwards.
 */
using Switchback.Engine;
using Switchback.Game;
using static Switchback.Desktop.Tests.Window.TestWindows;

namespace Switchback.Desktop.Tests.Window;

/// <summary>The window's size, position and fullscreen state, stored and put back against a fake window.</summary>
public sealed class PlacementTests
{
    /// <summary>
    /// Monitor is fixed, while Bounds and Fullscreen can be set, so what Restore did to the window
    /// is read back from those two.
    /// </summary>
    sealed class FakeFrame(DesktopArea monitor, DesktopArea bounds) : IWindowFrame
    {
        public DesktopArea Monitor { get; } = monitor;

        public DesktopArea Bounds { get; set; } = bounds;

        public bool Fullscreen { get; set; }
    }

    static readonly DesktopArea Wide = new(0, 0, 2560, 1440);
    static readonly DesktopArea Small = new(0, 0, 1366, 768);
    /// <summary>
    /// The left edge is at 1920, so positions are in desktop coordinates: x = 1950 is 30 pixels
    /// into this monitor.
    /// </summary>
    static readonly DesktopArea RightOfMain = new(1920, 0, 1280, 1024);

    static Preferences Stored(DesktopArea windowed, bool fullscreen)
    {
        var p = new Preferences();
        WindowPlacement.Store(p, windowed, fullscreen);
        return p;
    }

    /// <summary>
    /// The pulled-in row: an 800 × 450 window on 1366 × 768 can start no further than x = 1366 -
    /// 800 = 566 and y = 768 - 450 = 318. On the second monitor the limits are x = 1920 + 1280 -
    /// 1280 = 1920 and y = 1024 - 720 = 304.
    /// </summary>
    [Theory]
    // Back where it was when it fits.
    [InlineData(0, 0, 2560, 1440, 300, 200, 1600, 900, 300, 200, 1600, 900)]
    // Too big for a smaller monitor: as big as the monitor, in its corner.
    [InlineData(0, 0, 1366, 768, 300, 200, 1600, 900, 0, 0, 1366, 768)]
    // Fits, but was partly off the right and bottom: pulled in.
    [InlineData(0, 0, 1366, 768, 900, 500, 800, 450, 566, 318, 800, 450)]
    // Last seen on a monitor that is gone (far left): brought onto this one.
    [InlineData(0, 0, 1366, 768, -3000, -40, 640, 360, 0, 0, 640, 360)]
    // A second monitor to the right: kept inside it.
    [InlineData(1920, 0, 1280, 1024, 3000, 900, 1280, 720, 1920, 304, 1280, 720)]
    // A stored size below the smallest window grows to it.
    [InlineData(0, 0, 2560, 1440, 10, 10, 100, 50, 10, 10, 320, 180)]
    public void TheStoredWindowComesBackInsideTheMonitor(
        int mx, int my, int mw, int mh, int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // The starting bounds differ from the expected ones in each row, so a Restore that did
        // nothing would fail.
        var frame = new FakeFrame(new DesktopArea(mx, my, mw, mh), new DesktopArea(mx + 10, my + 10, 1280, 720));
        WindowPlacement.Restore(frame, Stored(new DesktopArea(x, y, w, h), fullscreen: false), sizeGiven: false, fullscreenGiven: false);
        Assert.Equal(new DesktopArea(ex, ey, ew, eh), frame.Bounds);
        Assert.False(frame.Fullscreen);
    }

    [Fact]
    public void NothingStoredLeavesTheNewWindowAsItOpened()
    {
        var frame = new FakeFrame(Wide, new DesktopArea(640, 360, 1280, 720));
        var p = new Preferences();
        WindowPlacement.Restore(frame, p, sizeGiven: false, fullscreenGiven: false);
        Assert.Equal(new DesktopArea(640, 360, 1280, 720), frame.Bounds);
        Assert.False(frame.Fullscreen);
        // Reading 0 and not the fallback -1 shows that the settings key holds a value after
        // Restore, though the test stored none.
        Assert.Equal(0, p.GetInt(GameSettings.FullscreenKey, -1));
    }

    [Fact]
    public void TheCommandLineSizeAndFullscreenWin()
    {
        var frame = new FakeFrame(Wide, new DesktopArea(100, 100, 800, 600));
        var p = Stored(new DesktopArea(50, 60, 1600, 900), fullscreen: false);
        WindowPlacement.Restore(frame, p, sizeGiven: true, fullscreenGiven: true);
        // A given size keeps the frame's own 800 × 600 but still takes the stored corner at 50,
        // 60. A given fullscreen overrides the stored false, and the settings key follows it.
        Assert.Equal(new DesktopArea(50, 60, 800, 600), frame.Bounds);
        Assert.True(frame.Fullscreen);
        Assert.True(GameSettings.Fullscreen(p));
    }

    [Theory]
    [InlineData(true, -1, true)] // remembered fullscreen
    [InlineData(false, -1, false)]
    [InlineData(false, 1, true)] // the settings switch says fullscreen
    [InlineData(true, 0, false)] // the settings switch says windowed
    public void FullscreenComesFromTheSettingsSwitchElseTheWindowsLastState(bool windowFullscreen, int setting, bool expected)
    {
        var p = Stored(new DesktopArea(0, 0, 1280, 720), windowFullscreen);
        // A negative setting means that no choice was made. The key is then deleted, which leaves
        // only the window's stored state to decide.
        if (setting < 0)
        {
            p.DeleteKey(GameSettings.FullscreenKey);
        }
        else
        {
            p.SetInt(GameSettings.FullscreenKey, setting);
        }

        var frame = new FakeFrame(Small, new DesktopArea(0, 0, 1280, 720));
        WindowPlacement.Restore(frame, p, sizeGiven: false, fullscreenGiven: false);
        Assert.Equal(expected, frame.Fullscreen);
        // Both keys must end up with the state that won. For a window left fullscreen with the
        // switch at 0, the window's key goes from 1 to 0.
        Assert.Equal(expected ? 1 : 0, p.GetInt(WindowPlacement.FullscreenKey));
        Assert.Equal(expected ? 1 : 0, p.GetInt(GameSettings.FullscreenKey));
    }

    [Fact]
    public void StoringKeepsEveryKeyThroughTheFile()
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchback-placement-" + Guid.NewGuid().ToString("N"));
        try
        {
            var p = new Preferences(folder);
            WindowPlacement.Store(p, new DesktopArea(1950, 40, 1024, 600), fullscreen: true);
            Assert.True(p.Save());
            // A second Preferences over the same folder can know these values only from the saved
            // file.
            var again = new Preferences(folder);
            Assert.Equal(1950, again.GetInt(WindowPlacement.XKey));
            Assert.Equal(40, again.GetInt(WindowPlacement.YKey));
            Assert.Equal(1024, again.GetInt(WindowPlacement.WidthKey));
            Assert.Equal(600, again.GetInt(WindowPlacement.HeightKey));
            Assert.Equal(1, again.GetInt(WindowPlacement.FullscreenKey));

            var frame = new FakeFrame(RightOfMain, new DesktopArea(1930, 10, 1280, 720));
            WindowPlacement.Restore(frame, again, sizeGiven: false, fullscreenGiven: false);
            // Nothing is clamped here: 1950 + 1024 = 2974 lies within the monitor's right edge at
            // 3200, and 40 + 600 = 640 within its height of 1024.
            Assert.Equal(new DesktopArea(1950, 40, 1024, 600), frame.Bounds);
            Assert.True(frame.Fullscreen);
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [WindowFact]
    public void TheRealWindowOpensAtTheSizeAndPlaceItWasLeftAt()
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchback-placement-" + Guid.NewGuid().ToString("N"));
        try
        {
            // One whole run of the game over the shared folder. The bounds are read while the
            // window is still open; Quit and the window's disposal then end the run before the
            // next one begins.
            DesktopArea Run(Action<GameWindow>? change)
            {
                var runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true, DataFolder = folder });
                using var window = OpenOnACamera(runtime);
                window.Run(3);
                if (change is not null)
                {
                    change(window);
                    // The window system may apply a new size and place with a delay, so a few
                    // frames pass before they are read.
                    window.Run(5);
                }

                var seen = new DesktopArea((int)Raylib_cs.Raylib.GetWindowPosition().X, (int)Raylib_cs.Raylib.GetWindowPosition().Y,
                    Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                runtime.Quit();
                return seen;
            }

            var left = Run(_ =>
            {
                Raylib_cs.Raylib.SetWindowSize(800, 450);
                Raylib_cs.Raylib.SetWindowPosition(120, 90);
            });
            Assert.Equal(new DesktopArea(120, 90, 800, 450), left);
            // The second run changes nothing itself, so the bounds it reports must have come
            // through the folder.
            Assert.Equal(left, Run(null));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [WindowFact]
    public void TheSettingsSwitchAndF11TurnTheWindowFullscreenAndBothAreNoted()
    {
        var runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        using var window = OpenOnACamera(runtime);
        window.Run(3);
        Assert.False(window.IsFullscreen);

        // Only the preferences are touched here; the window has to follow and note the new state
        // under its own key.
        GameSettings.SetFullscreen(runtime.Preferences, true);
        window.Run(3);
        Assert.True(window.IsFullscreen);
        Assert.Equal(1, runtime.Preferences.GetInt(WindowPlacement.FullscreenKey));

        // The other direction: the window changes first, and the settings switch must follow so
        // that the two never disagree.
        XDoTool("key F11");
        window.Run(5);
        Assert.False(window.IsFullscreen);
        Assert.False(GameSettings.Fullscreen(runtime.Preferences));

        // ApplyFullscreen is static, so a hook left set would outlive this window and reach into
        // later tests. The using disposes the window once more at the end, so Dispose has to bear
        // a second call.
        window.Dispose();
        Assert.Null(GameSettings.ApplyFullscreen);
    }
}
