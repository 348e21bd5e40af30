/*
 * Checks the life of sequences and delayed calls: when they start, resume, stop and give back
 * their records. The tests start a routine on an owner probe, step the runtime, and compare a
 * shared trace, the handle's IsRunning and the runtime's RunningSequences count. Starting runs the
 * routine at once up to its first wait, and later parts run inside Step. A sequence ends by
 * finishing, by Stop, by a fault, or when its owner's object is deactivated or destroyed.
 */
using System.Collections;

namespace Switchback.Engine.Tests;

public class SequenceTests
{
    /// <summary>A next-frame wait, typed so a lone one is not taken for the whole argument list.</summary>
    static readonly object? NextFrame = null;

    readonly Runtime runtime = TestRuntime.Create();
    readonly Trace trace = new();

    /// <summary>
    /// Turns off the per-frame and physics lines, so the trace holds only lifecycle events and what
    /// the sequences write.
    /// </summary>
    Probe NewOwner(string label = "owner", Transform? parent = null)
    {
        var p = runtime.AddProbe(trace, label, parent);
        p.TraceTicks = false;
        return p;
    }

    /// <summary>Runs the first frame (the owners' starts) and forgets its trace.</summary>
    void Ready()
    {
        runtime.Step();
        trace.Clear();
    }

    /// <summary>
    /// Traces name.0 when started and name.k once the k-th wait has passed, so the last number
    /// shows how far the sequence got. With no waits it ends in its first run.
    /// </summary>
    IEnumerator Steps(string name, params object?[] waits)
    {
        trace.Add($"{name}.0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            trace.Add($"{name}.{i + 1}");
        }
    }

    [Fact]
    public void StartRunsSynchronouslyToTheFirstWait()
    {
        var owner = NewOwner();
        Ready();

        var handle = owner.StartSequence(Steps("s", NextFrame, NextFrame));
        trace.Add("returned");

        // "s.0" stands before "returned", so the first part ran inside StartSequence itself.
        Assert.Equal(["s.0", "returned"], trace.Lines);
        Assert.True(handle.IsRunning);
        runtime.Step(2);
        Assert.Equal(["s.0", "returned", "s.1", "s.2"], trace.Lines);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, runtime.RunningSequences);
    }

    [Fact]
    public void ASequenceWithNoWaitEndsInsideTheStartCall()
    {
        var owner = NewOwner();
        var handle = owner.StartSequence(Steps("s"));

        Assert.False(handle.IsRunning);
        Assert.Equal(0, runtime.RunningSequences);
        // Stopping a handle whose sequence has already ended must do nothing.
        handle.Stop();
    }

    [Fact]
    public void ASequenceStartedInsideAnotherRunsAtOnceAndBothGoOn()
    {
        var owner = NewOwner();
        Ready();
        owner.StartSequence(Outer());
        runtime.Step(3);

        // The inner sequence reached its next-frame wait first, so it also resumes first. Its
        // end-of-frame wait then comes after outer.1, and the zero-delay call has to wait for a
        // later frame.
        Assert.Equal(["outer.0", "inner.0", "outer.after start", "inner.1", "outer.1", "inner.2", "invoked"], trace.Lines);
        return;

        IEnumerator Outer()
        {
            trace.Add("outer.0");
            owner.StartSequence(Steps("inner", NextFrame, Wait.EndOfFrame));
            trace.Add("outer.after start");
            yield return null;
            trace.Add("outer.1");
            owner.Invoke(() => trace.Add("invoked"), 0f);
        }
    }

    [Fact]
    public void StopCancelsFromAnywhereAndIsHarmlessAfterwards()
    {
        var owner = NewOwner();
        var other = NewOwner("other");
        Ready();
        var handle = owner.StartSequence(Steps("s", Wait.Seconds(0.1f), null));

        // The stop comes from another object's frame hook, well before the 0.1 second wait is
        // over, so s.1 must not appear in the 20 frames.
        other.OnFrameDo = _ => handle.Stop();
        runtime.Step(20);

        Assert.Equal(["s.0"], trace.Lines);
        Assert.False(handle.IsRunning);
        handle.Stop();
        handle.Stop();
        // A default handle refers to no sequence, and stopping it must also be harmless.
        default(SequenceHandle).Stop();
        Assert.Equal(0, runtime.RunningSequences);
    }

    [Fact]
    public void AnEndedHandleDoesNotStopTheSequenceThatReusedItsRecord()
    {
        var owner = NewOwner();
        var ended = owner.StartSequence(Steps("first", NextFrame));
        runtime.Step(2);
        Assert.False(ended.IsRunning);

        // Records are pooled: the next sequence may well reuse the ended one's.
        var stoppedTwice = owner.StartSequence(Steps("second", Wait.Seconds(0.05f)));
        owner.StartSequence(Steps("stopped", NextFrame)).Stop();
        var third = owner.StartSequence(Steps("third", NextFrame, NextFrame));
        // These late stops aim at records that may by now belong to "third". A handle must tell
        // one use of a record from the next, or one of these calls would end the wrong sequence.
        ended.Stop();
        stoppedTwice.Stop();
        stoppedTwice.Stop();
        runtime.Step(10);

        Assert.Contains("third.2", trace.Lines);
        Assert.DoesNotContain("second.1", trace.Lines);
        Assert.DoesNotContain("stopped.1", trace.Lines);
        Assert.NotEqual(ended, third);
        Assert.False(third.IsRunning);
    }

    [Fact]
    public void ASequenceCanStopItselfBetweenWaits()
    {
        var owner = NewOwner();
        // Filled in only when StartSequence returns, after the routine has run to its first wait.
        // The routine must therefore yield before it uses self, or it would stop a default handle.
        SequenceHandle self = default;
        self = owner.StartSequence(Routine());
        runtime.Step(5);

        Assert.Equal(["owner.create", "owner.enable", "owner.start", "s.1", "stopping"], trace.Lines);
        Assert.False(self.IsRunning);
        return;

        IEnumerator Routine()
        {
            yield return null;
            trace.Add("s.1");
            trace.Add("stopping");
            // Stop does not cut off the code that is running. The routine goes on to its next
            // yield and is not resumed after that.
            self.Stop();
            yield return null;
            trace.Add("s.2 must not run");
        }
    }

    [Fact]
    public void InvokeCallsOnceAfterGameSecondsAndStandsStillAtTimeScaleZero()
    {
        var owner = NewOwner();
        var calledAt = new List<double>();
        owner.Invoke(() => calledAt.Add(runtime.Clock.GameTime), 0.1f);
        var cancelled = owner.Invoke(() => calledAt.Add(-1), 0.1f);
        cancelled.Stop();
        // Three frames are too short for the 0.1 second delay, so the call is still pending when
        // time is frozen.
        runtime.Step(3);
        runtime.Clock.TimeScale = 0f;
        runtime.Step(100);
        Assert.Empty(calledAt);
        runtime.Clock.TimeScale = 1f;
        runtime.Step(100);

        // One entry, at 0.1 of game time: the hundred frozen frames did not count toward the
        // delay. Rounding absorbs the floating-point error, and the cancelled call would have
        // shown up as -1.
        Assert.Equal([0.1], calledAt.Select(t => Math.Round(t, 3)));
        Assert.Equal(0, runtime.RunningSequences);
    }

    [Fact]
    public void InvokeWithZeroDelayWaitsForTheNextFrame()
    {
        var owner = NewOwner();
        long calledIn = 0;
        runtime.Step();
        owner.Invoke(() => calledIn = runtime.Clock.FrameCount, 0f);
        runtime.Step(2);

        // The call was made between frames 1 and 2. A 0 here would mean that it never ran, a 1
        // that it ran inside Invoke.
        Assert.Equal(2, calledIn);
    }

    [Fact]
    public void DeactivatingStopsSequencesAndInvokesOnTheObjectAndBelow()
    {
        var parent = NewOwner("parent");
        var child = NewOwner("child", parent.Transform);
        var bystander = NewOwner("bystander");
        var disabledChild = NewOwner("disabledChild", parent.Transform);
        // A disabled component on an active object can still own a sequence, and that sequence has
        // to stop with the object too.
        disabledChild.Enabled = false;
        runtime.Step();
        var handles = new[]
        {
            parent.StartSequence(Steps("parentSeq", NextFrame)),
            child.StartSequence(Steps("childSeq", Wait.Seconds(0.05f))),
            disabledChild.StartSequence(Steps("disabledSeq", Wait.EndOfFrame)),
            child.Invoke(() => trace.Add("childInvoke"), 0.05f),
        };
        var kept = bystander.StartSequence(Steps("bystanderSeq", NextFrame));
        trace.Clear();

        parent.SceneObject.SetActive(false);
        runtime.Step(10);
        parent.SceneObject.SetActive(true);
        runtime.Step(10);

        Assert.All(handles, h => Assert.False(h.IsRunning));
        // The bystander is outside the switched-off branch, so its sequence ended by finishing, as
        // bystanderSeq.1 in the trace shows.
        Assert.False(kept.IsRunning);
        // The disabled child has no lines because its enabled state did not change. No sequence
        // line follows the enables, so switching the object back on does not revive what was
        // stopped.
        Assert.Equal(
            ["parent.disable", "child.disable", "bystanderSeq.1", "parent.enable", "child.enable"],
            trace.Lines);
        Assert.Equal(0, runtime.RunningSequences);
    }

    [Fact]
    public void SequencesCannotStartOnAnInactiveObject()
    {
        var owner = NewOwner();
        owner.SceneObject.SetActive(false);
        Log.ClearCapture();

        var handle = owner.StartSequence(Steps("s", NextFrame));

        // The caller gets a handle that is not running instead of an exception, and even the first
        // part of the routine is skipped. A logged warning is the only sign.
        Assert.False(handle.IsRunning);
        Assert.DoesNotContain("s.0", trace.Lines);
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsSequences()
    {
        var owner = NewOwner();
        var handle = owner.StartSequence(Steps("s", NextFrame, NextFrame));
        SceneObject.Destroy(owner.SceneObject);
        // Destroy does not take effect at once: the sequence is still alive here and ends during
        // the steps that follow.
        Assert.True(handle.IsRunning);
        runtime.Step(3);

        Assert.False(handle.IsRunning);
        Assert.DoesNotContain("s.2", trace.Lines);
    }

    [Fact]
    public void AFaultingSequenceIsLoggedAndEndsWhileTheFrameGoesOn()
    {
        var lenient = TestRuntime.Create(rethrow: false);
        var owner = lenient.AddProbe(trace, "owner");
        var ticks = 0;
        owner.OnFrameDo = _ => ticks++;
        Log.ClearCapture();
        var faulty = owner.StartSequence(Faulty());
        var badCondition = owner.StartSequence(TestRuntime.Routine(Wait.Until(() => throw new InvalidOperationException("bad condition"))));
        lenient.Step(3);

        Assert.False(faulty.IsRunning);
        Assert.False(badCondition.IsRunning);
        Assert.Equal(3, ticks);
        // One error for the routine that throws and one for the condition that throws. Each ends
        // its own sequence, so neither is logged again in later frames, and the owner's three
        // ticks show that the frames went on.
        Assert.Equal(2, Log.Captured.Count(e => e.Level == LogLevel.Error));
        Assert.Contains(Log.Captured, e => e.Text.Contains("boom", StringComparison.Ordinal));
        return;

        static IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void AConditionThatStopsItsOwnSequenceEndsItThere()
    {
        var owner = NewOwner();
        Ready();
        SequenceHandle handle = default;
        // The condition captures the variable, not its value, so the handle must be assigned
        // before the condition is first checked, which happens in a later step.
        handle = owner.StartSequence(Steps("stopper", Wait.Until(() =>
        {
            handle.Stop();
            return true;
        })));
        // Switches off its own owner while being checked, then returns false, which would normally
        // let the sequence go on.
        var deactivating = owner.StartSequence(Steps("deactivator", Wait.While(() =>
        {
            owner.SceneObject.SetActive(false);
            return false;
        })));
        runtime.Step(3);

        // Both conditions gave the answer that ends the wait, yet neither stopper.1 nor
        // deactivator.1 appears: a sequence stopped during its own check must not be resumed.
        Assert.Equal(["stopper.0", "deactivator.0", "owner.disable"], trace.Lines);
        Assert.False(handle.IsRunning || deactivating.IsRunning);
        Assert.Equal(0, runtime.RunningSequences);
    }
}
