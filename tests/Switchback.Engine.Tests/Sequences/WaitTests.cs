/*
 * Checks when a sequence comes back from the wait it yielded: in which frame, at which place in
 * that frame and by which clock. A test builds a Fixture, starts a sequence on its Owner, steps
 * the runtime a fixed number of frames, then compares what was recorded. The marker, the renderer
 * and the Resumes routine write into one shared Trace, so the order of its lines is the order of
 * events inside a frame. The expected numbers rest on a frame of 1/60 s and a physics step of 1/50
 * s.
 */
using System.Collections;

namespace Switchback.Engine.Tests;

public class WaitTests
{
    /// <summary>Marks each frame's physics and frame ticks, and raises a flag on a chosen frame.</summary>
    sealed class FrameMarker : Behaviour
    {
        /// <summary>
        /// The fixture swaps in its shared trace when it creates the marker; with a trace of its
        /// own, the ticks would be missing from the lines FirstResume reads.
        /// </summary>
        public Trace Trace = new();
        /// <summary>
        /// The default is a frame no run reaches, so Flag stays false unless a test picks a frame.
        /// </summary>
        public long FlagFrame = long.MaxValue;
        public bool Flag;

        protected internal override void OnPhysics() => Trace.Add($"F{Clock.FrameCount}.physics");

        protected internal override void OnFrame()
        {
            // Set in the frame tick, ahead of the point where condition waits are asked: with
            // FlagFrame 3 a wait on the flag resumes in frame 3, not frame 4.
            Flag = Clock.FrameCount >= FlagFrame;
            Trace.Add($"F{Clock.FrameCount}.frame");
        }
    }

    sealed class Fixture
    {
        public readonly Runtime Runtime = TestRuntime.Create();
        public readonly Trace Trace = new();
        public readonly FrameMarker Marker;
        public readonly Probe Owner;

        public Fixture()
        {
            // Supplies the render line that tells an end-of-frame resume ("F1.render" stands
            // before it) from one that follows the frame ticks.
            Runtime.Renderer = new TraceRenderer(Trace);
            Marker = new SceneObject(Runtime, "marker").Attach(new FrameMarker { Trace = Trace });
            Owner = new SceneObject(Runtime, "owner").Attach(new Probe { TraceTicks = false });
        }

        /// <summary>A routine that writes "resume" to the trace each time it comes back from one of its waits.</summary>
        public IEnumerator Resumes(params object?[] waits)
        {
            foreach (var w in waits)
            {
                yield return w;
                // The suffix separates a resume inside a physics tick from one later in the same
                // frame, which would carry the same frame number.
                Trace.Add($"F{Runtime.Clock.FrameCount}.resume{(Runtime.Clock.InPhysicsTick ? " in physics" : "")}");
            }
        }

        /// <summary>The trace line just before the first resume, and the resume itself.</summary>
        public (string Before, string Resume) FirstResume()
        {
            var i = Trace.Lines.FindIndex(l => l.Contains(".resume", StringComparison.Ordinal));
            // Fails both when no resume was traced (-1) and when the resume is the very first line
            // (0), as there would be no line before it to return.
            Assert.True(i > 0, $"never resumed: {Trace}");
            return (Trace.Lines[i - 1], Trace.Lines[i]);
        }
    }

    /// <summary>
    /// A row holds a name for MakeWait, the trace line expected just before the resume, and the
    /// resume. For "seconds 0.05" the wait begins at 1/60 s and is due at 1/60 + 3/60 = 4/60 s,
    /// hence frame 4.
    /// </summary>
    public static TheoryData<string, string, string> WaitPlaces => new()
    {
        // Started in frame 1's frame tick. Frame 1 (1/60 s) has no physics tick; frame 2 has one.
        { "null", "F2.frame", "F2.resume" },
        { "other object", "F2.frame", "F2.resume" },
        { "end of frame", "F1.render", "F1.resume" },
        { "physics step", "F2.physics", "F2.resume in physics" },
        { "seconds 0.05", "F4.frame", "F4.resume" },
        { "seconds 0", "F2.frame", "F2.resume" },
        { "real seconds 0.05", "F4.frame", "F4.resume" },
        { "until flag", "F3.frame", "F3.resume" },
        { "while no flag", "F3.frame", "F3.resume" },
    };

    /// <summary>
    /// Turns a row's name into what the routine yields. The return type matters: an object? passed
    /// to the params array of Resumes is wrapped as one element, so the null case yields a single
    /// null, while a bare null literal would be taken for the array itself.
    /// </summary>
    static object? MakeWait(string name, FrameMarker marker) => name switch
    {
        "null" => null,
        "other object" => "a string is not a wait",
        "end of frame" => Wait.EndOfFrame,
        "physics step" => Wait.PhysicsStep,
        "seconds 0.05" => Wait.Seconds(0.05f),
        "seconds 0" => Wait.Seconds(0f),
        "real seconds 0.05" => Wait.RealSeconds(0.05f),
        "until flag" => Wait.Until(() => marker.Flag),
        "while no flag" => Wait.While(() => !marker.Flag),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(WaitPlaces))]
    public void EachWaitResumesAtItsPlaceInTheFrame(string wait, string before, string resume)
    {
        var f = new Fixture();
        f.Marker.FlagFrame = 3;
        f.Owner.OnFrameDo = p =>
        {
            if (p.Clock.FrameCount == 1)
            {
                p.StartSequence(f.Resumes(MakeWait(wait, f.Marker)));
            }
        };

        // Six frames leave room after the latest resume expected, which is in frame 4.
        f.Runtime.Step(6);

        Assert.Equal((before, resume), f.FirstResume());
    }

    /// <summary>
    /// Sixty frames are a full real second, far beyond the 0.05 s waits. At scale zero game time
    /// gains nothing, so the 0.05 s game wait is not reached and no physics tick comes due, while a
    /// wait of zero seconds is already over.
    /// </summary>
    [Theory]
    [InlineData("null", true)]
    [InlineData("end of frame", true)]
    [InlineData("real seconds 0.05", true)]
    [InlineData("seconds 0.05", false)]
    [InlineData("seconds 0", true)]
    [InlineData("physics step", false)]
    public void AtTimeScaleZeroOnlyGameTimeStandsStill(string wait, bool resumes)
    {
        var f = new Fixture();
        f.Runtime.Clock.TimeScale = 0f;
        f.Owner.OnFrameDo = p =>
        {
            if (p.Clock.FrameCount == 1)
            {
                p.StartSequence(f.Resumes(MakeWait(wait, f.Marker)));
            }
        };

        f.Runtime.Step(60);

        Assert.Equal(resumes, f.Trace.Lines.Exists(l => l.Contains("resume", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The wait spends 0.5 s before the pause and needs 30 more frames after it. The 120 paused
    /// frames count for real time only: 30 + 120 + 40 = 190 frames.
    /// </summary>
    [Fact]
    public void GameSecondsPausedByTimeScaleZeroGoOnWhereTheyStopped()
    {
        var f = new Fixture();
        double resumedAt = -1;
        f.Owner.StartSequence(Routine());
        f.Runtime.Step(30); // 0.5 s of game time
        f.Runtime.Clock.TimeScale = 0f;
        f.Runtime.Step(120);
        Assert.Equal(-1, resumedAt);
        f.Runtime.Clock.TimeScale = 1f;
        f.Runtime.Step(40);

        Assert.Equal(1.0, resumedAt, 3);
        Assert.Equal(190 / 60.0, f.Runtime.Clock.RealTime, 3);
        return;

        IEnumerator Routine()
        {
            yield return Wait.Seconds(1f);
            resumedAt = f.Runtime.Clock.GameTime;
        }
    }

    [Fact]
    public void RealSecondsIgnoreTheTimeScale()
    {
        var f = new Fixture();
        f.Runtime.Clock.TimeScale = 0.25f;
        double realAt = -1, gameAt = -1;
        f.Owner.StartSequence(Routine());
        f.Runtime.Step(70);

        // Two decimals are tight enough to catch a resume one frame late, since 1 + 1/60 rounds to
        // 1.02. By then game time has run a quarter as far.
        Assert.Equal(1.0, realAt, 2);
        Assert.Equal(0.25, gameAt, 2);
        return;

        IEnumerator Routine()
        {
            yield return Wait.RealSeconds(1f);
            realAt = f.Runtime.Clock.RealTime;
            gameAt = f.Runtime.Clock.GameTime;
        }
    }

    /// <summary>
    /// One wait object is yielded repeatedly and must count from the moment of each yield. A start
    /// time kept from the first use would make the second 0.25 s wait end at once instead of at 0.5
    /// s.
    /// </summary>
    [Fact]
    public void ReusedWaitObjectsStartAfreshEachTime()
    {
        var f = new Fixture();
        var times = new List<double>();
        var real = new List<double>();
        var asked = 0;
        var seconds = Wait.Seconds(0.25f);
        var realSeconds = Wait.RealSeconds(0.5f);
        // The counter lives in the test, not in the wait: the first yield ends on ask 3 and the
        // second on ask 6. The routine is then over, so the remaining frames add no asks.
        var everyThird = Wait.Until(() => ++asked % 3 == 0);
        f.Owner.StartSequence(Routine());
        f.Runtime.Step(200);

        Assert.Equal([0.25, 0.5, 0.75], times.Select(t => Math.Round(t, 3)));
        Assert.Equal([1.25, 1.75], real.Select(t => Math.Round(t, 2)));
        Assert.Equal(6, asked);
        return;

        IEnumerator Routine()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return seconds;
                times.Add(f.Runtime.Clock.GameTime);
            }

            for (var i = 0; i < 2; i++)
            {
                yield return realSeconds;
                real.Add(f.Runtime.Clock.RealTime);
            }

            yield return everyThird;
            yield return everyThird;
        }
    }

    /// <summary>
    /// The length is read when the wait is yielded. Changing it to 2 s after ten frames leaves the
    /// first resume at 0.5 s; the next two waits use the lengths set just before them, giving 0.5 +
    /// 0.5 = 1.0 and 1.0 + 2 = 3.0.
    /// </summary>
    [Fact]
    public void AReusedSecondsWaitTakesItsNewLengthAtTheNextYieldOnly()
    {
        var f = new Fixture();
        var times = new List<double>();
        var wait = Wait.Seconds(0.5f);
        f.Owner.StartSequence(Routine());
        f.Runtime.Step(10);
        wait.Seconds = 2f; // the wait under way keeps its half second
        f.Runtime.Step(200);

        Assert.Equal([0.5, 1.0, 3.0], times.Select(t => Math.Round(t, 2)));
        return;

        IEnumerator Routine()
        {
            yield return wait;
            times.Add(f.Runtime.Clock.GameTime);
            wait.Seconds = 0.5f;
            yield return wait;
            times.Add(f.Runtime.Clock.GameTime);
            wait.Seconds = 2f;
            yield return wait;
            times.Add(f.Runtime.Clock.GameTime);
        }
    }

    /// <summary>
    /// Both sequences start before frame 1, so the first ask falls in frame 1. The asks stop with
    /// the answer that ends the wait, though ten frames are run.
    /// </summary>
    [Fact]
    public void ConditionsAreAskedOnceAFrameFromTheNextFrame()
    {
        var f = new Fixture();
        var untilAsks = new List<long>();
        var whileAsks = new List<long>();
        f.Owner.StartSequence(TestRuntime.Routine(Wait.Until(() => Ask(untilAsks, 5))));
        f.Owner.StartSequence(TestRuntime.Routine(Wait.While(() => !Ask(whileAsks, 4))));
        f.Runtime.Step(10);

        Assert.Equal([1, 2, 3, 4, 5], untilAsks);
        Assert.Equal([1, 2, 3, 4], whileAsks);
        return;

        bool Ask(List<long> asks, long until)
        {
            asks.Add(f.Runtime.Clock.FrameCount);
            return f.Runtime.Clock.FrameCount >= until;
        }
    }

    [Fact]
    public void OnceAFrameWaitsNeverResumeInTheFrameTheyBegan()
    {
        // A sequence started at end of frame with a next-frame wait, and one that keeps
        // waiting for the end of frame, each resume once per frame, never twice.
        var f = new Fixture();
        var nextFrameResumes = new List<long>();
        var endOfFrameResumes = new List<long>();
        f.Owner.StartSequence(StartLate());
        f.Runtime.Step(4);

        Assert.Equal([1, 2, 3, 4], endOfFrameResumes);
        Assert.Equal([2, 3, 4], nextFrameResumes);
        return;

        IEnumerator StartLate()
        {
            yield return Wait.EndOfFrame;
            // Started from inside the end of frame 1, so its next-frame wait must first resume in
            // frame 2. The outer routine records frame 1 itself before it enters its loop.
            f.Owner.StartSequence(Every(null, nextFrameResumes));
            endOfFrameResumes.Add(f.Runtime.Clock.FrameCount);
            while (true)
            {
                yield return Wait.EndOfFrame;
                endOfFrameResumes.Add(f.Runtime.Clock.FrameCount);
            }
        }

        // Both routines loop without end; the number of frames stepped bounds the lists.
        IEnumerator Every(object? wait, List<long> into)
        {
            while (true)
            {
                yield return wait;
                into.Add(f.Runtime.Clock.FrameCount);
            }
        }
    }

    [Fact]
    public void PhysicsWaitsResumeOncePerPhysicsTick()
    {
        var f = new Fixture();
        var ticks = 0;
        f.Owner.StartSequence(Routine());
        f.Runtime.Step(60); // one second: 50 physics ticks

        Assert.Equal(50, ticks);
        return;

        IEnumerator Routine()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                Assert.True(f.Runtime.Clock.InPhysicsTick);
                Assert.Equal(f.Runtime.Clock.FixedStep, f.Runtime.Clock.Delta);
                // Counted after the two asserts, so a failed assert also leaves the total short of
                // 50 should its exception not reach the test directly.
                ticks++;
            }
        }
    }
}
