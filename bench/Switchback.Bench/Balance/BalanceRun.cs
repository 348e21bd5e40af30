using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Switchback.Bench;

/// <summary>
/// A balance run: plays one scripted game per seed, spread over worker processes of this bench
/// (the game's class-wide state is per process, so each worker plays its games one after another),
/// shows progress, and writes <c>games.csv</c> and the report. Each game is seeded and set up
/// afresh, so the rows do not depend on how many workers there were or which played what. A worker
/// that dies or stops answering is reported, replaced, and its game tried once more.
/// </summary>
public static class BalanceRun
{
    public static int Run(string[] args)
    {
        if (!BalanceOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"balance: {error}");
            Console.Error.WriteLine(BalanceOptions.Usage);
            return 2;
        }

        Directory.CreateDirectory(Path.Combine(options.OutDir, BalanceWorker.ReplaysFolder));
        var seeds = Enumerable.Range(0, options.Games).Select(i => options.Seed + i).ToList();
        var load = LoadAverage();
        Speed? single = null;
        if (options.Scaling > 0)
        {
            var sample = seeds.Take(Math.Min(options.Scaling, seeds.Count)).ToList();
            Console.WriteLine($"balance: {sample.Count} games with 1 worker first, for the scaling figure");
            var (_, singleSpeed) = Play(sample, options with { Jobs = 1 });
            single = singleSpeed;
        }

        var (records, speed) = Play(seeds, options);
        speed = speed with { LoadBefore = load, LoadAfter = LoadAverage() };
        GameRecord.WriteCsv(Path.Combine(options.OutDir, "games.csv"), records.Games);
        var other = options.Compare is { } dir ? GameRecord.ReadCsv(Path.Combine(dir, "games.csv")) : null;
        BalanceReport.Write(options, records.Games, records.Failures, speed, single, other);
        Console.WriteLine($"balance: {records.Games.Count} games in {speed.WallSeconds:F1} s ({speed.GamesPerSecond:F1} games/s, {options.Jobs} workers); " +
            $"report in {Path.Combine(options.OutDir, "report.md")}");
        return 0;
    }

    /// <summary>How fast a set of games was played.</summary>
    public sealed record Speed(int Games, int Jobs, double WallSeconds, double GameSeconds)
    {
        public double GamesPerSecond => Games / Math.Max(1e-9, WallSeconds);

        /// <summary>Game time played per second of wall time, which does not depend on how long the games happened to be.</summary>
        public double GameSecondsPerSecond => GameSeconds / Math.Max(1e-9, WallSeconds);

        public string LoadBefore { get; init; } = "";

        public string LoadAfter { get; init; } = "";
    }

    /// <summary>A worker's failure: which game it was playing, how it failed, what it said last.</summary>
    public sealed record Failure(int Seed, int Attempt, string Kind, string Detail);

    public sealed record Results(List<GameRecord> Games, List<Failure> Failures);

    sealed record Job(int Seed, int Attempt);

    static (Results, Speed) Play(List<int> seeds, BalanceOptions options)
    {
        var queue = new BlockingCollection<Job>();
        foreach (var seed in seeds)
        {
            queue.Add(new Job(seed, 1));
        }

        var done = new ConcurrentDictionary<int, GameRecord>();
        var failures = new ConcurrentQueue<Failure>();
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Math.Min(options.Jobs, seeds.Count))
            .Select(_ => new Thread(() => Serve(queue, options, done, failures, seeds.Count)) { IsBackground = true })
            .ToList();
        foreach (var worker in workers)
        {
            worker.Start();
        }

        var lastShown = -1;
        while (!workers.All(w => w.Join(TimeSpan.FromMilliseconds(500))))
        {
            Progress(done.Count, seeds.Count, clock.Elapsed.TotalSeconds, ref lastShown);
        }

        Progress(done.Count, seeds.Count, clock.Elapsed.TotalSeconds, ref lastShown);
        var games = seeds.Select(s => done[s]).ToList();
        var speed = new Speed(games.Count, workers.Count, clock.Elapsed.TotalSeconds, games.Sum(g => g.AliveSeconds));
        return (new Results(games, [.. failures]), speed);
    }

    static void Progress(int done, int total, double seconds, ref int lastShown)
    {
        if (done == lastShown)
        {
            return;
        }

        lastShown = done;
        var rate = done / Math.Max(1e-9, seconds);
        var left = done > 0 ? (total - done) / rate : double.NaN;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"balance: {done}/{total} games, {rate:F1} games/s, {(double.IsNaN(left) ? "?" : left.ToString("F0", CultureInfo.InvariantCulture))} s left"));
    }

    /// <summary>One worker slot: keeps a worker process going and feeds it games until every game has its row.</summary>
    static void Serve(BlockingCollection<Job> queue, BalanceOptions options, ConcurrentDictionary<int, GameRecord> done, ConcurrentQueue<Failure> failures, int total)
    {
        WorkerProcess? worker = null;
        try
        {
            foreach (var job in queue.GetConsumingEnumerable())
            {
                worker ??= WorkerProcess.Start(options);
                var (line, failure) = worker.Play(job, TimeSpan.FromSeconds(options.HangSeconds));
                if (line is not null)
                {
                    Finish(GameRecord.FromCsv(line));
                    continue;
                }

                failures.Enqueue(new Failure(job.Seed, job.Attempt, failure!.Value.Kind, failure.Value.Detail));
                worker.Dispose();
                worker = null;
                if (job.Attempt == 1)
                {
                    queue.Add(job with { Attempt = 2 });
                }
                else
                {
                    Finish(new GameRecord { Seed = job.Seed, End = failure.Value.Kind, Attempts = job.Attempt });
                }
            }
        }
        finally
        {
            worker?.Dispose();
        }

        void Finish(GameRecord record)
        {
            if (done.TryAdd(record.Seed, record) && done.Count == total)
            {
                queue.CompleteAdding();
            }
        }
    }

    /// <summary>The machine's load averages (1, 5, 15 min) and running tasks, as the kernel reports them.</summary>
    static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Trim();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>A worker: this bench started in balance-worker mode, playing the games it is sent.</summary>
    sealed class WorkerProcess : IDisposable
    {
        readonly Process process;
        readonly ConcurrentQueue<string> errors = new();

        WorkerProcess(Process process)
        {
            this.process = process;
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    errors.Enqueue(line);
                    while (errors.Count > 20 && errors.TryDequeue(out string? _))
                    {
                    }
                }
            };
            process.BeginErrorReadLine();
        }

        public static WorkerProcess Start(BalanceOptions options)
        {
            var start = SelfStart();
            start.ArgumentList.Add("balance-worker");
            start.ArgumentList.Add("--cap-seconds");
            start.ArgumentList.Add(options.CapSeconds.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add("--out");
            start.ArgumentList.Add(Path.GetFullPath(options.OutDir));
            foreach (var (kind, seed) in options.Faults)
            {
                start.ArgumentList.Add("--fault");
                start.ArgumentList.Add($"{kind}:{seed.ToString(CultureInfo.InvariantCulture)}");
            }

            start.RedirectStandardInput = true;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            return new WorkerProcess(Process.Start(start) ?? throw new InvalidOperationException("a balance worker did not start"));
        }

        /// <summary>Sends one game and waits for its row, or for the worker to die or to take longer than <paramref name="limit"/>.</summary>
        public (string? Line, (string Kind, string Detail)? Failure) Play(Job job, TimeSpan limit)
        {
            try
            {
                process.StandardInput.WriteLine($"{job.Seed.ToString(CultureInfo.InvariantCulture)} {job.Attempt.ToString(CultureInfo.InvariantCulture)}");
                process.StandardInput.Flush();
            }
            catch (IOException e)
            {
                return (null, (GameRecord.Crashed, e.Message));
            }

            var deadline = DateTime.UtcNow + limit;
            while (true)
            {
                var read = process.StandardOutput.ReadLineAsync();
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !read.Wait(left))
                {
                    return (null, (GameRecord.Hung, $"no answer within {limit.TotalSeconds:F0} s"));
                }

                if (read.Result is not { } line)
                {
                    process.WaitForExit(2000);
                    var code = process.HasExited ? process.ExitCode.ToString(CultureInfo.InvariantCulture) : "?";
                    return (null, (GameRecord.Crashed, $"exit code {code}; {string.Join(" | ", errors)}"));
                }

                if (line.StartsWith(BalanceWorker.ResultPrefix, StringComparison.Ordinal))
                {
                    return (line[BalanceWorker.ResultPrefix.Length..], null);
                }
            }
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    process.StandardInput.Close();
                    if (!process.WaitForExit(2000))
                    {
                        process.Kill(entireProcessTree: true);
                    }
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                // Already gone.
            }

            process.Dispose();
        }

        /// <summary>How to start this same bench again: through the dotnet host when that is what runs it.</summary>
        static ProcessStartInfo SelfStart()
        {
            var self = Environment.ProcessPath ?? "dotnet";
            var assembly = typeof(BalanceRun).Assembly.Location;
            var start = new ProcessStartInfo(self);
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                start.ArgumentList.Add(assembly);
            }

            return start;
        }
    }
}
