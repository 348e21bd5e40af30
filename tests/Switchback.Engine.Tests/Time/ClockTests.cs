/*
 * Drives a runtime by hand, one Tick or Step at a time, and checks what its clock then reports:
 * frame deltas, game time against real time, the fixed physics step and the frame count. xUnit
 * builds a new instance of the class for each case, so the runtime in the field is fresh and its
 * totals start from zero. Where the delta seen by running code matters, a probe records it from
 * inside its physics and frame callbacks.
 */
namespace Switchback.Engine.Tests;

public class ClockTests
{
    readonly Runtime runtime = TestRuntime.Create();

    [Theory]
    [InlineData(0.01f, 0.01f)]
    [InlineData(1f / 3f, 1f / 3f)]
    [InlineData(0.5f, 1f / 3f)]
    [InlineData(10f, 1f / 3f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f / 3f)]
    public void TheFrameDeltaIsCappedAndNeverNegative(float given, float expected)
    {
        // This is the runtime's first tick, so RealTime must equal the one delta. Negative and NaN
        // input counts as 0, and anything above 1/3 s, infinity included, as 1/3 s.
        runtime.Tick(given);

        Assert.Equal(expected, runtime.Clock.UnscaledDelta, 6);
        Assert.Equal(expected, runtime.Clock.FrameDelta, 6);
        Assert.Equal(expected, runtime.Clock.RealTime, 6);
    }

    [Theory]
    [InlineData(1f, 60, 50)]
    [InlineData(2f, 60, 100)]
    [InlineData(0.5f, 60, 25)]
    [InlineData(0f, 60, 0)]
    public void GameTimeAndPhysicsTicksFollowTheTimeScale(float scale, int frames, int physicsTicks)
    {
        var ticks = 0;
        var probe = runtime.AddProbe(new Trace(), "p");
        probe.TraceTicks = false;
        probe.OnPhysicsDo = _ => ticks++;
        runtime.Clock.TimeScale = scale;

        runtime.Step(frames);

        // At scale 1, 60 frames make 1 s of game time, which holds 1 / 0.02 = 50 physics steps;
        // scale 2 gives 100 and scale 0 none.
        Assert.Equal(physicsTicks, ticks);
        Assert.Equal(frames, runtime.Clock.FrameCount);
        Assert.Equal(scale * frames / 60.0, runtime.Clock.GameTime, 4);
        Assert.Equal(frames / 60.0, runtime.Clock.RealTime, 4);
        Assert.Equal(1f / 60f * scale, runtime.Clock.FrameDelta, 6);
        Assert.Equal(1f / 60f, runtime.Clock.UnscaledDelta, 6);
    }

    [Fact]
    public void DeltaReadsAsTheFixedStepInsideAPhysicsTick()
    {
        var inPhysics = new List<float>();
        var inFrame = new List<float>();
        var probe = runtime.AddProbe(new Trace(), "p");
        probe.OnPhysicsDo = p => inPhysics.Add(p.Clock.Delta);
        probe.OnFrameDo = p => inFrame.Add(p.Clock.Delta);
        runtime.Clock.TimeScale = 0.5f;

        runtime.Step(10);

        Assert.NotEmpty(inPhysics);
        Assert.All(inPhysics, d => Assert.Equal(Clock.DefaultFixedStep, d));
        // Outside physics the delta is the scaled frame: 1/60 s × 0.5 = 1/120 s.
        Assert.All(inFrame, d => Assert.Equal(1f / 120f, d, 6));
    }

    [Fact]
    public void AStalledFrameRunsAtMostTheCappedTimeOfPhysicsTicks()
    {
        var ticks = 0;
        var probe = runtime.AddProbe(new Trace(), "p");
        probe.OnPhysicsDo = _ => ticks++;

        runtime.Tick(5f);

        // 0.333 / 0.02 is about 16.7, and only whole steps run.
        Assert.Equal(16, ticks); // 1/3 s of 0.02 s steps
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void TimeScaleRefusesToRunBackwards(float scale)
    {
        runtime.Clock.TimeScale = scale;
        // A bad scale is stored as 0 without an exception, unlike a bad FixedStep, which throws
        // and leaves the old value in place.
        Assert.Equal(0f, runtime.Clock.TimeScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void AFixedStepThatWouldNeverEndAFrameIsRefused(float step)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Clock.FixedStep = step);
        Assert.Equal(Clock.DefaultFixedStep, runtime.Clock.FixedStep);
    }

    [Fact]
    public void StepSecondsRunsWholeVirtualFrames()
    {
        var custom = new Runtime(new RuntimeOptions { VirtualFrameStep = 0.1f });
        custom.StepSeconds(1f);
        Assert.Equal(10, custom.Clock.FrameCount);
        // 0.25 s holds 2.5 frames of 0.1 s and is rounded up to 3, so the count goes from 10 to
        // 13.
        custom.StepSeconds(0.25f);
        Assert.Equal(13, custom.Clock.FrameCount);
    }
}
