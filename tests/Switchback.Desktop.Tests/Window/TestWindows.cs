using System.Diagnostics;
using Switchback.Engine;

namespace Switchback.Desktop.Tests.Window;

/// <summary>What window tests do around the window: open one on a bare scene, and act on it from outside as a person would.</summary>
static class TestWindows
{
    /// <summary>Loads a scene holding only a main camera into <paramref name="runtime"/> and opens a window on it.</summary>
    public static GameWindow OpenOnACamera(Runtime runtime, WindowSettings? settings = null)
    {
        runtime.AddScene("Test", r => new SceneObject(r, "Camera").AddComponent<Camera>().IsMain = true);
        runtime.LoadScene("Test");
        var window = new GameWindow(runtime, settings ?? new WindowSettings { Audio = false });
        window.Open();
        return window;
    }

    /// <summary>Runs xdotool with <paramref name="arguments"/> (pointer and keys through the X server), failing the test when it fails.</summary>
    public static void XDoTool(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardError = true })
            ?? throw new InvalidOperationException("xdotool did not start");
        Assert.True(p.WaitForExit(10_000), "xdotool hung");
        Assert.True(p.ExitCode == 0, $"xdotool {arguments}: {p.StandardError.ReadToEnd()}");
    }
}
