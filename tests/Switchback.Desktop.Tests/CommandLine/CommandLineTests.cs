namespace Switchback.Desktop.Tests.CommandLine;

using CommandLine = Switchback.Desktop.CommandLine;

public class CommandLineTests
{
    [Fact]
    public void EveryFlagIsReadAndListedInTheHelp()
    {
        string[] args =
        [
            "--headless", "--frames", "120", "--seed", "-7", "--data-dir", "d", "--size", "800x600", "--fullscreen",
            "--log", "l.txt", "--bot", "--start",
        ];
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.True(o.Headless && o.Fullscreen && o.Bot && o.Start);
        Assert.Equal(120, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(Path.GetFullPath("l.txt"), o.LogFile);

        Assert.True(CommandLine.TryParse(["--screenshot", "s.png", "--screenshot-frame", "5"], out o, out error), error);
        Assert.Equal(Path.GetFullPath("s.png"), o.Screenshot);
        Assert.Equal(5, o.ScreenshotFrame);

        foreach (var flag in new[] { "--headless", "--frames", "--seed", "--data-dir", "--size", "--fullscreen", "--screenshot", "--screenshot-frame", "--log", "--bot", "--start", "--help" })
        {
            Assert.Contains(flag, CommandLine.Usage);
        }
    }

    [Theory]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames -1", "0 or more")]
    [InlineData("--frames ten", "whole number")]
    [InlineData("--size 100", "WIDTHxHEIGHT")]
    [InlineData("--size 0x0", "WIDTHxHEIGHT")]
    [InlineData("--size 99999x720", "WIDTHxHEIGHT")]
    [InlineData("--screenshot --frames 3", "needs a value")]
    [InlineData("--screenshot-frame 0", "1 or more")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--fly", "unknown option '--fly'")]
    public void BadArgumentsSayWhatIsWrong(string line, string message)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(":abc", false)]
    [InlineData(":987654", false)] // no server listens there
    [InlineData("remote.host:10.0", true)] // forwarded displays are trusted
    public void ADisplayIsOnlyUsedWhenOneCanBeReached(string? display, bool available)
    {
        Assert.Equal(available, Display.IsAvailable(display, out var reason));
        Assert.Equal(available, reason.Length == 0);
    }
}
