/*
 * Checks when the two halves of a job handed to the runtime take place. Jobs handed in during the
 * start pass may run elsewhere, but their Complete calls come on the main thread, in the order
 * handed, after the starts and before physics, unless CompleteAside asks for them sooner. Outside
 * that pass, or with WorkAside off, HandAside does both halves before it returns. Jobs and probes
 * write to one shared trace, so comparing its lines checks the order across both.
 */
namespace Switchback.Engine.Tests;

public class AsideWorkTests
{
    readonly Trace trace = new();

    /// <summary>A job that notes where its two halves ran; its computation is a sum of its own.</summary>
    sealed class Job(Trace trace, string name, int size = 1000, bool fail = false) : IAsideJob
    {
        /// <summary>
        /// Written at the end of Run and read by Complete, so a Complete that came too early would
        /// trace 0 instead of the sum.
        /// </summary>
        public long Sum;
        /// <summary>
        /// Stays at -1 until Complete runs. Managed thread ids are positive, so a value of 0 or
        /// more proves completion.
        /// </summary>
        public int CompletedOn = -1;

        /// <summary>
        /// Adds 0 to size - 1, which is size * (size - 1) / 2, or 499500 for the default 1000. It
        /// leaves the trace alone because it can run away from the main thread.
        /// </summary>
        public void Run()
        {
            if (fail)
            {
                throw new InvalidOperationException($"{name} failed");
            }

            long sum = 0;
            for (var i = 0; i < size; i++)
            {
                sum += i;
            }

            Sum = sum;
        }

        public void Complete()
        {
            CompletedOn = Environment.CurrentManagedThreadId;
            trace.Add($"{name}.complete {Sum}");
        }
    }

    [Fact]
    public void JobsHandedInTheStartPassCompleteOnTheMainThreadInOrderBeforeThePhysicsTicks()
    {
        var runtime = TestRuntime.Create();
        // ToList matters: a lazy query would build new jobs each time it is walked, and the checks
        // would look at jobs that were never handed in. The differing sizes give each job its own
        // sum.
        var jobs = Enumerable.Range(0, 24).Select(i => new Job(trace, $"j{i}", 1000 + i)).ToList();
        var first = runtime.AddProbe(trace, "a");
        first.OnStartDo = p =>
        {
            foreach (var job in jobs)
            {
                runtime.HandAside(job);
            }

            // Handed, not done: the pass goes on while the jobs run elsewhere.
            trace.Add($"handed, pending {runtime.AsidePending}");
        };
        runtime.AddProbe(trace, "b");
        trace.Clear();

        // Long enough for one physics tick.
        runtime.Tick(0.025f);

        string[] expected =
        [
            "a.start", "handed, pending True", "b.start",
            .. jobs.Select((j, i) => $"j{i}.complete {(1000L + i) * (999 + i) / 2}"),
            "a.physics", "b.physics", "a.frame", "b.frame",
        ];
        Assert.Equal(expected, trace.Lines);
        Assert.All(jobs, j => Assert.Equal(Environment.CurrentManagedThreadId, j.CompletedOn));
        Assert.False(runtime.AsidePending);
    }

    [Theory]
    [InlineData(true, false)] // outside the start pass
    [InlineData(false, true)] // in the start pass, with the work kept in line
    public void JobsHandedOutsideTheStartPassOrWithWorkAsideOffAreDoneAtOnce(bool workAside, bool inStartPass)
    {
        var runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true, WorkAside = workAside });
        var job = new Job(trace, "j");
        var probe = runtime.AddProbe(trace, "p");
        void Hand()
        {
            runtime.HandAside(job);
            trace.Add("returned");
        }

        if (inStartPass)
        {
            probe.OnStartDo = _ => Hand();
            trace.Clear();
            runtime.Step();
        }
        else
        {
            // Gets the probe's start over with, so that Hand is then called from outside the start
            // pass.
            runtime.Step();
            trace.Clear();
            Hand();
        }

        // In the start-pass case the probe's own start line comes first and is skipped. The
        // completion must then precede "returned", which shows the work was done inside the
        // HandAside call.
        Assert.Equal("j.complete 499500", trace.Lines.SkipWhile(l => l.EndsWith(".start", StringComparison.Ordinal)).First());
        Assert.Equal("returned", trace.Lines.SkipWhile(l => l.EndsWith(".start", StringComparison.Ordinal)).ElementAt(1));
    }

    [Fact]
    public void AJobThatThrowsIsReportedAndTheOthersStillComplete()
    {
        var runtime = TestRuntime.Create(rethrow: false);
        // The capture is static, so entries left by earlier code must go before this test searches
        // it.
        Log.ClearCapture();
        var probe = runtime.AddProbe(trace, "p");
        probe.OnStartDo = _ =>
        {
            runtime.HandAside(new Job(trace, "one"));
            runtime.HandAside(new Job(trace, "two", fail: true));
            runtime.HandAside(new Job(trace, "three"));
        };
        trace.Clear();

        runtime.Step();
        runtime.Step();

        // Job two throws in Run, so its Complete must not be called, while the jobs on either side
        // of it keep their order.
        Assert.Equal(["p.start", "one.complete 499500", "three.complete 499500"], trace.Lines.Where(l => !l.EndsWith("physics", StringComparison.Ordinal) && !l.EndsWith("frame", StringComparison.Ordinal)));
        Assert.Contains(Log.Captured, e => e.Text.Contains("two failed", StringComparison.Ordinal));
        Assert.False(runtime.AsidePending);
    }

    [Fact]
    public void CompletingAsideOnDemandFinishesThePassesJobsAtOnce()
    {
        var runtime = TestRuntime.Create();
        var job = new Job(trace, "j");
        runtime.AddProbe(trace, "a").OnStartDo = _ => runtime.HandAside(job);
        runtime.AddProbe(trace, "b").OnStartDo = _ =>
        {
            // A later start that must read the result asks for it.
            runtime.CompleteAside();
            trace.Add("b read it");
        };
        trace.Clear();

        runtime.Tick(0.025f);

        // Without the request, "b read it" would come before the completion line, since jobs
        // otherwise complete after the last start.
        Assert.Equal(["a.start", "b.start", "j.complete 499500", "b read it", "a.physics", "b.physics", "a.frame", "b.frame"], trace.Lines);
    }

    [Fact]
    public void EveryFrameOfManyHandsItsOwnJobsAndCompletesThem()
    {
        var runtime = TestRuntime.Create();
        var completed = 0;
        for (var frame = 0; frame < 50; frame++)
        {
            var jobs = Enumerable.Range(0, 5).Select(i => new Job(trace, $"f{frame}j{i}", 200 * (i + 1))).ToList();
            // A start hook runs once per probe, so a new probe is added for each frame to get
            // another start pass. Tick lines are off because the earlier probes stay in the scene.
            var probe = runtime.AddProbe(trace, $"p{frame}");
            probe.TraceTicks = false;
            probe.OnStartDo = _ => jobs.ForEach(runtime.HandAside);
            runtime.Step();
            // Checked right after the step, so a job that slipped into the next frame would fail
            // here.
            Assert.All(jobs, j => Assert.True(j.CompletedOn >= 0, $"frame {frame}: a job did not complete"));
            completed += jobs.Count;
        }

        Assert.Equal(250, trace.Lines.Count(l => l.Contains(".complete", StringComparison.Ordinal)));
        Assert.Equal(250, completed);
    }
}
