/*
 * Drives StartupSequence frame by frame with stub components whose completion the test controls.
 * Build puts the manager and its steps on one holder, and the sequence initializes them one at a
 * time in the order attached, going on only after the current one calls back. A step either calls
 * back inside Initialize or leaves its callback in Pending for the test to invoke. The tests then
 * compare the percentage, the completion flag and the loading bar with the share of steps done.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests;

public class StartupSequenceTests
{
    /// <summary>A start-up component that completes at once, or when the test says so.</summary>
    sealed class StartupStep : StartupSequence.StartupComponent
    {
        public bool CompleteAtOnce;
        /// <summary>
        /// Has an effect only together with CompleteAtOnce, because the held path returns before
        /// reading it.
        /// </summary>
        public bool ReportTwice;
        /// <summary>
        /// Stays at -1 until Initialize runs; the first stepped frame counts as 1.
        /// </summary>
        public long InitializedInFrame = -1;
        /// <summary>
        /// Null until Initialize has run with CompleteAtOnce off, so a test must step the runtime
        /// to this component before invoking it.
        /// </summary>
        public StartupDone? Pending;

        public override void Initialize(StartupDone callback)
        {
            InitializedInFrame = Clock.FrameCount;
            if (!CompleteAtOnce)
            {
                Pending = callback;
                return;
            }

            // Runs before Initialize returns, so the sequence has to cope with a completion
            // reported in the middle of its own call.
            callback();
            if (ReportTwice)
            {
                callback();
            }
        }
    }

    /// <summary>
    /// Returns before any frame has run, so a test can look at the starting state. The order of the
    /// arguments is the order in which the steps are run.
    /// </summary>
    static (Runtime Runtime, SceneObject Holder, StartupSequence Manager) Build(params StartupStep[] steps)
    {
        // The captured log is shared between tests, and one of them expects exactly one matching
        // warning.
        Log.ClearCapture();
        var runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        runtime.AddScene("Game", static _ => { });
        runtime.BeginBuild();
        var holder = new SceneObject(runtime, "Startup");
        var manager = holder.AddComponent<StartupSequence>();
        foreach (var step in steps)
        {
            // Attaches ready-made instances, which lets the test set their flags first and keep
            // references to them.
            holder.Attach(step);
        }

        runtime.EndBuild();
        return (runtime, holder, manager);
    }

    [Fact]
    public void ComponentsThatCompleteInsideInitializeAllRunInTheFirstFrame()
    {
        StartupStep a = new() { CompleteAtOnce = true }, b = new() { CompleteAtOnce = true };
        var (runtime, holder, manager) = Build(a, b);
        Assert.Equal(0f, manager.PercentComplete);

        runtime.Step();

        Assert.Equal(1, a.InitializedInFrame);
        Assert.Equal(1, b.InitializedInFrame);
        Assert.Equal(100f, manager.PercentComplete);
        Assert.True(manager.IsComplete);

        // The holder survives the game scene's loads.
        runtime.LoadScene("Game");
        runtime.Step();
        Assert.False(holder.IsDestroyed);
    }

    [Fact]
    public void ALateCallbackHoldsTheNextComponentAndThePercentageFollows()
    {
        StartupStep slow = new(), next = new() { CompleteAtOnce = true };
        var (runtime, _, manager) = Build(slow, next);

        runtime.Step();
        // A second frame shows that a waiting step is not initialized again, which would change
        // its recorded frame to 2.
        runtime.Step();
        Assert.Equal(1, slow.InitializedInFrame);
        Assert.Equal(-1, next.InitializedInFrame);
        Assert.Equal(0f, manager.PercentComplete);
        Assert.False(manager.IsComplete);

        // Called between frames: the percentage moves at once to one of two, but the next
        // component starts only in the following frame, the third.
        slow.Pending!();
        Assert.Equal(50f, manager.PercentComplete);

        runtime.Step();
        Assert.Equal(3, next.InitializedInFrame);
        Assert.Equal(100f, manager.PercentComplete);
        Assert.True(manager.IsComplete);
    }

    [Fact]
    public void NoComponentsEndsAtOnceAtZeroPercent()
    {
        var (runtime, _, manager) = Build();
        runtime.Step();
        Assert.True(manager.IsComplete);
        // With nothing to count the percentage stays at 0 although the sequence is done, so
        // IsComplete is the value to test for the end.
        Assert.Equal(0f, manager.PercentComplete);
    }

    [Fact]
    public void AComponentThatNeverCallsBackHoldsTheSequenceForGood()
    {
        StartupStep silent = new(), after = new() { CompleteAtOnce = true };
        var (runtime, _, manager) = Build(silent, after);
        // Thirty frames without a callback show no time-out within that span.
        runtime.Step(30);
        Assert.Equal(-1, after.InitializedInFrame);
        Assert.False(manager.IsComplete);
        Assert.Equal(0f, manager.PercentComplete);
    }

    [Fact]
    public void ASecondReportFromOneComponentCountsOnceAndWarns()
    {
        // Counting both reports would give 100 percent with held still waiting; counting one gives
        // 50.
        StartupStep twice = new() { CompleteAtOnce = true, ReportTwice = true }, held = new();
        var (runtime, _, manager) = Build(twice, held);
        runtime.Step();

        Assert.Equal(50f, manager.PercentComplete);
        Assert.Equal(1, held.InitializedInFrame);
        Assert.False(manager.IsComplete);
        Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning && e.Text.Contains("reported completion twice", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLoadingBarFillsWithTheShareDoneAndHidesAtTheEnd()
    {
        StartupStep first = new(), second = new();
        var (runtime, _, manager) = Build(first, second);
        runtime.Step();

        var fill = manager.LoadingFill!;
        var track = fill.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIRect>()!;
        Assert.True(manager.LoadingScreen!.ActiveInHierarchy);
        // ScreenRect is read only after a layout pass, so each change to the bar is followed by
        // one here.
        runtime.UI.Layout(runtime);
        Assert.Equal(0f, fill.ScreenRect.Width);
        Assert.True(track.ScreenRect.Width > 0f);

        first.Pending!();
        runtime.UI.Layout(runtime);
        // One of two steps is done, so the fill is half the track's width, compared to three
        // decimals to allow for float rounding.
        Assert.Equal(track.ScreenRect.Width / 2f, fill.ScreenRect.Width, 3);
        Assert.Equal(track.ScreenRect.X, fill.ScreenRect.X, 3);
        Assert.Equal(track.ScreenRect.Height, fill.ScreenRect.Height, 3);

        // Starts the second step; its Pending is still null before this frame.
        runtime.Step();
        second.Pending!();
        // The last callback comes between frames, and this frame lets the sequence finish and hide
        // its screen.
        runtime.Step();
        Assert.True(manager.IsComplete);
        Assert.False(manager.LoadingScreen.ActiveInHierarchy);
        runtime.UI.Layout(runtime);
        Assert.DoesNotContain(runtime.UI.Graphics, g => g.SceneObject.Transform.IsChildOf(manager.Transform));
    }

    [Fact]
    public void EnsureStartupMakesOneManagerThatOutlivesReloads()
    {
        var runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        StartupSequence? first = null;
        runtime.AddScene("Game", r =>
        {
            var manager = StartupSequence.EnsureStartup(r);
            // Keeps the manager from the first load, so a different one made by the reload would
            // fail the comparison below.
            first ??= manager;
        });
        runtime.LoadScene("Game");
        runtime.Step();
        runtime.ReloadScene();
        runtime.Step();

        Assert.Same(first, StartupSequence.EnsureStartup(runtime));
        // Inactive objects are included so that a switched-off second manager would be counted
        // too.
        Assert.Single(runtime.FindObjectsOfType<StartupSequence>(includeInactive: true));
        Assert.NotNull(first!.GetComponent<SaveFile>());
        Assert.True(first.IsComplete);
    }
}
