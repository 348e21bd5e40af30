using System.Diagnostics;
using System.Globalization;

namespace Switchback.Game.Tests.Reliability;

/// <summary>
/// The game played headless by the scripted player in a process of its own (the bench's memory
/// mode), reporting managed memory after a full collection for every minute of game time. It runs
/// alongside the test's own play and is waited for when its figures are asked for.
/// </summary>
sealed class OwnProcessSoak : IDisposable
{
    /// <summary>The line of per-minute figures the memory mode prints.</summary>
    const string MinutesLine = "settled KiB by minute:";

    readonly Process process;
    readonly Task<string> stdout;
    readonly Task<string> stderr;
    readonly int minutes;

    OwnProcessSoak(Process process, int minutes)
    {
        this.process = process;
        this.minutes = minutes;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public static OwnProcessSoak Start(int seed, int minutes)
    {
        var process = BenchProcess.Start("memory", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--minutes", minutes.ToString(CultureInfo.InvariantCulture));
        return new OwnProcessSoak(process, minutes);
    }

    /// <summary>Waits for the run (at most ten seconds of wall time per minute of play) and returns its figures, oldest first.</summary>
    public long[] MinuteKiB()
    {
        var limit = TimeSpan.FromSeconds(30 + 10 * minutes);
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the memory run took longer than {limit}");
        }

        process.WaitForExit();
        var output = stdout.Result;
        Assert.True(process.ExitCode == 0, $"the memory run exited with {process.ExitCode}: {stderr.Result}{output}");
        var line = output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(MinutesLine, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the memory run printed no figures: {output}");
        return [.. line[MinutesLine.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => long.Parse(v, CultureInfo.InvariantCulture))];
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }
}
