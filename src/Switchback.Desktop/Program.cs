using System.Runtime.InteropServices;
using System.Text.Json;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop;

public static class Program
{
    // Held for the whole run: a collected registration stops listening.
    static List<PosixSignalRegistration>? signals;
    static Runtime? signalTarget;
    static int signalled;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (CommandLine.IsRequest(parsed))
        {
            // --help, and the shell's completion requests.
            return parsed.Invoke();
        }

        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine($"switchback: {error.Message}");
            }

            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        var options = CommandLine.Read(parsed);
        StartupProfile.Start(options.Headless);

        // Before any file is opened: a signal during a slow start still ends the run through the quit.
        // A replay keeps nothing, so the usual ending does for it.
        if (options.Replay is null)
        {
            signals = QuitOnSignals();
        }

        // Raylib takes the whole process down when it opens a window without a display.
        if (!options.Headless && !Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine(Display.Missing);
            Console.Error.WriteLine($"({why})");
            return 1;
        }

        if (options.Seed is { } seed)
        {
            Rng.Seed(seed);
        }

        // The game's own messages are for the log file; the console keeps warnings, errors and the summary.
        Log.ToConsole = true;
        Log.ConsoleMessages = options.Verbose;
        Log.Capturing = false;
        Log.OpenFile(options.LogFile);
        try
        {
            // A replay reads its own file and no data folder, so it takes no lock.
            if (options.Replay is { } file)
            {
                return options.Headless ? CheckReplay(file) : WatchReplay(options, file);
            }

            var folder = options.DataDir ?? DataFolder.Default();
            using var folderLock = DataFolderLock.TryTake(folder);
            if (folderLock is null)
            {
                Console.Error.WriteLine($"switchback: {DataFolderLock.InUse(folder)}");
                return 1;
            }

            // Only now, with the folder ours, can a temporary file be known to be nobody's.
            var removed = AtomicFile.RemoveStaleTemporaries(folder) + new ReplayStore(folder).RemoveStaleTemporaries();
            if (removed > 0)
            {
                Log.Message($"removed {removed} temporary files left in {folder} by a run stopped mid-save");
            }

            if (options.Daily)
            {
                var date = options.DailyDate ?? DailyRoad.Today;
                if (options.Seed is not null)
                {
                    Log.Message($"--seed is ignored on the daily road: its road and content come from the date ({DailyRoad.Format(date)})");
                }

                DailyRoad.Begin(date);
            }

            // Both end through the runtime's quit, which waits for the files still being written
            // before the folder's lock is let go.
            return options.Headless ? RunHeadless(options, folder) : RunWindow(options, folder);
        }
        finally
        {
            foreach (var registration in signals ?? [])
            {
                registration.Dispose();
            }

            signals = null;
            Log.OpenFile(null);
        }
    }

    static Runtime CreateRuntime(Options options, string folder)
    {
        // The game's files are written on the writer thread, so no frame waits for the disk.
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, WriteAside = true });
        runtime.LoadScene(Scenes.Register(runtime, options));
        Scenes.Recorder = ReplayRecorder.Attach(runtime);
        Volatile.Write(ref signalTarget, runtime);
        if (Volatile.Read(ref signalled) != 0)
        {
            runtime.Post(runtime.Quit);
        }

        return runtime;
    }

    static int RunHeadless(Options options, string folder)
    {
        var runtime = CreateRuntime(options, folder);
        var frames = options.Frames ?? 600;
        try
        {
            for (var i = 0; i < frames && !runtime.QuitRequested; i++)
            {
                runtime.Step();
                if (i == 0)
                {
                    CompileAhead.Start();
                }
            }
        }
        finally
        {
            Finish(runtime);
        }

        PrintSummary(runtime, null);
        return 0;
    }

    static int RunWindow(Options options, string folder)
    {
        var runtime = CreateRuntime(options, folder);
        using var window = new GameWindow(runtime, new WindowSettings
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            SizeGiven = options.SizeGiven,
            // A run that drives itself or ends by itself is not paused behind its back.
            PauseOnFocusLoss = !options.Bot && options.Frames is null && options.Screenshot is null,
        });
        try
        {
            window.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"switchback: {e.Message}");
            return 1;
        }

        // Esc on the menus and the close button ask before quitting, when the scene has the dialog;
        // in a game Esc opens and closes the pause menu.
        window.BackPressed = () => ExitConfirmation.Find(runtime)?.Back() == true || PauseMenu.Find(runtime)?.Back() == true;
        window.CloseRequested = () =>
        {
            var dialog = ExitConfirmation.Find(runtime);
            dialog?.RequestClose();
            return dialog is not null;
        };
        window.Asking = () => ExitConfirmation.Find(runtime)?.IsShowing == true;

        // WATCH REPLAY opens the game that just ended in a window of its own, so the game in play is left as it is.
        ReplayWatch.Player = file => WatchInOwnWindow(file, options);

        // The window takes the pointer when it opens; a scripted player takes it back.
        if (Scenes.Bot is { } bot)
        {
            runtime.InputSource = bot;
        }

        if (options.Screenshot is { } shot)
        {
            window.Renderer.RequestScreenshot(shot, options.ScreenshotFrame ?? options.Frames ?? 60);
        }

        try
        {
            var firstFrame = true;
            window.Run(options.Frames, () =>
            {
                if (firstFrame)
                {
                    firstFrame = false;
                    Log.Message($"first frame drawn {StartupProfile.SinceProcessStart.TotalMilliseconds:F0} ms after the process started");
                    CompileAhead.Start();
                }
            });
        }
        finally
        {
            Finish(runtime);
        }

        PrintSummary(runtime, window.Renderer);
        if (options.Screenshot is not null && window.Renderer.ScreenshotSaved != true)
        {
            if (window.Renderer.ScreenshotSaved is null)
            {
                Console.Error.WriteLine("switchback: the run ended before the screenshot frame");
            }

            return 1;
        }

        return 0;
    }

    /// <summary>
    /// Components that keep files write them on quit (the preferences last), whether the game, the
    /// player, a signal or the frame count ended the run.
    /// </summary>
    static void Finish(Runtime runtime)
    {
        ReplayWatch.Player = null;
        runtime.Quit();
    }

    /// <summary>Starts this program again on <c>--replay</c>: a replay plays in a runtime and a window of its own.</summary>
    static void WatchInOwnWindow(string file, Options options)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
        // Run as `dotnet switchback.dll`, the program is the library the host was given.
        if (System.IO.Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
        {
            start.ArgumentList.Add(System.IO.Path.Combine(AppContext.BaseDirectory, typeof(Program).Assembly.GetName().Name + ".dll"));
        }

        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(file);
        start.ArgumentList.Add("--size");
        start.ArgumentList.Add($"{options.Width}x{options.Height}");
        try
        {
            System.Diagnostics.Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"the replay window did not start: {e.Message}");
        }
    }

    /// <summary>
    /// Ctrl+C, a polite kill and a closed terminal end the run through the game's own quit, so
    /// nothing kept is lost; a signal before the runtime exists quits it as soon as it does.
    /// </summary>
    static List<PosixSignalRegistration> QuitOnSignals()
    {
        static void Handle(PosixSignalContext context)
        {
            // A second signal while the first is on its way ends the process the usual way.
            if (Interlocked.Exchange(ref signalled, 1) == 0)
            {
                context.Cancel = true;
                if (Volatile.Read(ref signalTarget) is { } runtime)
                {
                    runtime.Post(runtime.Quit);
                }
            }
        }

        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP])
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }

        return registrations;
    }

    /// <summary>
    /// Plays a replay headless as fast as it goes: 0 when it reproduces its game, 3 when it departs
    /// from it, 2 when the file cannot be played. Nothing of the player's is read or written.
    /// </summary>
    static int CheckReplay(string file)
    {
        if (!TryLoadReplay(file, out var replay))
        {
            return 2;
        }

        var runtime = new Runtime(new RuntimeOptions { DataFolder = null });
        ReplayResult result;
        using (var player = new ReplayPlayer(runtime, replay))
        {
            result = player.Run();
        }

        Finish(runtime);
        PrintSummary(runtime, null, result, replay.Start.Timing);
        if (!result.Matched)
        {
            Console.Error.WriteLine($"replay diverged at frame {result.DivergedAt}");
            return 3;
        }

        return 0;
    }

    /// <summary>Plays a replay in the window; the player's files are neither read nor written.</summary>
    static int WatchReplay(Options options, string file)
    {
        if (!TryLoadReplay(file, out var replay))
        {
            return 2;
        }

        var runtime = new Runtime(new RuntimeOptions { DataFolder = null });
        using var player = new ReplayPlayer(runtime, replay);
        using var window = new GameWindow(runtime, new WindowSettings
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            SizeGiven = options.SizeGiven,
        });
        try
        {
            window.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"switchback: {e.Message}");
            return 1;
        }

        // A replay opens no pages and takes no pictures for the share screen.
        StoreOpener.Launcher = null;
        ShareScreen.FrameSource = null;
        if (options.Screenshot is { } shot)
        {
            // The clock runs on from the recording's own frame count and stands at the replay's end.
            var frame = Math.Min(options.ScreenshotFrame ?? options.Frames ?? 60, replay.Frames.Count);
            window.Renderer.RequestScreenshot(shot, replay.Start.Timing.FrameCount + frame);
        }

        new ReplayViewer(window, runtime, player).Run(options.Frames);
        Finish(runtime);
        PrintSummary(runtime, window.Renderer, player.Result, replay.Start.Timing);
        return options.Screenshot is not null && window.Renderer.ScreenshotSaved != true ? 1 : 0;
    }

    static bool TryLoadReplay(string file, out Replay replay)
    {
        try
        {
            replay = ReplayFile.Load(file);
            return true;
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"switchback: {file}: {e.Message}");
            replay = null!;
            return false;
        }
    }

    /// <summary>The run's summary; a replay's counts from where its recording began.</summary>
    static void PrintSummary(Runtime runtime, RaylibRenderer? renderer, ReplayResult? replay = null, FrameTiming from = default)
    {
        var summary = new Dictionary<string, object>
        {
            ["frames"] = runtime.Clock.FrameCount - from.FrameCount,
            ["gameTime"] = Math.Round(runtime.Clock.GameTime - from.GameTime, 4),
        };
        if (renderer is not null)
        {
            summary["drawCalls"] = renderer.DrawCalls;
        }

        Scenes.Report(summary);
        if (replay is { } r)
        {
            summary["replay"] = new Dictionary<string, object>
            {
                ["recordedScore"] = r.RecordedScore,
                ["score"] = r.Score,
                ["frames"] = r.Frames,
                ["matched"] = r.Matched,
            };
        }

        Console.WriteLine(JsonSerializer.Serialize(summary));
    }
}
