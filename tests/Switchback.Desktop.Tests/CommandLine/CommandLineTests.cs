/*
 * Checks in process, without starting the game, how a list of arguments becomes options or an
 * error message. TryParse hands back the options and the error text, while Parse and IsRequest
 * tell a command line that is answered and done with, such as help or shell completion, from one
 * that runs the game. Most cases are written as one line and split at each space, so no value in
 * them can hold a space. The last test covers Display.IsAvailable, which decides whether a window
 * can be opened.
 */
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
            "--log", "l.txt", "--bot", "--start", "--verbose",
        ];
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.True(o.Headless && o.Fullscreen && o.Bot && o.Start && o.Verbose && o.SizeGiven);
        Assert.Equal(120, o.Frames);
        // The value starts with a dash and still has to be read as a number, not as another flag.
        Assert.Equal(-7, o.Seed);
        Assert.Equal((800, 600), (o.Width, o.Height));
        // Relative paths come back absolute, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(Path.GetFullPath("l.txt"), o.LogFile);

        // Parsed apart from the list above because --screenshot needs a window and is refused
        // together with --headless.
        Assert.True(CommandLine.TryParse(["--screenshot", "s.png", "--screenshot-frame", "5"], out o, out error), error);
        Assert.Equal(Path.GetFullPath("s.png"), o.Screenshot);
        Assert.Equal(5, o.ScreenshotFrame);
        // SizeGiven separates a size that was asked for from the 1280x720 default, which Width and
        // Height alone could not show.
        Assert.False(o.SizeGiven);
        Assert.Equal((1280, 720), (o.Width, o.Height));

        foreach (var flag in new[] { "--headless", "--frames", "--seed", "--data-dir", "--size", "--fullscreen", "--screenshot", "--screenshot-frame", "--log", "--verbose", "--bot", "--start", "--help" })
        {
            Assert.Contains(flag, CommandLine.Usage);
        }
    }

    [Theory]
    [InlineData("--frames", "Required argument missing for option: '--frames'")]
    [InlineData("--frames -1", "0 or more")]
    [InlineData("--frames ten", "whole number")]
    [InlineData("--size 100", "WIDTHxHEIGHT")]
    [InlineData("--size 0x0", "WIDTHxHEIGHT")]
    [InlineData("--size 99999x720", "WIDTHxHEIGHT")]
    [InlineData("--screenshot --frames 3", "--screenshot needs a value before '--frames'")]
    [InlineData("--log", "Required argument missing for option: '--log'")]
    [InlineData("--frames 3 --frames 4", "expects a single argument")]
    [InlineData("--screenshot-frame 0", "1 or more")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--fly", "Unrecognized command or argument '--fly'")]
    [InlineData("headless", "Unrecognized command or argument 'headless'")]
    public void BadArgumentsSayWhatIsWrong(string line, string message)
    {
        // The message is only a fragment of the error, so the wording around it may change. In
        // "--screenshot --frames 3" the flag must not be swallowed as the file name.
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void ResponseFilesAreNotRead()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The file holds a valid flag: if it were expanded, parsing would succeed with
            // Headless set. The argument has to be refused as it stands, @ included.
            File.WriteAllText(file, "--headless");
            Assert.False(CommandLine.TryParse(["@" + file], out var o, out var error));
            Assert.False(o.Headless);
            Assert.Contains("Unrecognized command or argument '@", error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("[suggest] --fr", "--frames")]
    [InlineData("[suggest] --screen", "--screenshot-frame")]
    public void TheShellIsOfferedTheFlags(string line, string offered)
    {
        // [suggest] is a System.CommandLine directive: invoking the result prints the completions
        // for the text after it instead of running anything.
        var parsed = CommandLine.Parse(line.Split(' '));
        Assert.True(CommandLine.IsRequest(parsed));
        using var output = new StringWriter();
        Assert.Equal(0, parsed.Invoke(new System.CommandLine.InvocationConfiguration { Output = output }));
        // Whole lines are compared, so "--screen" must offer "--screenshot-frame" as an entry of
        // its own.
        Assert.Contains(offered, output.ToString().Split('\n', StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData("--help", true)]
    [InlineData("-h", true)]
    [InlineData("--frames 3 --help", true)]
    [InlineData("--frames 3", false)]
    [InlineData("--fly", false)]
    public void HelpIsARequestAndARunIsNot(string line, bool request)
    {
        var parsed = CommandLine.Parse(line.Split(' '));
        Assert.Equal(request, CommandLine.IsRequest(parsed));
        // A request must parse, but a run may go either way: "--frames 3" succeeds and "--fly"
        // fails, and neither counts as a request.
        Assert.True(CommandLine.TryParse(line.Split(' '), out var o, out _) || !request);
        Assert.Equal(request, o.Help);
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
        // The reason is empty exactly when the display can be used.
        Assert.Equal(available, reason.Length == 0);
    }
}
