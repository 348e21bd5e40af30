using System.Diagnostics;
using System.Globalization;

namespace Switchback.Desktop.Tests.CommandLine;

/// <summary>
/// The built game in a process of its own on a data folder, headless, logging to a file in the folder.
/// On a slow disk (<see cref="SlowDisk"/>) it runs under strace, which holds every flush to the disk
/// for the time given: a real slow disk, with nothing of the game's changed.
/// </summary>
sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly Task<string> stdout;
    readonly Task<string> stderr;
    readonly bool traced;
    int game;

    GameProcess(Process process, string log, bool traced)
    {
        this.process = process;
        this.traced = traced;
        Log = log;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public string Log { get; }

    /// <summary>The game's own process (under strace, the tracer's child).</summary>
    public int Id => traced ? GameId() : process.Id;

    /// <summary>Why a slow disk cannot be made here (no strace, or tracing not allowed), or null.</summary>
    public static string? SlowDiskMissing { get; } = FindSlowDiskProblem();

    public static GameProcess Start(string folder, string arguments, string logName = "game.log", TimeSpan? slowDisk = null)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "switchback.dll");
        var log = Path.Combine(Path.GetDirectoryName(folder)!, Path.GetFileName(folder) + "-" + logName);
        var command = $"\"{game}\" --data-dir \"{folder}\" --log \"{log}\" --headless {arguments}";
        var info = slowDisk is { } delay
            ? new ProcessStartInfo("strace", $"{SlowDisk(delay)} dotnet {command}")
            : new ProcessStartInfo("dotnet", command);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.Environment.Remove(Switchback.Game.SaveFile.KeyVariable);
        return new GameProcess(Process.Start(info)!, log, slowDisk is not null);
    }

    /// <summary>strace's arguments that make each fsync of the process and its threads take <paramref name="delay"/> longer.</summary>
    static string SlowDisk(TimeSpan delay) =>
        $"-f -qq --seccomp-bpf -e trace=fsync,fdatasync -e inject=fsync,fdatasync:delay_enter={(long)delay.TotalMicroseconds} -o /dev/null";

    static string? FindSlowDiskProblem()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("strace", $"{SlowDisk(TimeSpan.FromMilliseconds(1))} true") { RedirectStandardError = true, UseShellExecute = false })!;
            probe.WaitForExit();
            return probe.ExitCode == 0 ? null : $"strace cannot trace here: {probe.StandardError.ReadToEnd().Trim()}";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "needs strace to make a slow disk";
        }
    }

    int GameId()
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (game == 0)
        {
            var children = Path.Combine("/proc", process.Id.ToString(CultureInfo.InvariantCulture), "task", process.Id.ToString(CultureInfo.InvariantCulture), "children");
            var first = File.Exists(children) ? File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
            if (first is not null)
            {
                game = int.Parse(first, CultureInfo.InvariantCulture);
                break;
            }

            Assert.False(process.HasExited || wait.IsCancellationRequested, "the traced game never started");
            Thread.Sleep(5);
        }

        return game;
    }

    /// <summary>Waits for the log's first line: the scene runs, and the signal handlers are long in place.</summary>
    public async Task WaitUntilPlaying()
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (!File.Exists(Log) || new FileInfo(Log).Length == 0)
        {
            if (process.HasExited)
            {
                Assert.Fail($"the game ended before it played: {await stderr}");
            }

            await Task.Delay(20, wait.Token);
        }
    }

    public void Signal(string name)
    {
        using var kill = Process.Start("kill", [$"-{name}", Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>Ends the process at once, as a power cut or an out-of-memory killer would.</summary>
    public void KillHard()
    {
        if (traced)
        {
            // The game itself: a killed tracer would only let it go on.
            Signal("KILL");
        }
        else
        {
            process.Kill();
        }

        process.WaitForExit();
    }

    public async Task<(int Code, string Out, string Err)> Exit(int seconds = 60)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {seconds} s");
        }

        return (process.ExitCode, await stdout, await stderr);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
        File.Delete(Log);
    }
}
