using System.Diagnostics;
using System.Globalization;

namespace Switchback.Desktop.Tests.CommandLine;

/// <summary>The built game in a process of its own on a data folder, headless, logging to a file in the folder.</summary>
sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly Task<string> stdout;
    readonly Task<string> stderr;

    GameProcess(Process process, string log)
    {
        this.process = process;
        Log = log;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public string Log { get; }

    public int Id => process.Id;

    public static GameProcess Start(string folder, string arguments, string logName = "game.log")
    {
        var game = Path.Combine(AppContext.BaseDirectory, "switchback.dll");
        var log = Path.Combine(Path.GetDirectoryName(folder)!, Path.GetFileName(folder) + "-" + logName);
        var info = new ProcessStartInfo("dotnet", $"\"{game}\" --data-dir \"{folder}\" --log \"{log}\" --headless {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment.Remove(Switchback.Game.SaveFile.KeyVariable);
        return new GameProcess(Process.Start(info)!, log);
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
        using var kill = Process.Start("kill", [$"-{name}", process.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>Ends the process at once, as a power cut or an out-of-memory killer would.</summary>
    public void KillHard()
    {
        process.Kill();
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
