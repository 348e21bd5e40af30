/*
 * Checks the static Log through its captured entries, its file sink, its console sinks and its
 * Logged event. Log is shared by the process, so the constructor empties the capture before each
 * test, and Dispose detaches the file and turns console output off again. Tests that redirect
 * Console or switch a Log setting that Dispose does not restore put it back themselves, in a
 * finally block where a throw could skip it.
 */
namespace Switchback.Engine.Tests;

public sealed class LogTests : IDisposable
{
    readonly TempFolder folder = new();

    public LogTests() => Log.ClearCapture();

    public void Dispose()
    {
        // Detach the file sink before the folder goes, so that Log no longer points at a path
        // inside it.
        Log.OpenFile(null);
        Log.ToConsole = false;
        folder.Dispose();
    }

    [Fact]
    public void LinesArePlainWithTheirLevelAndContext()
    {
        var runtime = TestRuntime.Create();
        var obj = new SceneObject(runtime, "Player");
        var probe = obj.Attach(new Probe());

        Log.Message("started");
        Log.Warning("no banner", obj);
        Log.Error("fault", probe);
        Log.Message("with text context", "ads");
        Log.Message("the Perfect Score is : 5", "ScoreManager/ScoreManager");

        // The context in brackets depends on its kind: a scene object gives its name, a component
        // gives owner/type, and a string is used as it stands, slash included.
        Assert.Equal(
            ["started", "warning: no banner [Player]", "error: fault [Player/Probe]", "with text context [ads]",
                "the Perfect Score is : 5 [ScoreManager/ScoreManager]",
            ],
            Log.Captured.Select(e => e.ToString()));
        Assert.Equal([LogLevel.Message, LogLevel.Warning, LogLevel.Error, LogLevel.Message, LogLevel.Message], Log.Captured.Select(e => e.Level));
        Assert.Same(obj, Log.Captured[1].Context);
    }

    [Fact]
    public void TheFileSinkAppendsEveryLine()
    {
        var path = folder.File("game.log");
        File.WriteAllText(path, "earlier\n");
        Log.OpenFile(path);
        Log.ToConsole = true;
        // The console filter is off while "one" is logged, yet the file must still receive it:
        // ConsoleMessages governs the console alone.
        Log.ConsoleMessages = false;
        Log.Message("one");
        Log.ToConsole = false;
        Log.ConsoleMessages = true;
        Log.Warning("two");
        // Closing the sink comes before the last message, which must be missing from the file read
        // back below.
        Log.OpenFile(null);
        Log.Message("not written");

        Assert.Equal(["earlier", "one", "warning: two"], File.ReadAllLines(path));
    }

    [Fact]
    public void AnUnopenableLogFileIsReportedAndTheGameGoesOn()
    {
        // Console.Error has to be swapped before OpenFile runs, because the failure is reported
        // there and not thrown.
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            // The parent folders do not exist, so opening the file fails.
            Log.OpenFile(Path.Combine(folder.Path, "missing", "dir", "game.log"));
            Log.Message("still captured");
        }
        finally
        {
            Console.SetError(old);
        }

        Assert.Contains("cannot open log file", error.ToString(), StringComparison.Ordinal);
        Assert.Contains(Log.Captured, e => e.Text == "still captured");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheConsoleSinkSplitsMessagesFromWarnings(bool messages)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            Log.ToConsole = true;
            Log.ConsoleMessages = messages;
            Log.Message("hello");
            Log.Warning("careful");
            Log.Error("broken");
        }
        finally
        {
            Log.ToConsole = false;
            Log.ConsoleMessages = true;
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }

        // Only plain messages obey ConsoleMessages; warnings and errors reach the error stream in
        // both cases.
        Assert.Equal(messages ? "hello" + Environment.NewLine : "", output.ToString());
        Assert.Equal($"warning: careful{Environment.NewLine}error: broken{Environment.NewLine}", error.ToString());
        Assert.Contains(Log.Captured, e => e.Text == "hello");
    }

    [Fact]
    public void CaptureCanBeSwitchedOffAndListenersStillHear()
    {
        var heard = new List<string>();
        void Listen(LogEntry e) => heard.Add(e.Text);
        Log.Logged += Listen;
        try
        {
            Log.Capturing = false;
            Log.Message("quiet");
        }
        finally
        {
            Log.Capturing = true;
            Log.Logged -= Listen;
        }

        Assert.Empty(Log.Captured);
        Assert.Equal(["quiet"], heard);
    }

    [Fact]
    public void LoggingFromManyThreadsLosesNothing()
    {
        // Four threads of 250 lines give 1000 entries; an unguarded append to the capture could
        // drop some or throw.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                Log.Message($"{t}:{i}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(1000, Log.Captured.Count);
    }
}
