/*
 * Builds the Markdown text of the report in one StringBuilder, section by section, and draws its
 * plots as PNG files in the same folder along the way. Write drives it: it boils the games down to
 * a Figures record, calls the plot methods, lists the notable deaths and the worker failures, adds
 * the comparison when an earlier run is given, and saves the text last. The image links in the
 * text are plain file names, so they must match the names passed to the plot methods. The output
 * folder has to exist beforehand. Nothing is kept between calls, and numbers are formatted with
 * the invariant culture.
 */
using System.Globalization;
using System.Text;
using ScottPlot;
using SceneData = Switchback.Game.SceneData;

namespace Switchback.Bench;

/// <summary>
/// The balance run's <c>report.md</c> and its plots (PNG, drawn with ScottPlot): survival, scores,
/// deaths by cause, by the road's turn and by the piece's place in the game, the ten shortest games,
/// the deaths the road made unavoidable by estimate, workers' failures, and an earlier run beside
/// this one when there is one to compare with.
/// </summary>
public static class BalanceReport
{
    /// <summary>
    /// Seconds an obstacle must be on the screen before a player can steer round it: the scripted
    /// player's reaction time and the least time to move one lane (about 2.3 m) across, turning
    /// fully one way and then back at 11 units/s and 115°/s (2·√(2.3 / (11 · 2.0)) ≈ 0.65 s).
    /// </summary>
    public const double ShownTooLate = 0.8;

    /// <summary>
    /// Size in pixels shared by the plots, so they line up in the report.
    /// </summary>
    const int Width = 800;
    const int Height = 400;

    /// <summary>
    /// A null single leaves out the scaling sentence, and a null other leaves out the comparison
    /// section. The games are expected to have consecutive seeds from options.Seed, because the
    /// opening sentence works out the last seed from the count: seed 1 with 1000 games gives
    /// 1–1000.
    /// </summary>
    public static void Write(BalanceOptions options, List<GameRecord> games, List<BalanceRun.Failure> failures,
        BalanceRun.Speed speed, BalanceRun.Speed? single, List<GameRecord>? other)
    {
        var dir = options.OutDir;
        var md = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        var figures = Figures.Of(games);
        md.AppendLine("# Balance run");
        md.AppendLine();
        md.AppendLine(c, $"{games.Count} scripted games, seeds {options.Seed}–{options.Seed + games.Count - 1}, each to its end or {options.CapSeconds:F0} s of game time.");
        md.AppendLine();
        md.AppendLine("| figure | value |");
        md.AppendLine("| --- | --- |");
        foreach (var (name, value) in figures.Rows())
        {
            md.AppendLine(c, $"| {name} | {value} |");
        }

        md.AppendLine();
        md.AppendLine("## Speed");
        md.AppendLine();
        md.AppendLine(c, $"{speed.Games} games in {speed.WallSeconds:F1} s with {speed.Jobs} workers: {speed.GamesPerSecond:F1} games/s, {speed.GameSecondsPerSecond / 60:F1} game minutes per second.");
        if (single is not null)
        {
            // Compares game time per second, not games per second, because the single worker plays
            // only a sample whose games may be longer or shorter on average. For example, 200 with
            // one worker and 1200 with 8 gives 6.0×, or 75 % of the worker count. The floor avoids
            // dividing by zero when the sample played no game time.
            var scaling = speed.GameSecondsPerSecond / Math.Max(1e-9, single.GameSecondsPerSecond);
            md.AppendLine(c, $"With 1 worker ({single.Games} games first): {single.GamesPerSecond:F2} games/s, {single.GameSecondsPerSecond / 60:F2} game minutes per second. " +
                $"Game time per second scales {scaling:F1}× over {speed.Jobs} workers ({scaling / speed.Jobs * 100:F0} % of the worker count).");
        }

        md.AppendLine(c, $"Load average (1, 5, 15 min; running/all tasks) before: `{speed.LoadBefore}`, after: `{speed.LoadAfter}`.");
        md.AppendLine();

        Survival(Path.Combine(dir, "survival.png"), [("this run", games)], options.CapSeconds);
        Histogram(Path.Combine(dir, "scores.png"), games.Select(g => (double)g.Score).ToList(), "score", "games", "Scores");
        Causes(Path.Combine(dir, "causes.png"), games);
        var deaths = games.Where(g => g.IsDeath).ToList();
        // The mark is degrees per second over units per second, which is degrees per unit of road:
        // at 115°/s and 11 units/s about 10.5. Deaths to the right of it happened where the road
        // turned more sharply than the vehicle can.
        Histogram(Path.Combine(dir, "turn.png"), deaths.Select(g => g.TurnDegreesPerMetre).ToList(), "road's turn at the death (° per metre)", "deaths", "Deaths against the road's turn",
            mark: (SceneData.PlayerSpeedRotate / SceneData.PlayerSpeedMove, "the vehicle's tightest turn"));
        // A negative piece number stands for no piece, so those deaths are left out of this plot.
        Histogram(Path.Combine(dir, "pieces.png"), deaths.Where(g => g.Piece >= 0).Select(g => (double)g.Piece).ToList(), "road piece of the game (0 = first)", "deaths", "Deaths against the piece's place", whole: true);
        md.AppendLine("## Plots");
        md.AppendLine();
        md.AppendLine("![Share of games still going against game time](survival.png)");
        md.AppendLine();
        md.AppendLine("![Scores](scores.png)");
        md.AppendLine();
        md.AppendLine("![Deaths by cause](causes.png)");
        md.AppendLine();
        md.AppendLine("![Deaths against the road's turn sharpness](turn.png)");
        md.AppendLine();
        md.AppendLine("![Deaths against the piece's place in the game](pieces.png)");
        md.AppendLine();

        md.AppendLine("## The ten shortest games");
        md.AppendLine();
        md.AppendLine("| seed | time alive (s) | score | end | piece | along (m) | turn (°/m) | way through (estimate) | shown for (s) | replay |");
        md.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        // Ties are broken by seed so that the same games give the same table.
        foreach (var g in games.OrderBy(g => g.AliveSeconds).ThenBy(g => g.Seed).Take(10))
        {
            // A negative ShownSeconds means there is no time to show and an empty Replay means
            // there is no file; both print a dash.
            md.AppendLine(c, $"| {g.Seed} | {g.AliveSeconds:F2} | {g.Score} | {g.End} | {g.Piece} | {g.Along:F1} | {g.TurnDegreesPerMetre:F1} | {g.WayThrough} | {(g.ShownSeconds >= 0 ? g.ShownSeconds.ToString("F2", c) : "–")} | {(g.Replay.Length > 0 ? $"[{g.Replay}]({g.Replay})" : "–")} |");
        }

        md.AppendLine();
        md.AppendLine("Watch one with `dotnet run -c Release --project src/Switchback.Desktop -- --replay DIR/replays/seed-N.replay` " +
            "(with `--headless`, check that it still plays to the same end). A timed-out game has no end to play back to, so no replay.");
        md.AppendLine();
        md.AppendLine("## The road's faults (estimates)");
        md.AppendLine();
        md.AppendLine("For each death, a search over every way the vehicle could have been steered (held left, held right or let go, " +
            "at its speed and turn rate) from anywhere across the road, heading along it, 25 m before the point to 4 m past it, " +
            "with the obstacle parts where they stood at the death. It takes the road as flat, and moving parts as standing still, " +
            "so these are estimates, not proofs. A death with no way through is the road's fault rather than the player's.");
        md.AppendLine();
        // These counts match the whole WayThrough text, and the last figure in the sentence is
        // what remains: 40 deaths with 3, 5 and 2 in the groups leave 30 with a way through. A new
        // kind of "no" would therefore need its own count here, or it would be added to the
        // player's own deaths.
        var bends = deaths.Count(g => g.WayThrough == "no: bend");
        var blocked = deaths.Count(g => g.WayThrough == "no: obstacles");
        var ended = deaths.Count(g => g.WayThrough == WayThrough.RoadEnded);
        md.AppendLine(c, $"Of {deaths.Count} deaths: {bends} on a bend no steering gets round, {blocked} where the obstacles left no gap, " +
            $"{ended} off the end of the road where the piece ahead had already been taken back (a piece goes back once the vehicle's x " +
            $"is past its start by one and a half times its width, which a piece still ahead meets where the road winds toward −x), " +
            $"{deaths.Count - bends - blocked - ended} with a way through (the player's own).");
        md.AppendLine();
        // Matches by prefix, so it takes in the bend and the obstacle cases together.
        var faults = deaths.Where(g => g.WayThrough.StartsWith("no", StringComparison.Ordinal)).ToList();
        if (faults.Count > 0)
        {
            md.AppendLine("| seed | time alive (s) | end | piece | along (m) | turn (°/m) | estimate | replay |");
            md.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
            // The table stops at 50 rows to stay readable; games.csv still holds the rest, and the
            // closing row says how many. That row has eight cells to match the header.
            foreach (var g in faults.Take(50))
            {
                md.AppendLine(c, $"| {g.Seed} | {g.AliveSeconds:F2} | {g.End} | {g.Piece} | {g.Along:F1} | {g.TurnDegreesPerMetre:F1} | {g.WayThrough} | {(g.Replay.Length > 0 ? $"[{g.Replay}]({g.Replay})" : "–")} |");
            }

            if (faults.Count > 50)
            {
                md.AppendLine(c, $"| … {faults.Count - 50} more in games.csv | | | | | | | |");
            }

            md.AppendLine();
        }

        // The road's own faults are taken out first, so no death is listed under both headings.
        // Negative times are skipped as unknown, and the limit itself is not late: 0.79 s counts,
        // 0.80 s does not.
        var late = deaths.Where(g => g.ShownSeconds >= 0 && g.ShownSeconds < ShownTooLate && !g.WayThrough.StartsWith("no", StringComparison.Ordinal)).ToList();
        md.AppendLine(c, $"Shown too late: of the other deaths, {late.Count} on an obstacle the camera had shown for less than {ShownTooLate:F1} s " +
            $"(a reaction time and the least time to move one lane across at full turn): the camera, trailing the vehicle round a bend, " +
            $"showed it too late for a player to steer round it, by estimate.");
        md.AppendLine();
        if (late.Count > 0)
        {
            md.AppendLine("| seed | time alive (s) | end | piece | along (m) | turn (°/m) | shown for (s) | replay |");
            md.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
            foreach (var g in late.Take(50))
            {
                md.AppendLine(c, $"| {g.Seed} | {g.AliveSeconds:F2} | {g.End} | {g.Piece} | {g.Along:F1} | {g.TurnDegreesPerMetre:F1} | {g.ShownSeconds:F2} | {(g.Replay.Length > 0 ? $"[{g.Replay}]({g.Replay})" : "–")} |");
            }

            if (late.Count > 50)
            {
                md.AppendLine(c, $"| … {late.Count - 50} more in games.csv | | | | | | | |");
            }

            md.AppendLine();
        }

        md.AppendLine("## Workers");
        md.AppendLine();
        // Failures are counted per attempt, so a game that failed once and then succeeded appears
        // here though it is not among the games lost to a worker's failure.
        if (failures.Count == 0)
        {
            md.AppendLine("No worker crashed or hung.");
        }
        else
        {
            md.AppendLine("| seed | attempt | what happened | detail |");
            md.AppendLine("| --- | --- | --- | --- |");
            // Worker threads add failures in whatever order they happen, so they are sorted to put
            // both attempts at a seed together.
            foreach (var f in failures.OrderBy(f => f.Seed).ThenBy(f => f.Attempt))
            {
                // A crash's detail joins the worker's last error lines with " | ", which Markdown
                // would read as cell borders, hence the slash.
                md.AppendLine(c, $"| {f.Seed} | {f.Attempt} | {f.Kind} | {f.Detail.Replace("|", "/", StringComparison.Ordinal)} |");
            }

            md.AppendLine();
            md.AppendLine("Each failed game was tried once more on a fresh worker; a game that failed twice keeps its failure as its end.");
        }

        md.AppendLine();
        if (other is not null)
        {
            Compare(md, options, figures, Figures.Of(other), games, other);
        }

        // Saved after the plots, so an exception while drawing leaves no new report behind.
        File.WriteAllText(Path.Combine(dir, "report.md"), md.ToString());
    }

    /// <summary>
    /// Appends the comparison section to the report's text and draws both survival curves in one
    /// plot. It needs options.Compare to be set, as that serves as the heading and as the other
    /// curve's label.
    /// </summary>
    static void Compare(StringBuilder md, BalanceOptions options, Figures here, Figures there, List<GameRecord> games, List<GameRecord> other)
    {
        var c = CultureInfo.InvariantCulture;
        md.AppendLine(c, $"## Beside {options.Compare}");
        md.AppendLine();
        md.AppendLine("| figure | this run | the other | difference |");
        md.AppendLine("| --- | --- | --- | --- |");
        var mine = here.Rows().ToList();
        var theirs = there.Rows().ToList();
        // Pairs rows by position, which works because both lists come from the same Rows method
        // with a fixed set and order. The values are already text, so the difference cell stays
        // empty; the two rows after the loop work with the numbers and fill it.
        for (var i = 0; i < mine.Count; i++)
        {
            md.AppendLine(c, $"| {mine[i].Name} | {mine[i].Value} | {theirs[i].Value} | |");
        }

        // The three-part format shows the sign of a gain or loss: 3.2 prints +3.2, -1.5 prints
        // -1.5, and a difference that rounds to nothing prints 0.0.
        md.AppendLine(c, $"| median survival (s) | {here.Median:F1} | {there.Median:F1} | {here.Median - there.Median:+0.0;-0.0;0.0} |");
        md.AppendLine(c, $"| interquartile range of survival (s) | {here.Q3 - here.Q1:F1} | {there.Q3 - there.Q1:F1} | {here.Q3 - here.Q1 - (there.Q3 - there.Q1):+0.0;-0.0;0.0} |");
        md.AppendLine();
        // This run's cap sets where the curves end, though the other run's curve reaches further
        // if its last death came later.
        Survival(Path.Combine(options.OutDir, "compare-survival.png"), [("this run", games), (options.Compare!, other)], options.CapSeconds);
        md.AppendLine("![Survival of both runs](compare-survival.png)");
        md.AppendLine();
    }

    /// <summary>The figures a run is judged by.</summary>
    sealed record Figures(int Games, int Deaths, int TimedOut, int Failed, double Median, double Q1, double Q3, double PerDeath, double MeanScore, int BestScore)
    {
        /// <summary>
        /// Reduces a list of games to its figures, for this run and for the earlier one alike.
        /// </summary>
        public static Figures Of(List<GameRecord> games)
        {
            // Games lost to a worker failure have no real survival time and would drag the
            // quartiles down, so they are left out. Timed-out games stay in with the time they
            // reached. Quantile needs the ascending order.
            var alive = games.Where(g => !g.IsWorkerFailure).Select(g => g.AliveSeconds).OrderBy(s => s).ToList();
            var deaths = games.Count(g => g.IsDeath);
            // Game time per death divides the time of the timed-out games among the deaths as
            // well: 6000 s over 8 deaths gives 750 s. With no deaths it is the total time played.
            // The score figures take in the whole list, and the checks for an empty list are there
            // because Average and Max would throw.
            return new Figures(
                games.Count, deaths, games.Count(g => g.End == GameRecord.TimedOut), games.Count(g => g.IsWorkerFailure),
                Quantile(alive, 0.5), Quantile(alive, 0.25), Quantile(alive, 0.75),
                alive.Sum() / Math.Max(1, deaths),
                games.Count == 0 ? 0 : games.Average(g => g.Score),
                games.Count == 0 ? 0 : games.Max(g => g.Score));
        }

        /// <summary>
        /// Supplies both the main table and the comparison, so a row added here shows up in both.
        /// </summary>
        public IEnumerable<(string Name, string Value)> Rows()
        {
            var c = CultureInfo.InvariantCulture;
            yield return ("games", Games.ToString(c));
            yield return ("deaths", Deaths.ToString(c));
            yield return ("timed out", TimedOut.ToString(c));
            yield return ("lost to a worker's failure", Failed.ToString(c));
            yield return ("survival, median (s)", Median.ToString("F1", c));
            yield return ("survival, quartiles (s)", $"{Q1.ToString("F1", c)} – {Q3.ToString("F1", c)}");
            yield return ("game time per death (s)", PerDeath.ToString("F1", c));
            yield return ("score, mean", MeanScore.ToString("F1", c));
            yield return ("score, best", BestScore.ToString(c));
        }
    }

    /// <summary>Linear interpolation between the closest ranks of sorted <paramref name="sorted"/>.</summary>
    public static double Quantile(List<double> sorted, double p)
    {
        // An empty list gives 0 so that a run without a single played game can still be reported.
        if (sorted.Count == 0)
        {
            return 0;
        }

        // The rank is a fraction of the way from the first index to the last. For 10, 20, 30, 40
        // and p = 0.25 it is 0.75, which lies between indices 0 and 1 and gives 17.5. The upper
        // index is held to the last element, which matters for p = 1 and for a list of one.
        var at = p * (sorted.Count - 1);
        var lo = (int)Math.Floor(at);
        var hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (at - lo) * (sorted[hi] - sorted[lo]);
    }

    /// <summary>Share of games still going against game time; a timed-out game is still going at the cap, where the curve ends.</summary>
    static void Survival(string path, List<(string Label, List<GameRecord> Games)> runs, double cap)
    {
        var plot = new Plot();
        foreach (var (label, games) in runs)
        {
            // The share is taken of the games that were really played. Timed-out games count here
            // but add no drop below, which keeps the curve above zero at the cap.
            var played = games.Count(g => !g.IsWorkerFailure);
            var times = games.Where(g => g.IsDeath).Select(g => g.AliveSeconds).OrderBy(s => s).ToList();
            var xs = new List<double> { 0 };
            var ys = new List<double> { 1 };
            for (var i = 0; i < times.Count; i++)
            {
                xs.Add(times[i]);
                // After the death at index i, i + 1 games are over. With 4 games played and deaths
                // at 10 s and 30 s, the curve falls to 0.75 and then to 0.5.
                ys.Add(1 - (double)(i + 1) / Math.Max(1, played));
            }

            // Carries the last share flat to the cap, or to the last death if that came later, so
            // the line never runs backwards.
            xs.Add(Math.Max(cap, times.Count > 0 ? times[^1] : 0));
            ys.Add(ys[^1]);
            var line = plot.Add.Scatter(xs.ToArray(), ys.ToArray());
            // The share holds until the moment of a death and then drops; straight lines between
            // the points would suggest games ending in between.
            line.ConnectStyle = ConnectStyle.StepHorizontal;
            line.MarkerSize = 0;
            line.LineWidth = 2;
            line.LegendText = label;
        }

        // A little room above 1 keeps the flat start of the curve off the frame.
        plot.Axes.SetLimitsY(0, 1.02);
        plot.Title("Games still going");
        plot.XLabel("game time (s)");
        plot.YLabel("share of games");
        if (runs.Count > 1)
        {
            plot.ShowLegend(Alignment.UpperRight);
        }

        plot.SavePng(path, Width, Height);
    }

    /// <summary>
    /// Counts values into equal bins and draws them as bars, with an optional dashed line at mark.
    /// Set whole for values that are integers, so that bins cover whole numbers and bars are
    /// centred on them. With no values it still saves a plot without bars, so the report's link has
    /// its image.
    /// </summary>
    static void Histogram(string path, List<double> values, string x, string y, string title, (double At, string Label)? mark = null, bool whole = false)
    {
        var plot = new Plot();
        if (values.Count > 0)
        {
            // The range takes in zero and the mark, so bars start from a common origin and the
            // marked line falls within the range even if no value reaches it.
            var lo = Math.Min(0, values.Min());
            var hi = Math.Max(values.Max(), mark?.At ?? 0);
            // Whole values get a whole bin width, giving about 40 bins at most: 0 to 99 gives 100
            // / 40 = 2.5, rounded up to 3. Other values aim for about 30 bins and then round the
            // width up: a span of 100 gives 3.33, which becomes 5.
            var width = whole ? Math.Max(1, Math.Ceiling((hi - lo + 1) / 40)) : NiceWidth((hi - lo) / 30);
            // The extra bin takes the largest value when it falls exactly on an edge: a span of
            // 100 at width 5 needs 21 bins, not 20.
            var bins = (int)Math.Floor((hi - lo) / width) + 1;
            var counts = new double[bins];
            foreach (var v in values)
            {
                // A value on an edge goes into the upper bin. The clamp keeps the index inside the
                // array if the division rounds badly.
                counts[Math.Clamp((int)Math.Floor((v - lo) / width), 0, bins - 1)]++;
            }

            // Bars sit at the middle of their bins. For whole values the middle is half a unit
            // lower: a bin of width 3 from 0 holds 0, 1 and 2, so its centre is 1 and not 1.5, and
            // at width 1 each bar stands on its own number.
            var positions = Enumerable.Range(0, bins).Select(i => lo + (i + 0.5) * width - (whole ? 0.5 : 0)).ToArray();
            var bars = plot.Add.Bars(positions, counts);
            foreach (var bar in bars.Bars)
            {
                bar.Size = width * 0.9;
            }
        }

        if (mark is { } m)
        {
            var line = plot.Add.VerticalLine(m.At, 2, Colors.Red, LinePattern.Dashed);
            line.LegendText = $"{m.Label} ({m.At:F1})";
            plot.ShowLegend(Alignment.UpperRight);
        }

        // Without a bottom margin the bars stand directly on the axis.
        plot.Axes.Margins(bottom: 0);
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
        plot.SavePng(path, Width, Height);
    }

    /// <summary>
    /// Rounds a width up to 1, 2, 5 or 10 times a power of ten, so bin edges fall on readable
    /// numbers: 3.3 becomes 5 and 0.07 becomes 0.1.
    /// </summary>
    static double NiceWidth(double rough)
    {
        // Happens when the values span nothing, such as all zeros; the logarithm below needs a
        // positive number, and a width of 1 gives one bin.
        if (rough <= 0)
        {
            return 1;
        }

        var power = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        foreach (var m in (ReadOnlySpan<double>)[1, 2, 5, 10])
        {
            if (m * power >= rough)
            {
                return m * power;
            }
        }

        // For ordinary numbers ten times the power already covers rough, so this is reached only
        // if the logarithm or the power rounds slightly low.
        return 10 * power;
    }

    static void Causes(string path, List<GameRecord> games)
    {
        // Groups by the end's text, so timeouts and worker failures get bars beside the deaths.
        // The most frequent comes first, and equal counts go in ordinal order to keep the plot the
        // same between runs.
        var causes = games.GroupBy(g => g.End).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).ToList();
        var plot = new Plot();
        // Bars and tick labels share these positions, which keeps each name under its own bar.
        var positions = Enumerable.Range(0, causes.Count).Select(i => (double)i).ToArray();
        if (causes.Count > 0)
        {
            plot.Add.Bars(positions, causes.Select(g => (double)g.Count()).ToArray());
            plot.Axes.Bottom.SetTicks(positions, causes.Select(g => g.Key).ToArray());
        }

        plot.Axes.Margins(bottom: 0);
        plot.Title("How games ended");
        plot.YLabel("games");
        plot.SavePng(path, Width, Height);
    }
}
