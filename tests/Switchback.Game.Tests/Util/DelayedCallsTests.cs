/*
 * Pins down when DelayedCalls runs its callbacks: single delayed calls on each kind of wait,
 * endless and counted repeats, timers, stopping, and the static entry point. The constructor puts
 * one tools component into a FlowWorld and steps a frame. Tests then start a job, step the world
 * and compare frame numbers, counts or the shared list of call texts. Frames last 1/60 s, so half
 * a second is 30 of them.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests;

public sealed class DelayedCallsTests : IDisposable
{
    readonly FlowWorld world = new();
    readonly DelayedCalls tools;
    /// <summary>
    /// Callbacks append here in the order they run, so one comparison checks order, number and
    /// absence of calls.
    /// </summary>
    readonly List<string> calls = [];

    public DelayedCallsTests()
    {
        tools = world.Add<DelayedCalls>("Tools");
        world.Step();
    }

    public void Dispose() => world.Dispose();

    long Frame => world.Clock.FrameCount;

    /// <summary>
    /// These waits all come down to one frame. The derived game-time wait asks for 10 s but is not
    /// taken for the SecondsWait it inherits from, so it counts as unknown.
    /// </summary>
    public static TheoryData<string, object?> NextFrameWaits => new()
    {
        { "none", null },
        { "unrecognised", new object() },
        { "derived game-time wait", new LongerSeconds(10f) },
    };

    [Theory]
    [MemberData(nameof(NextFrameWaits))]
    public void DelayedCall_WithAnUnknownWait_FiresOnTheNextFrame(string kind, object? wait)
    {
        // The kind only labels the case in the test results.
        _ = kind;
        var firedAt = -1L;
        tools.DelayedCall(() => firedAt = Frame, wait);
        var startedAt = Frame;
        Assert.Equal(-1, firedAt);

        world.Step();

        Assert.Equal(startedAt + 1, firedAt);
    }

    /// <summary>
    /// Half a second at 60 frames per second is 30 frames. Unlike the derived game-time wait, the
    /// derived real-time one keeps its base's meaning and waits its full length.
    /// </summary>
    public static TheoryData<string, object, int> TimedWaits => new()
    {
        // Frames of 1/60 s until the call.
        { "game seconds", Wait.Seconds(0.5f), 30 },
        { "real seconds", Wait.RealSeconds(0.5f), 30 },
        { "derived real seconds", new LongerRealSeconds(0.5f), 30 },
        { "end of frame", Wait.EndOfFrame, 1 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void DelayedCall_WaitsAsItsInstructionSays(string kind, object wait, int frames)
    {
        _ = kind;
        var fired = false;
        tools.DelayedCall(() => fired = true, wait);

        // Steps to the frame before the call is due. For the end-of-frame case that is no step at
        // all, so the check comes straight after the request.
        world.Step(frames - 1);
        // An end-of-frame wait begun between frames ends with the next frame.
        Assert.False(fired);
        world.Step();
        Assert.True(fired);
    }

    [Fact]
    public void DelayedCall_OnAPhysicsStepWait_FiresInTheFirstFrameWithAPhysicsTick()
    {
        // A physics step of 0.05 s spans three 1/60 s frames, so some frames pass without a tick
        // and the wait can be told apart from a plain one-frame wait.
        world.Clock.FixedStep = 0.05f;
        var firedAtPhysicsTime = -1.0;
        var startPhysicsTime = world.Clock.PhysicsTime;
        tools.DelayedCall(() => firedAtPhysicsTime = world.Clock.PhysicsTime, Wait.PhysicsStep);

        var frames = 0;
        // Leaves the loop after the first frame that moved physics time. The callback must not
        // have run in any frame before it, and the cap of 10 keeps a stopped physics clock from
        // hanging the test.
        while (world.Clock.PhysicsTime == startPhysicsTime)
        {
            Assert.Equal(-1.0, firedAtPhysicsTime);
            Assert.True(frames < 10, "no physics step came in 10 frames");
            world.Step();
            frames++;
        }

        Assert.True(frames > 1);
        Assert.NotEqual(-1.0, firedAtPhysicsTime);
    }

    /// <summary>
    /// Three closed frames ask three times, so starting the call does not ask by itself. The fourth
    /// ask finds the condition open and fires, and the fifth frame asks no more.
    /// </summary>
    [Fact]
    public void DelayedCall_OnAConditionWait_AsksOnceAFrame()
    {
        var open = false;
        var asked = 0;
        var fired = 0;
        tools.DelayedCall(() => fired++, Wait.Until(() => { asked++; return open; }));

        world.Step(3);
        Assert.Equal(0, fired);
        Assert.Equal(3, asked);

        open = true;
        world.Step(2);
        Assert.Equal(1, fired);
        Assert.Equal(4, asked);
    }

    [Fact]
    public void GameTimeWaits_StandStillAtTimeScaleZero_RealTimeWaitsDoNot()
    {
        var gameFired = false;
        var realFired = false;
        tools.DelayedCall(() => gameFired = true, Wait.Seconds(0.1f));
        tools.DelayedCall(() => realFired = true, Wait.RealSeconds(0.1f));
        // Time stops after both waits have begun, so a running game-time wait has to follow the
        // clock and can't rely on an end time in real seconds.
        world.Clock.TimeScale = 0f;

        world.StepSeconds(1f);
        Assert.False(gameFired);
        Assert.True(realFired);

        world.Clock.TimeScale = 1f;
        world.StepSeconds(0.2f);
        Assert.True(gameFired);
    }

    /// <summary>
    /// The asker is destroyed before its 0.2 s are over. The job runs on the tools component, so it
    /// still fires.
    /// </summary>
    [Fact]
    public void AJob_OutlivesTheComponentThatAskedForIt()
    {
        var asker = world.Add<Asker>("Asker");
        var fired = false;
        asker.Ask(tools, () => fired = true);
        SceneObject.DestroyNow(asker.SceneObject);

        world.StepSeconds(0.3f);

        Assert.True(fired);
    }

    [Fact]
    public void TheTools_StandAtTheRootAndSurviveSceneLoads()
    {
        // The world goes on being used after this Dispose, and the fixture disposes it once more
        // at the end, so FlowWorld has to allow both.
        world.Dispose();
        var holder = world.Build("Holder", _ => { });
        var nested = world.Build("Tools", o =>
        {
            o.Transform.SetParent(holder.Transform);
            o.AddComponent<DelayedCalls>();
        }).GetComponent<DelayedCalls>()!;
        // The first frame moves the tools out from under Holder. Left as a child, they would be
        // destroyed with it when the next scene loads.
        world.Step();
        Assert.Null(nested.Transform.Parent);
        world.LoadScene(_ => new SceneObject("Empty"));

        var fired = 0;
        nested.DelayedCall(() => fired++, Wait.Seconds(0.1f));
        // The reload comes while the 0.1 s call is pending, and the call must still fire exactly
        // once.
        world.Runtime.ReloadScene();
        world.StepSeconds(0.2f);

        Assert.False(nested.IsDestroyed);
        Assert.True(holder.IsDestroyed);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// The first ask and call happen inside InfiniteLoop itself, and a null wait then means one
    /// frame per round. True from the predicate ends the loop: the ask before a fourth call finds
    /// count at 3 and finishes. Two spare frames show that nothing follows.
    /// </summary>
    [Fact]
    public void InfiniteLoop_CallsAtOnce_ThenOncePerWait_AskingThePredicateBeforeEveryCall()
    {
        var count = 0;
        tools.InfiniteLoop(
            () => { count++; calls.Add("call " + count); },
            null,
            () => { calls.Add("ask"); return count == 3; },
            () => calls.Add("finish"));

        Assert.Equal(["ask", "call 1"], calls);
        world.Step(5);
        Assert.Equal(["ask", "call 1", "ask", "call 2", "ask", "call 3", "ask", "finish"], calls);
    }

    [Fact]
    public void InfiniteLoop_WhosePredicateHoldsAtTheStart_OnlyFinishes()
    {
        var handle = tools.InfiniteLoop(() => calls.Add("call"), null, () => true, () => calls.Add("finish"));

        Assert.Equal(["finish"], calls);
        Assert.False(handle.IsRunning);
    }

    /// <summary>
    /// One call at the start and one in each of 10 frames make 11; the three frames after Stop add
    /// none.
    /// </summary>
    [Fact]
    public void InfiniteLoop_WithoutAPredicate_RunsUntilStopped()
    {
        var count = 0;
        var handle = tools.InfiniteLoop(() => count++, Wait.EndOfFrame);
        world.Step(10);
        handle.Stop();
        world.Step(3);

        Assert.Equal(11, count);
    }

    /// <summary>
    /// The single report of 1 and the finish both come before Timer returns, with no frame stepped
    /// in between.
    /// </summary>
    [Fact]
    public void Timer_OfZeroDuration_EndsAtOnceWithOne()
    {
        var progress = new List<float>();
        world.Step();
        tools.Timer(0f, progress.Add, null, () => calls.Add("finish"));

        Assert.Equal([1f], progress);
        Assert.Equal(["finish"], calls);
    }

    [Fact]
    public void Timer_RisesBelowOne_AndEndsWithExactlyOne()
    {
        var progress = new List<float>();
        world.Step();
        tools.Timer(0.5f, p => progress.Add(p), null, () => calls.Add("finish at " + progress.Count));

        world.Step(60);

        Assert.Equal(1f, progress[^1]);
        Assert.Single(progress, p => p == 1f);
        Assert.All(progress.Take(progress.Count - 1), p => Assert.True(p < 1f));
        // Equal to its own sorted copy, so progress never goes back.
        Assert.Equal(progress.Order(), progress);
        // The text takes the number of reports at the moment finish runs, so it matches the total
        // only if the last report came first.
        Assert.Equal(["finish at " + progress.Count], calls);
        // 1/60 s frames over half a second: 29 steps below one, the 30th reaches it.
        Assert.Equal(30, progress.Count);
    }

    [Fact]
    public void Timer_CountsRealTime_WhateverTheTimeScale()
    {
        var progress = new List<float>();
        world.Clock.TimeScale = 0f;
        world.Step();
        tools.Timer(0.5f, progress.Add, null, () => calls.Add("finish"));

        world.StepSeconds(0.6f);

        Assert.Equal(["finish"], calls);
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void CountedRepeat_OfZero_OnlyFinishes_AtOnce()
    {
        tools.StartSequence(DelayedCalls.WaiteNumberOfTimes(0, () => calls.Add("call"), null, () => calls.Add("finish")));
        Assert.Equal(["finish"], calls);
    }

    /// <summary>
    /// Calls fall in frames f, f + 1 and f + 2, the first of them before StartSequence returns. The
    /// wait after the third call still runs, which puts the finish in f + 3 and not right behind
    /// that call.
    /// </summary>
    [Fact]
    public void CountedRepeat_FinishesAfterTheLastCallsWait()
    {
        tools.StartSequence(DelayedCalls.WaiteNumberOfTimes(3, () => calls.Add("call " + Frame), null, () => calls.Add("finish " + Frame)));
        var f = Frame;
        world.Step(4);

        Assert.Equal([$"call {f}", $"call {f + 1}", $"call {f + 2}", $"finish {f + 3}"], calls);
    }

    /// <summary>
    /// Minus one never counts down to an end: one call at the start and 50 frames give 51. Stopping
    /// it does not run the finish callback.
    /// </summary>
    [Fact]
    public void CountedRepeat_WithANegativeCount_RepeatsUntilStopped()
    {
        var count = 0;
        var handle = tools.StartSequence(DelayedCalls.WaiteNumberOfTimes(-1, () => count++, null, () => calls.Add("finish")));
        world.Step(50);
        Assert.True(handle.IsRunning);
        handle.Stop();

        Assert.Equal(51, count);
        Assert.Empty(calls);
    }

    [Fact]
    public void StopDelayedCall_StopsTheCallStartedWithTheSameCallbackAndWait()
    {
        var fired = new List<string>();
        // Callback and wait are kept in variables so that the stop can hand back the very objects
        // the call was started with. The second call shares the wait and still fires, so a
        // matching wait alone stops nothing.
        Action a = () => fired.Add("a");
        var wait = Wait.Seconds(0.1f);
        tools.DelayedCall(a, wait);
        tools.DelayedCall(() => fired.Add("b"), wait);

        tools.StopDelayedCall(a, Wait.Seconds(0.1f));
        tools.StopDelayedCall(a, wait);
        world.StepSeconds(0.2f);

        Assert.Equal(["b"], fired);
    }

    /// <summary>
    /// The static entry point finds the living tools by itself. Once they are destroyed it returns
    /// false, drops the callback and still hands out a handle that can be asked whether it runs.
    /// </summary>
    [Fact]
    public void TryDelayedCall_RunsOnTheToolsWhileTheyLive_AndDeclinesOnceTheyAreGone()
    {
        Assert.True(DelayedCalls.TryDelayedCall(() => calls.Add("later"), 0.1f, out var handle));
        Assert.True(handle.IsRunning);
        world.StepSeconds(0.05f);
        Assert.Empty(calls);
        world.StepSeconds(0.1f);
        Assert.Equal(["later"], calls);

        SceneObject.DestroyNow(tools.SceneObject);
        Assert.False(DelayedCalls.TryDelayedCall(() => calls.Add("never"), 0f, out handle));
        Assert.False(handle.IsRunning);
        world.Step(2);
        Assert.Equal(["later"], calls);
    }

    /// <summary>
    /// Adds no behaviour; its different type alone tests how a wait is recognised.
    /// </summary>
    sealed class LongerSeconds(float seconds) : SecondsWait(seconds);

    sealed class LongerRealSeconds(float seconds) : RealSecondsWait(seconds);

    public sealed class Asker : Behaviour
    {
        public void Ask(DelayedCalls tools, Action action) => tools.DelayedCall(action, Wait.Seconds(0.2f));
    }

}
