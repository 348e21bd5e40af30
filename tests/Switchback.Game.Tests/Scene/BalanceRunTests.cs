using System.Globalization;
using System.Text.Json;
using StbImageSharp;

namespace Switchback.Game.Tests.Scene;

/// <summary>
/// The bench's balance run, in processes of its own: a few short games (a low cap of game time keeps
/// them short) played over one worker and over four give the same rows; a worker that crashes or
/// hangs is reported, its game tried again, and the run still ends with every row; a row matches
/// the first game of a fresh `--headless --bot --seed` run and its replay plays back; the plots hold a picture.
/// </summary>
public abstract class BalanceRunFixture : IDisposable
{
    protected const int FirstSeed = 41;
    protected const int Games = 6;
    protected static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    readonly string root = Directory.CreateTempSubdirectory("switchback-balance-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    protected string Play(string name, params string[] extra)
    {
        var dir = System.IO.Path.Combine(root, name);
        string[] args = ["balance", "--games", Games.ToString(CultureInfo.InvariantCulture), "--seed", FirstSeed.ToString(CultureInfo.InvariantCulture),
            "--cap-seconds", "40", "--out", dir, .. extra];
        var (exitCode, output, errors) = BenchProcess.Run(Limit, args);
        Assert.True(exitCode == 0, $"the balance run exited with {exitCode}: {errors}{output}");
        Assert.Contains("games/s", output);
        return dir;
    }

    protected static List<Dictionary<string, string>> Rows(string dir)
    {
        var lines = File.ReadAllLines(System.IO.Path.Combine(dir, "games.csv"));
        var header = lines[0].Split(',');
        return lines.Skip(1).Select(l => header.Zip(l.Split(',')).ToDictionary(p => p.First, p => p.Second)).ToList();
    }
}

/// <summary>The rows depend on the seeds alone, and each is the game a fresh seeded process plays first.</summary>
public sealed class BalanceRunTests : BalanceRunFixture
{
    [Fact]
    public void OneWorkerAndFourGiveTheSameGames()
    {
        var one = Play("one", "--jobs", "1");
        var four = Play("four", "--jobs", "4");

        Assert.Equal(File.ReadAllText(System.IO.Path.Combine(one, "games.csv")), File.ReadAllText(System.IO.Path.Combine(four, "games.csv")));
        var rows = Rows(one);
        Assert.Equal(Games, rows.Count);
        Assert.Equal(Enumerable.Range(FirstSeed, Games).Select(s => s.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r["seed"]));
        // Different seeds play different games.
        Assert.True(rows.Select(r => r["aliveSeconds"]).Distinct().Count() > 1, "every seed played the same game");
    }

    [Fact]
    public void ARowIsTheFirstGameOfAFreshSeededRun()
    {
        var dir = Play("fresh", "--jobs", "3");
        foreach (var row in Rows(dir).Where((_, i) => i % 2 == 0))
        {
            var data = Directory.CreateTempSubdirectory("switchback-fresh-").FullName;
            try
            {
                var (exitCode, output, errors) = BenchProcess.RunGame(Limit,
                    "--headless", "--bot", "--seed", row["seed"], "--frames", row["frames"], "--data-dir", data);
                Assert.True(exitCode == 0, $"the game exited with {exitCode}: {errors}");
                var summary = JsonDocument.Parse(output.Split('\n').Last(l => l.StartsWith('{'))).RootElement;
                var alive = summary.GetProperty("aliveSeconds");
                Assert.Equal(1, alive.GetArrayLength());
                Assert.Equal(double.Parse(row["aliveSeconds"], CultureInfo.InvariantCulture), alive[0].GetDouble(), 2);
                Assert.Equal(row["score"], summary.GetProperty("score").GetInt32().ToString(CultureInfo.InvariantCulture));
                Assert.Equal(row["coins"], summary.GetProperty("coins").GetInt32().ToString(CultureInfo.InvariantCulture));
                Assert.Equal(row["end"] == "timed out" ? 0 : 1, summary.GetProperty("deaths").GetInt32());
                if (row["end"] != "timed out")
                {
                    // The game's replay plays back to the same end.
                    var (replayExit, replayOutput, replayErrors) = BenchProcess.RunGame(Limit, "--headless", "--replay", System.IO.Path.Combine(dir, row["replay"]));
                    Assert.True(replayExit == 0, $"seed {row["seed"]}: its replay exited with {replayExit}: {replayErrors}");
                    var played = JsonDocument.Parse(replayOutput.Split('\n').Last(l => l.StartsWith('{'))).RootElement.GetProperty("replay");
                    Assert.True(played.GetProperty("matched").GetBoolean());
                    Assert.Equal(row["score"], played.GetProperty("score").GetInt32().ToString(CultureInfo.InvariantCulture));
                }
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}

/// <summary>A worker that dies or stops answering costs the run nothing but time.</summary>
public sealed class BalanceWorkerFailureTests : BalanceRunFixture
{
    [Fact]
    public void AWorkerThatCrashesOrHangsIsReportedAndItsGameRetried()
    {
        var clean = Play("clean", "--jobs", "2");
        var crash = FirstSeed + 1;
        var hang = FirstSeed + 3;
        var faulty = Play("faulty", "--jobs", "2", "--hang-seconds", "4",
            "--fault", $"crash:{crash.ToString(CultureInfo.InvariantCulture)}", "--fault", $"hang:{hang.ToString(CultureInfo.InvariantCulture)}");

        var cleanRows = Rows(clean);
        var faultyRows = Rows(faulty);
        Assert.Equal(Games, faultyRows.Count);
        for (var i = 0; i < Games; i++)
        {
            var seed = FirstSeed + i;
            var retried = seed == crash || seed == hang;
            Assert.Equal(retried ? "2" : "1", faultyRows[i]["attempts"]);
            // The retry plays the very game the clean run played.
            foreach (var (field, value) in cleanRows[i].Where(f => f.Key != "attempts"))
            {
                Assert.True(value == faultyRows[i][field], $"seed {seed}: {field} was {value} in the clean run, {faultyRows[i][field]} after the retry");
            }
        }

        var report = File.ReadAllText(System.IO.Path.Combine(faulty, "report.md"));
        Assert.Contains($"| {crash} | 1 | worker crashed |", report);
        Assert.Contains($"| {hang} | 1 | worker hung |", report);
        Assert.Contains("No worker crashed or hung.", File.ReadAllText(System.IO.Path.Combine(clean, "report.md")));
    }
}

/// <summary>The report's plots are pictures of the games.</summary>
public sealed class BalancePlotTests : BalanceRunFixture
{
    [Fact]
    public void ThePlotsHoldAPicture()
    {
        var dir = Play("plots", "--jobs", "2");
        var report = File.ReadAllText(System.IO.Path.Combine(dir, "report.md"));
        var deaths = Rows(dir).Count(r => r["end"] != "timed out");
        foreach (var (plot, hasData) in (ReadOnlySpan<(string, bool)>)[("survival.png", true), ("scores.png", true), ("causes.png", true), ("turn.png", deaths > 0), ("pieces.png", deaths > 0)])
        {
            Assert.Contains($"]({plot})", report);
            var image = ImageResult.FromMemory(File.ReadAllBytes(System.IO.Path.Combine(dir, plot)), ColorComponents.RedGreenBlue);
            Assert.True(image.Width >= 400 && image.Height >= 200, $"{plot} is {image.Width}×{image.Height}");
            // Axes, grid and text are grey; only the data is drawn in colour.
            var coloured = 0;
            var dark = 0;
            for (var i = 0; i + 2 < image.Data.Length; i += 3)
            {
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                coloured += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 60 ? 1 : 0;
                dark += r + g + b < 200 ? 1 : 0;
            }

            Assert.True(!hasData || coloured > 300, $"{plot} shows no data ({coloured} coloured pixels)");
            Assert.True(dark > 500, $"{plot} has no axes or text ({dark} dark pixels)");
        }
    }
}

/// <summary>A death on an obstacle says how long the camera had shown it; the report lists those it showed too late.</summary>
public sealed class BalanceShownTests : BalanceRunFixture
{
    [Fact]
    public void AnObstacleDeathSaysHowLongTheObstacleWasOnTheScreen()
    {
        // Forty games of up to a minute and a half: enough for several to end on an obstacle.
        var dir = Play("shown", "--jobs", "3", "--games", "40", "--seed", "1", "--cap-seconds", "90");
        var rows = Rows(dir);
        var hits = 0;
        var late = 0;
        foreach (var row in rows)
        {
            var shown = double.Parse(row["shownSeconds"], CultureInfo.InvariantCulture);
            // Only a fall can be the road stopping under the vehicle.
            Assert.True(row["wayThrough"] != "no: road ended" || row["end"] == "fell off", $"seed {row["seed"]}: {row["end"]} put down to the road stopping");
            if (row["end"] is "fell off" or "timed out")
            {
                Assert.True(shown == -1, $"seed {row["seed"]}: {row["end"]} has a shown time {shown}");
                continue;
            }

            hits++;
            // Shown at most for the game's own play, and at least for the moment the vehicle ran into it.
            var alive = double.Parse(row["aliveSeconds"], CultureInfo.InvariantCulture);
            Assert.True(shown > 0 && shown <= alive, $"seed {row["seed"]}: hit {row["end"]} shown for {shown} s of {alive} s");
            late += shown < 0.8 && !row["wayThrough"].StartsWith("no", StringComparison.Ordinal) ? 1 : 0;
        }

        Assert.True(hits >= 3, $"only {hits} of the games ended on an obstacle");
        var report = File.ReadAllText(System.IO.Path.Combine(dir, "report.md"));
        Assert.Contains($"Shown too late: of the other deaths, {late} on an obstacle", report);
        var stopped = rows.Count(r => r["wayThrough"] == "no: road ended");
        Assert.Contains($"{stopped} off the end of the road where the piece ahead had already been taken back", report);
    }
}

/// <summary>A run put beside an earlier one gives the change in median survival and in its spread.</summary>
public sealed class BalanceCompareTests : BalanceRunFixture
{
    [Fact]
    public void ACompareRunGivesTheDifferenceInMedianSurvivalAndItsSpread()
    {
        var before = Play("before", "--jobs", "2");
        // A shorter cap stands in for a designer change: the same games, cut earlier.
        var after = Play("after", "--jobs", "2", "--cap-seconds", "20", "--compare", before);

        var (median, iqr) = Survival(Rows(after));
        var (otherMedian, otherIqr) = Survival(Rows(before));
        Assert.NotEqual(otherMedian, median, 1);
        var report = File.ReadAllText(System.IO.Path.Combine(after, "report.md"));
        var c = CultureInfo.InvariantCulture;
        Assert.Contains(string.Format(c, "| median survival (s) | {0:F1} | {1:F1} | {2:+0.0;-0.0;0.0} |", median, otherMedian, median - otherMedian), report);
        Assert.Contains(string.Format(c, "| interquartile range of survival (s) | {0:F1} | {1:F1} | {2:+0.0;-0.0;0.0} |", iqr, otherIqr, iqr - otherIqr), report);
        Assert.Contains("](compare-survival.png)", report);
        Assert.True(new FileInfo(System.IO.Path.Combine(after, "compare-survival.png")).Length > 1000);
    }

    static (double Median, double Iqr) Survival(List<Dictionary<string, string>> rows)
    {
        var alive = rows.Select(r => double.Parse(r["aliveSeconds"], CultureInfo.InvariantCulture)).Order().ToList();
        double At(double p)
        {
            var at = p * (alive.Count - 1);
            var lo = (int)Math.Floor(at);
            var hi = Math.Min(alive.Count - 1, lo + 1);
            return alive[lo] + (at - lo) * (alive[hi] - alive[lo]);
        }

        return (At(0.5), At(0.75) - At(0.25));
    }
}
