/*
 * Checks that work handed to Runtime.Post, from any thread, waits in a queue that the stepping
 * thread empties once per frame, after the sequences waiting on that frame have resumed. Work
 * posted during the emptying is left for the next frame, and a post that throws is logged without
 * holding back the others.
 */
namespace Switchback.Engine.Tests;

public class MainThreadQueueTests
{
    readonly Runtime runtime = TestRuntime.Create();
    readonly Trace trace = new();

    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheMainThreadAfterFrameWaits()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var probe = runtime.AddProbe(trace, "p");
        runtime.Step();
        probe.StartSequence(TestRuntime.Routine(Wait.Seconds(0f)));
        probe.StartSequence(Mark());
        trace.Clear();

        var posters = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (var k = 0; k < 25; k++)
            {
                runtime.Post(() =>
                {
                    ranOn.Add(Environment.CurrentManagedThreadId);
                    // Folds a run of posts into one line, so the order can be compared without
                    // listing a hundred entries.
                    if (trace.Lines.Count == 0 || trace.Lines[^1] != "posted")
                    {
                        trace.Add("posted");
                    }
                });
            }
        })).ToList();
        posters.ForEach(t => t.Start());
        posters.ForEach(t => t.Join());
        // The posters have finished and nothing has run yet, so posting only queues the work.
        Assert.Empty(ranOn);

        runtime.Step();

        Assert.Equal(100, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
        Assert.Equal(["p.physics", "p.frame", "resumed", "posted"], trace.Lines);
        return;

        System.Collections.IEnumerator Mark()
        {
            yield return null;
            trace.Add("resumed");
        }
    }

    [Fact]
    public void WorkPostedWhileDrainingWaitsForTheNextFrame()
    {
        var frames = new List<long>();
        runtime.Post(Again);
        runtime.Step(3);

        // One run per frame. Emptying the queue until nothing was left would never end here,
        // because Again posts itself each time.
        Assert.Equal([1, 2, 3], frames);
        return;

        void Again()
        {
            frames.Add(runtime.Clock.FrameCount);
            runtime.Post(Again);
        }
    }

    [Fact]
    public void AFaultingPostIsLoggedAndTheRestStillRun()
    {
        var lenient = TestRuntime.Create(rethrow: false);
        var ran = 0;
        lenient.Post(() => throw new InvalidOperationException("posted fault"));
        // Queued behind the post that throws, so it is reached only if the drain carries on after
        // the fault.
        lenient.Post(() => ran++);
        Log.ClearCapture();
        lenient.Step();

        Assert.Equal(1, ran);
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Error && e.Text.Contains("posted fault", StringComparison.Ordinal));
    }
}
