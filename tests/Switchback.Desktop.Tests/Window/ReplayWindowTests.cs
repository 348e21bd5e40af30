/*
 * Records games and plays them back under other conditions. One test plays in a window with a
 * simulated pointer and replays the game headless; the others take a headless game from
 * RecordHeadless and show it through ReplayViewer or in the built game, run as a process of its
 * own. Each recording passes through its byte form on the way, so writing and reading it are
 * tested too. The process tests judge by exit code, output, and a log or a screenshot. The game
 * keeps static state, so ClassState.Reset has to come between one runtime and the next in this
 * process.
 */
using System.Diagnostics;
using System.Numerics;
using Switchback.Engine;
using Switchback.Game;
using Path = System.IO.Path;

namespace Switchback.Desktop.Tests.Window;

/// <summary>
/// A game played in the window, on real frame times and pointer presses through the UI, plays
/// back headless to the same game: what the window does beyond the recorded input (drawing,
/// culling, its frame timing) must not reach the outcome.
/// </summary>
public sealed class ReplayWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a folder of its own,
    /// which Dispose deletes.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("switchback-replay-window-").FullName;

    public void Dispose()
    {
        ClassState.Reset();
        Directory.Delete(data, recursive: true);
    }

    [WindowFact]
    public void AGamePlayedInTheWindowWithThePointerReplaysHeadlessToTheSameScore()
    {
        // The reset and the fixed seed come before the runtime and its scene are built, so that
        // nothing from an earlier test shapes this game.
        ClassState.Reset();
        Rng.Seed(11);
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data });
        runtime.LoadScene(GameScene.Register(runtime));
        using var recorder = ReplayRecorder.Attach(runtime, saveFiles: false);
        var pointer = new ManualInput();
        Replay? played = null;
        recorder.GameRecorded += r => played = r;
        using (var window = new GameWindow(runtime, new WindowSettings { Audio = false }))
        {
            window.Open();
            runtime.InputSource = pointer;
            var pressedPlay = -1;
            // The loop ends when GameRecorded hands over the finished game; 4000 frames is the
            // limit for a game that never ends.
            for (var frame = 0; frame < 4000 && played is null; frame++)
            {
                // Play is pressed once, and only when the button is active and has a size: an
                // empty rectangle's centre would give the click nothing to hit.
                if (pressedPlay < 0 && GameManager.Instance is { GameState: GameState.Prepare, HasStarted: true }
                    && UIManager.Instance?.playBtn?.GetComponent<UIButton>() is { IsActiveAndEnabled: true } play
                    && play.ScreenRect.Width > 0)
                {
                    pointer.Click(play.ScreenRect.Center);
                    // Remembering the frame prevents a second press and times the steering, which
                    // begins more than 200 frames later.
                    pressedPlay = frame;
                }
                else if (pressedPlay >= 0 && frame > pressedPlay + 200)
                {
                    // Steer in turns, left and right, with a few quick taps: a person's input, not the scripted player's.
                    var phase = (frame - pressedPlay) % 70;
                    // Of each 70 frames the first 35 aim at 20% of the width and the rest at 80%.
                    // Phases 0, 23, 46 and 69 are taps. Otherwise the pointer is held while phase
                    // % 35 is below 25 and let go after that: phase 10 holds left, phase 30
                    // releases, phase 69 taps right.
                    var x = phase < 35 ? runtime.Input.ScreenWidth * 0.2f : runtime.Input.ScreenWidth * 0.8f;
                    if (phase % 23 == 0)
                    {
                        pointer.Click(new Vector2(x, runtime.Input.ScreenHeight * 0.6f));
                    }
                    else if (phase % 35 < 25)
                    {
                        pointer.Hold(new Vector2(x, runtime.Input.ScreenHeight * 0.6f));
                    }
                    else
                    {
                        pointer.Release();
                    }
                }

                window.Frame();
            }
        }

        Assert.True(played is not null, "the game played in the window ended");
        Assert.True(played.Outcome.Score > 0 && played.Clicks.Count > 0, $"a game worth replaying ({played.Outcome}, {played.Clicks.Count} clicks)");
        // At least one frame time must differ from the first, if only by a bit. A recording with
        // one constant delta would prove nothing about real frame times.
        Assert.Contains(played.Frames, f => BitConverter.SingleToInt32Bits(f.Delta) != BitConverter.SingleToInt32Bits(played.Frames[0].Delta));

        // Singletons such as GameManager.Instance are static, so the window's game is cleared away
        // before the headless runtime is built.
        ClassState.Reset(runtime);
        var headless = new Runtime(new RuntimeOptions());
        using var player = new ReplayPlayer(headless, ReplayFile.Read(played.ToBytes()));
        var result = player.Run();
        ClassState.Reset(headless);

        // Checked before the scores because its message names the frame at which the two games
        // parted.
        Assert.True(result.Matched, $"diverged at frame {result.DivergedAt} of {played.Frames.Count}");
        Assert.Equal(played.Outcome.Score, result.Score);
        Assert.Equal(played.Outcome, player.PlayedOutcome);
    }

    /// <summary>A headless game of the scripted player, who lets go a while in so it ends.</summary>
    static Replay RecordHeadless(string data)
    {
        ClassState.Reset();
        Rng.Seed(5);
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data });
        runtime.LoadScene(GameScene.Register(runtime));
        var bot = ScriptedPlayer.Attach(runtime);
        using var recorder = ReplayRecorder.Attach(runtime, saveFiles: false);
        for (var frame = 0; frame < 6000 && recorder.LastReplay is null; frame++)
        {
            runtime.Step();
            if (frame == 900)
            {
                // Clearing the input source is how the player lets go. The loop then runs on until
                // the recorder has a replay; if none has come after 6000 frames, the assert below
                // fails.
                runtime.InputSource = null;
            }
        }

        ClassState.Reset(runtime);
        Assert.NotNull(recorder.LastReplay);
        // Nothing else uses the bot after Attach, so this keeps the garbage collector from taking
        // it while the game is being recorded.
        GC.KeepAlive(bot);
        return recorder.LastReplay;
    }

    [WindowFact]
    public void TheWindowsViewerPausesAndAtDoubleSpeedStepsTwoRecordedFramesAndPlaysTheGameToItsEnd()
    {
        var replay = RecordHeadless(data);
        var runtime = new Runtime(new RuntimeOptions());
        using var player = new ReplayPlayer(runtime, ReplayFile.Read(replay.ToBytes()));
        using var window = new GameWindow(runtime, new WindowSettings { Audio = false });
        window.Open();
        window.Unthrottled = true;
        var viewer = new ReplayViewer(window, runtime, player);

        viewer.Frame();
        Assert.Equal(1, player.FramesPlayed);

        viewer.Paused = true;
        viewer.Frame();
        Assert.Equal(1, player.FramesPlayed);

        // Two recorded frames, each ticked with its own recorded delta: never one doubled.
        viewer.Paused = false;
        viewer.Speed = 2;
        var frames = runtime.Clock.FrameCount;
        viewer.Frame();
        Assert.Equal(3, player.FramesPlayed);
        Assert.Equal(frames + 2, runtime.Clock.FrameCount);
        // Three frames have been played, so the last one ticked is Frames[2]. The clock must show
        // that frame's delta alone, not the sum of the two frames stepped in this call.
        Assert.Equal(replay.Frames[2].Delta, runtime.Clock.UnscaledDelta);

        // Bounded by the recorded length: at two frames a call the replay ends well before that,
        // and a player that never finishes cannot hang the test.
        for (var i = 0; i < replay.Frames.Count && !player.IsFinished; i++)
        {
            viewer.Frame();
        }

        ClassState.Reset(runtime);
        Assert.True(player.Result.Matched, $"diverged at frame {player.Result.DivergedAt}");
        Assert.Equal(replay.Outcome, player.PlayedOutcome);
    }

    [WindowFact]
    public void OnTheRealProcessQuickTapsOfSpaceAndRightPauseAndSwitchSpeedAndEscLeaves()
    {
        var file = Path.Combine(data, "watched.replay");
        File.WriteAllBytes(file, RecordHeadless(data).ToBytes());
        var log = Path.Combine(data, "viewer.log");
        // The log is added by hand because the process is going to create it. Both listings are
        // sorted, as the order of enumeration is not guaranteed.
        var before = Entries(data).Append(log).Order(StringComparer.Ordinal).ToArray();
        // The config home lies below the data folder too, so files written there would also show
        // up in the listing compared at the end.
        using var process = StartGame($"--replay \"{file}\" --data-dir \"{data}\" --size 640x360 --log \"{log}\"", out var stdout, out var stderr,
            configHome: Path.Combine(data, "config"));
        try
        {
            // With --sync the search waits until the process has a visible window; the first id
            // printed is used.
            var window = XDoTool($"search --sync --onlyvisible --pid {process.Id}").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            XDoTool($"windowfocus --sync {window}");

            // `xdotool key` presses and lets go at once: shorter than a frame, as a quick tap is.
            foreach (var (key, line) in (ValueTuple<string, string>[])[("space", "replay paused"), ("space", "replay playing"), ("Right", "replay at x2"), ("Right", "replay at x1")])
            {
                // Counted before the key is sent, and the count must then rise, so a line already
                // in the log is not taken for the answer. Waiting for it also keeps the next key
                // from going out too early.
                var seen = Lines(log, line);
                XDoTool($"key --window {window} {key}");
                WaitFor(() => Lines(log, line) > seen, process, $"{key} gave \"{line}\"");
            }

            XDoTool($"key --window {window} Escape");
            WaitFor(() => process.HasExited, process, "Esc left the replay");
            // The message argument is evaluated even when the assert holds, and Result blocks
            // until the stream closes, so this has to come after the process has ended.
            Assert.True(process.ExitCode == 0, stderr.Result);
            Assert.Equal(1, Lines(log, "replay left"));
            Assert.Contains("\"replay\":{\"recordedScore\":", stdout.Result);
            // Neither the data folder given nor the default one gains anything but the log.
            Assert.Equal(before, Entries(data).Order(StringComparer.Ordinal));
        }
        finally
        {
            if (!process.HasExited)
            {
                // Reached when an assert failed midway: the game must not live on after the test
                // or keep using a folder that is about to be deleted.
                process.Kill(entireProcessTree: true);
            }
        }
    }

    // The picture is of the frame asked for however far into a run the recording began, and of the
    // end when the replay is shorter (here one cut short, which stands still where it ends).
    [WindowTheory]
    [InlineData(0, 240)]
    [InlineData(5000, 240)]
    [InlineData(0, 100_000)]
    public void TheWindowsReplayShowsItsMarkAndAProgressBarAsFarAsItHasPlayed(long startedAtFrame, int frames)
    {
        var replay = RecordHeadless(data);
        // Moves the recorded clock ahead, as if the recording had begun 5000 frames into a run.
        // The screenshot frame must still count from the start of the replay.
        replay.Start.Timing = replay.Start.Timing with { FrameCount = replay.Start.Timing.FrameCount + startedAtFrame };
        var whole = frames <= replay.Frames.Count;
        if (!whole)
        {
            // Frames, checks and outcome are cut together: 300 frames leave 299 as the last index,
            // so neither a check nor the death lies beyond the end.
            replay.Frames.RemoveRange(300, replay.Frames.Count - 300);
            replay.Checks.RemoveAll(c => c.Frame >= 300);
            replay.Outcome = replay.Outcome with { DeathFrame = 299 };
        }

        var file = Path.Combine(data, "shown.replay");
        File.WriteAllBytes(file, replay.ToBytes());
        var shot = Path.Combine(data, "shown.png");
        // The process is given 30 frames more than are to be shown: 240 + 30 = 270, or 300 + 30 =
        // 330 for the cut recording. There the screenshot frame stays at 100,000, far past the
        // end, so the picture has to be taken where the replay stops.
        using var process = StartGame($"--replay \"{file}\" --size 1280x720 --frames {Math.Min(frames, replay.Frames.Count) + 30} --screenshot-frame {frames} --screenshot \"{shot}\"",
            out var stdout, out var stderr);
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the replay window did not end");
        }

        Assert.True(process.ExitCode == 0, stderr.Result);
        Assert.Contains("\"replay\":{\"recordedScore\":", stdout.Result);
        var shown = Math.Min(frames, replay.Frames.Count);
        Assert.Contains($"\"replay\":{{\"recordedScore\":{replay.Outcome.Score},", stdout.Result);
        // A whole recording goes on through the spare frames and reports 270, while the cut one
        // stops at its own 300. No row expects a match; the cut recording still carries the
        // outcome of the longer game, with only its DeathFrame changed.
        Assert.Contains($"\"frames\":{(whole ? frames + 30 : shown)},\"matched\":false", stdout.Result);

        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Raylib_cs.Color At(int x, int y) => Raylib_cs.Raylib.GetImageColor(image, x, y);
            static bool IsMark(Raylib_cs.Color c) => Math.Abs(c.R - 255) < 8 && Math.Abs(c.G - 194) < 8 && Math.Abs(c.B - 51) < 8;

            // The red dot of the mark, and a bar along the bottom filled as far as the frames shown go.
            var dot = At(48, 158);
            Assert.True(dot.R > 200 && dot.G < 90 && dot.B < 90, $"the mark's red dot ({dot.R}, {dot.G}, {dot.B})");
            var row = 635;
            // The bar's track runs from x = 128 to 1151. Counting stops at the first pixel of
            // another colour, so only an unbroken fill from the left counts.
            var filled = Enumerable.Range(128, 1024).TakeWhile(x => IsMark(At(x, row))).Count();
            var expected = 1024f * shown / replay.Frames.Count;
            // The fill may be off by one frame's share plus 2 pixels. For 240 of 1200 frames, 1024
            // × 240 / 1200 = 204.8 is expected, one frame is worth about 0.85, and roughly 202 to
            // 207.6 passes.
            Assert.InRange(filled, expected - 1024f / replay.Frames.Count - 2, expected + 1024f / replay.Frames.Count + 2);
            // This point is 12 pixels short of the track's right end, so it takes the mark's
            // colour only when the replay has played out.
            Assert.Equal(shown == replay.Frames.Count, IsMark(At(1140, row)));
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector does not free, so they
            // are released even when an assert throws.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The built game in a process of its own; its output is read as it comes, so a full pipe never stalls it.</summary>
    static Process StartGame(string arguments, out Task<string> stdout, out Task<string> stderr, string? configHome = null)
    {
        // The built game is expected beside the test assembly and is run through the dotnet host.
        var game = Path.Combine(AppContext.BaseDirectory, "switchback.dll");
        var info = new ProcessStartInfo("dotnet", $"\"{game}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (configHome is not null)
        {
            info.Environment["XDG_CONFIG_HOME"] = configHome;
        }

        var process = Process.Start(info)!;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
        return process;
    }

    static IEnumerable<string> Entries(string folder) => Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories);

    static int Lines(string log, string text)
    {
        if (!File.Exists(log))
        {
            // Before the game has made its log the count is 0, so a wait can begin before the file
            // exists.
            return 0;
        }

        // The game may still have the log open for writing, so this reader has to share writing
        // and deleting or the open could fail.
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var count = 0;
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            // Only the end of a line is compared, so whatever the log puts before the message does
            // not matter.
            count += line.EndsWith(text, StringComparison.Ordinal) ? 1 : 0;
        }

        return count;
    }

    /// <summary>Waits on a loaded machine as long as it takes, within a minute.</summary>
    static void WaitFor(Func<bool> done, Process process, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            // Fails at once when the game has died, without waiting out the minute.
            Assert.False(process.HasExited, $"the viewer ended before: {what}");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"not within a minute: {what}");
            Thread.Sleep(20);
        }
    }

    static string XDoTool(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })
            ?? throw new InvalidOperationException("xdotool did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        // Waits for xdotool to end, so the command has been carried out, or has failed the test,
        // before the caller goes on.
        Assert.True(p.WaitForExit(60_000), $"xdotool {arguments} hung");
        Assert.True(p.ExitCode == 0, $"xdotool {arguments}: {p.StandardError.ReadToEnd()}");
        return output.Result;
    }
}
