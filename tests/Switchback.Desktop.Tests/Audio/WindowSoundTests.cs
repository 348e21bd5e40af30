using System.Diagnostics;
using System.Runtime.InteropServices;
using Switchback.Desktop.Tests.Window;

namespace Switchback.Desktop.Tests.Audio;

/// <summary>
/// A window test that also needs the system's sound library, which can open a sound device that
/// writes to a file instead of a sound card: skipped, saying why, where either is missing.
/// </summary>
public sealed class SoundSinkFactAttribute : FactAttribute
{
    public SoundSinkFactAttribute()
    {
        if (!Display.IsAvailable(out var why))
        {
            Skip = $"needs a display ({why}): run under xvfb-run -a -s \"-screen 0 1280x720x24\"";
        }
        else if (!NativeLibrary.TryLoad("libasound.so.2", out _))
        {
            Skip = "needs the ALSA library (libasound2) for a sound device that writes to a file";
        }
    }
}

/// <summary>
/// The built game in a window, its sound device one that hands every sample to this test (ALSA's
/// file plugin writing to a FIFO the test reads at the pace of a sound card): what the window
/// really plays.
/// </summary>
public sealed class WindowSoundTests : IDisposable
{
    // What the test asks ALSA for: 16-bit mono at the clips' own rate.
    const int Rate = Synth.SampleRate;

    readonly string folder = Directory.CreateTempSubdirectory("switchback-sound-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Runs the game for <paramref name="frames"/> with the scripted player starting at once, and
    /// returns what it played (full scale 1) and what it printed on its error stream.
    /// </summary>
    (float[] Samples, string Errors) Listen(int frames)
    {
        var fifo = Path.Combine(folder, "out.pcm");
        using (var make = Process.Start("mkfifo", [fifo]))
        {
            make.WaitForExit();
            Assert.Equal(0, make.ExitCode);
        }

        // ALSA reads this from the home folder: the default device converts to our format and writes raw samples.
        File.WriteAllText(Path.Combine(folder, ".asoundrc"), $$"""
            pcm.!default {
              type plug
              slave { pcm "capture"; format S16_LE; rate {{Rate}}; channels 1 }
            }
            pcm.capture {
              type file
              slave.pcm "null"
              file "{{fifo}}"
              format "raw"
            }
            """);

        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        var game = Path.Combine(AppContext.BaseDirectory, "switchback.dll");
        var info = new ProcessStartInfo("dotnet", $"\"{game}\" --data-dir \"{data}\" --bot --start --frames {frames} --seed 2")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["HOME"] = folder;

        var opened = false;
        var reader = Task.Run(() =>
        {
            var samples = new List<float>();
            using var input = new FileStream(fifo, FileMode.Open, FileAccess.Read);
            opened = true;
            var clock = Stopwatch.StartNew();
            var buffer = new byte[Rate / 50 * 2];
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                for (var i = 0; i + 1 < read; i += 2)
                {
                    samples.Add(BitConverter.ToInt16(buffer, i) / (float)short.MaxValue);
                }

                // Take samples no faster than a sound card would, so the game's streams run as they would.
                var ahead = samples.Count / (double)Rate - clock.Elapsed.TotalSeconds;
                if (ahead > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }

            return samples.ToArray();
        });

        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish");
        }

        if (!opened)
        {
            // The game never opened the device: let the reader's open return.
            using var unblock = new FileStream(fifo, FileMode.Open, FileAccess.Write);
        }

        Assert.True(reader.Wait(TimeSpan.FromSeconds(30)), "the sound device was never closed");
        Assert.Equal(0, p.ExitCode);
        return (reader.Result, stderr.Result);
    }

    static float Db(ReadOnlySpan<float> s)
    {
        var sum = 0.0;
        foreach (var v in s)
        {
            sum += v * v;
        }

        return (float)(10 * Math.Log10(Math.Max(sum / Math.Max(s.Length, 1), 1e-18)));
    }

    [SoundSinkFact]
    public void TheWindowPlaysTheMusicWithoutAGapThroughTheLeadInAndIntoPlay_AtItsPlannedLevel()
    {
        var (samples, errors) = Listen(frames: 300);
        Assert.DoesNotContain("silent", errors);
        // The device opens before the clips are made and the first frame runs: silence until then.
        var first = Array.FindIndex(samples, v => MathF.Abs(v) > 0.001f);
        Assert.InRange(first, 0, Rate * 5);
        var end = samples.Length - Rate / 4;
        Assert.True(end - first > Rate * 3, $"only {(end - first) / (float)Rate:F1} s of sound");

        // From then on every 50 ms holds music: the menu music, the crossing, the play music. A
        // stream fed too late, or a voice dropped and started again, would leave a hole.
        var window = Rate / 20;
        var levels = new List<float>();
        for (var start = first; start + window <= end; start += window)
        {
            levels.Add(Db(samples.AsSpan(start, window)));
        }

        Assert.True(levels.Min() > -40f, $"a hole in the music: 50 ms at {levels.Min():F1} dBFS, {levels.IndexOf(levels.Min()) * 0.05f:F2} s in");

        // The music is made at −21 dBFS RMS; raylib pans a sound to the middle of a stereo device at
        // −3.25 dB, and ALSA folds the two channels into our one. Effects on top raise it a little.
        var whole = Db(samples.AsSpan(first, end - first));
        Assert.InRange(whole, -26.5f, -21f);
        Assert.True(samples.Max(MathF.Abs) < 0.9f, "the output clips");
    }
}
