/*
 * Compares the icon embedded in the program with the two places a Linux desktop finds it: the
 * packaged menu entry and the property on the live window. The first test reads the packaging
 * folder straight from the source tree and needs no display. The second opens a window, asks
 * xdotool and xprop for what the X server holds, and checks that against the decoded PNG.
 */
using System.Diagnostics;
using Raylib_cs;
using Switchback.Engine;
using static Switchback.Desktop.Tests.Window.TestWindows;

namespace Switchback.Desktop.Tests.Window;

/// <summary>The icon the window shows and the one the Linux menu entry names are the same picture.</summary>
public sealed class WindowIconTests
{
    static string Packaging => Path.Combine(RepoRoot(), "src", "Switchback.Desktop", "Packaging");

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file. Parent is null
    /// at the drive's root, which ends the loop and leads to the exception.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Switchback.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Switchback.slnx above the test folder");
    }

    [Fact]
    public void TheMenuEntryStartsTheProgramWithTheIconItCarries()
    {
        var entry = File.ReadAllLines(Path.Combine(Packaging, "switchback.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        // Single fails the test when a key is missing or occurs twice. For "Type=Application" the
        // slice starts at 4 + 1 = 5 and gives "Application".
        string Value(string key) => entry.Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];
        Assert.Equal("Application", Value("Type"));
        Assert.Equal(typeof(GameWindow).Assembly.GetName().Name, Value("Exec"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packaging, Value("Icon") + ".png")), WindowIcon.Png());
    }

    [WindowFact]
    public unsafe void TheWindowShowsTheIcon()
    {
        var runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        using var window = OpenOnACamera(runtime);
        window.Run(3);

        // A process can own several X windows, so each id is asked for the property and the
        // answers without icon data are dropped.
        var icons = Run("xdotool", $"search --pid {Environment.ProcessId}")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(id => Run("xprop", $"-id {id.Trim()} -notype -len 1000000 -f _NET_WM_ICON 32c _NET_WM_ICON"))
            .Where(p => p.StartsWith("_NET_WM_ICON =", StringComparison.Ordinal))
            .ToList();
        // The numbers are a flat list: width, height, then the pixels row by row.
        var icon = Assert.Single(icons)["_NET_WM_ICON =".Length..]
            .Split(',', StringSplitOptions.TrimEntries)
            .Select(uint.Parse)
            .ToArray();

        var png = Raylib.LoadImageFromMemory(".png", WindowIcon.Png());
        try
        {
            Assert.Equal(png.Width, (int)icon[0]);
            Assert.Equal(png.Height, (int)icon[1]);
            Assert.Equal(2 + png.Width * png.Height, icon.Length);
            // Pixels as the desktop reads them (ARGB), at the vehicle, on the road and in a corner.
            foreach (var (x, y) in new[] { (150, 201), (128, 230), (40, 40), (0, 0) })
            {
                var c = Raylib.GetImageColor(png, x, y);
                var argb = ((uint)c.A << 24) | ((uint)c.R << 16) | ((uint)c.G << 8) | c.B;
                // The 2 skips the width and height, so the corner (0, 0) is icon[2].
                Assert.Equal(argb, icon[2 + y * png.Width + x]);
            }
        }
        finally
        {
            Raylib.UnloadImage(png);
        }

        runtime.Quit();
    }

    static string Run(string program, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(program, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })
            ?? throw new InvalidOperationException($"{program} did not start");
        // Reading starts before the wait because a large icon dump could fill the pipe, and the
        // child would then block on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(20_000), $"{program} hung");
        return output.Result;
    }
}
