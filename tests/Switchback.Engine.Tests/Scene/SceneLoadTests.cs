/*
 * Checks how scenes are loaded, reloaded and torn down. LoadScene only queues a registered
 * builder; the next frame destroys the objects that are not kept, runs the builder as one build,
 * and then runs hooks and starts within that same frame. The tests register small scenes, advance
 * the runtime with Step, and compare the trace, the frame numbers or the count of builds. That
 * count is static, so the constructor has to reset it.
 */
using System.Collections;

namespace Switchback.Engine.Tests;

public class SceneLoadTests
{
    /// <summary>Class-wide state, as the game keeps it: it must outlive every reload.</summary>
    static int builds;

    readonly Runtime runtime = TestRuntime.Create();
    readonly Trace trace = new();

    /// <summary>
    /// xUnit makes a new instance for each test, but the static count would carry over between them
    /// and shift names such as level1.
    /// </summary>
    public SceneLoadTests() => builds = 0;

    /// <summary>
    /// Puts the build number into names and labels, so the trace and Find can tell the objects of
    /// one load from those of the next.
    /// </summary>
    void AddGameScene() => runtime.AddScene("Game", rt =>
    {
        builds++;
        var level = new SceneObject(rt, $"level{builds}");
        level.Attach(new Probe { Trace = trace, Label = $"level{builds}", TraceTicks = false });
        new SceneObject(rt, "child", level.Transform).Attach(new Probe { Trace = trace, Label = $"child{builds}", TraceTicks = false });
    });

    [Fact]
    public void ALoadTakesEffectAtTheStartOfTheNextFrame()
    {
        AddGameScene();
        runtime.LoadScene("Game");
        Assert.Equal(0, builds);
        Assert.Null(runtime.ActiveScene);

        runtime.Step();

        Assert.Equal(1, builds);
        Assert.Equal("Game", runtime.ActiveScene);
        Assert.Equal(["level1.create", "level1.enable", "child1.create", "child1.enable", "level1.start", "child1.start"], trace.Lines);
    }

    [Fact]
    public void ReloadDestroysAllButKeptObjectsAndBuildsAgain()
    {
        AddGameScene();
        var keeper = runtime.AddProbe(trace, "keeper");
        keeper.TraceTicks = false;
        keeper.SceneObject.KeepAcrossLoads();
        var counted = 0;
        var kept = keeper.StartSequence(Count());
        runtime.LoadScene("Game");
        runtime.Step(2);
        var firstLevel = runtime.Find("level1")!;
        trace.Clear();
        // Subscribed after the first load, so it reports the reload alone. The lookup shows that
        // the event is raised while the old scene is still intact, which is when a handler can
        // still read from it.
        runtime.SceneUnloading += () => trace.Add("unloading " + (runtime.Find("level1") is { IsDestroyed: false } ? "level1" : "nothing"));

        runtime.ReloadScene();
        runtime.Step();

        Assert.Equal(2, builds);
        Assert.True(firstLevel.IsDestroyed);
        Assert.Null(runtime.Find("level1"));
        Assert.NotNull(runtime.Find("level2"));
        Assert.False(keeper.IsDestroyed);
        Assert.True(kept.IsRunning);
        // The sequence began before frame 1 and resumes once in each of the three steps, including
        // the two that load a scene, so keeping an object keeps its sequences running without a
        // gap.
        Assert.Equal(3, counted);
        Assert.Equal(
            [
                "unloading level1",
                "level1.disable", "child1.disable", "child1.destroy", "level1.destroy",
                "level2.create", "level2.enable", "child2.create", "child2.enable", "level2.start", "child2.start",
            ],
            trace.Lines);
        Assert.Equal(["keeper", "level2"], runtime.Roots.Select(r => r.Name));
        return;

        IEnumerator Count()
        {
            while (true)
            {
                yield return null;
                counted++;
            }
        }
    }

    public static TheoryData<string, string, int> WaitsBegunByTheLoad => new()
    {
        // The wait, the hook that begins it, and how many frames after the load frame it resumes.
        { "null", "create", 1 },
        { "null", "enable", 1 },
        { "invoke 0", "create", 1 },
        { "invoke 0", "enable", 1 },
        { "seconds 0", "enable", 1 },
        { "until true", "enable", 1 },
        // 0.02 s of game time counted from the load frame, not from the frame before it.
        { "seconds 0.02", "create", 2 },
        { "invoke 0.02", "enable", 2 },
    };

    [Theory]
    [MemberData(nameof(WaitsBegunByTheLoad))]
    public void WaitsBegunByTheNewScenesHooksBelongToTheLoadFrame(string wait, string hook, int framesLater)
    {
        // Both start at -1, which no frame number matches, so a hook or a wait that never ran
        // fails the assertion below.
        long loadFrame = -1, resumedFrame = -1;
        runtime.AddScene("Game", rt =>
        {
            var probe = new SceneObject(rt, "waiter").Attach(new Probe { Trace = trace, TraceTicks = false });
            Action<Probe> begin = p =>
            {
                loadFrame = p.Clock.FrameCount;
                switch (wait)
                {
                    case "invoke 0": p.Invoke(Resumed, 0f); break;
                    case "invoke 0.02": p.Invoke(Resumed, 0.02f); break;
                    default: p.StartSequence(Resume(wait switch
                    {
                        "null" => null,
                        "seconds 0" => Wait.Seconds(0f),
                        "seconds 0.02" => Wait.Seconds(0.02f),
                        "until true" => Wait.Until(() => true),
                        _ => throw new ArgumentException(wait),
                    })); break;
                }
            };
            // Setting the action after Attach is early enough here, because the builder runs
            // inside a build and the probe's hooks have not run yet.
            if (hook == "create")
            {
                probe.OnCreateDo = begin;
            }
            else
            {
                probe.OnEnableDo = begin;
            }
        });
        // Three frames pass first so that the load falls in frame 4. The five steps after it cover
        // frames 4 to 8, and the latest resumption expected is in frame 6.
        runtime.Step(3);
        runtime.LoadScene("Game");
        runtime.Step(5);

        // Frame 4 applies the load; its hooks must already see frame 4 on the clock.
        Assert.True(resumedFrame == 4 + framesLater && loadFrame == 4,
            $"a \"{wait}\" wait begun in {hook} of a scene loading in frame 4 (its hook saw frame {loadFrame}) resumed in frame {resumedFrame}, not {4 + framesLater}");
        return;

        void Resumed() => resumedFrame = runtime.Clock.FrameCount;

        IEnumerator Resume(object? w)
        {
            yield return w;
            Resumed();
        }
    }

    [Fact]
    public void OnlyRootObjectsCanBeKeptAndReparentingForgetsIt()
    {
        var root = new SceneObject(runtime, "root");
        var child = new SceneObject(runtime, "child", root.Transform);
        Log.ClearCapture();

        // A child cannot be kept on its own: the call logs a warning and leaves the flag off
        // instead of throwing.
        child.KeepAcrossLoads();
        Assert.False(child.IsKeptAcrossLoads);
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Warning);

        var other = new SceneObject(runtime, "other");
        other.KeepAcrossLoads();
        // Becoming a child clears the mark, so the load below destroys other along with the root
        // it now belongs to.
        other.Transform.SetParent(root.Transform);
        Assert.False(other.IsKeptAcrossLoads);

        AddGameScene();
        runtime.LoadScene("Game");
        runtime.Step();
        Assert.True(root.IsDestroyed && child.IsDestroyed && other.IsDestroyed);
    }

    [Fact]
    public void LoadingAnUnknownSceneIsAClearError()
    {
        // The name is checked when the load is requested, so the error surfaces at the caller and
        // not a frame later.
        var e = Assert.Throws<ArgumentException>(() => runtime.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ABuilderThatThrowsIsLoggedWhatItBuiltRunsAndTheQuitTimeSaveStillHappens()
    {
        using var folder = new TempFolder();
        var game = new Runtime(new RuntimeOptions { DataFolder = folder.Path });
        game.AddScene("Broken", rt =>
        {
            new SceneObject(rt, "made first").Attach(new Probe { Trace = trace, Label = "made first", TraceTicks = false });
            throw new InvalidOperationException("a designer value is missing");
        });
        // Sets a value only while quitting. Reading it back through a second Preferences on the
        // same folder proves that it was written to disk after the handler ran, despite the failed
        // build.
        game.Quitting += () => game.Preferences.SetInt("coins", 7);
        Log.ClearCapture();

        game.LoadScene("Broken");
        game.Step(3);
        game.Quit();

        Assert.Single(Log.Captured, e => e.Level == LogLevel.Error && e.Text.Contains("a designer value is missing", StringComparison.Ordinal));
        Assert.Contains("made first.start", trace.Lines);
        Assert.Equal(7, new Preferences(folder.Path).GetInt("coins"));
    }

    [Fact]
    public void ReloadBeforeAnyLoadDoesNothing()
    {
        AddGameScene();
        // Registering a scene does not make it the active one, so there is nothing to reload and
        // the builder is not called.
        runtime.ReloadScene();
        runtime.Step();
        Assert.Equal(0, builds);
    }

    [Fact]
    public void ObjectsMadeByHooksDuringTheBuildAreBuiltToo()
    {
        runtime.AddScene("Spawner", rt =>
        {
            var spawner = new SceneObject(rt, "spawner");
            spawner.Attach(new Probe
            {
                Trace = trace,
                Label = "spawner",
                TraceTicks = false,
                OnCreateDo = _ => new SceneObject(rt, "spawned").Attach(new Probe { Trace = trace, Label = "spawned", TraceTicks = false }),
            });
        });
        runtime.LoadScene("Spawner");
        runtime.Step();

        // The spawned object's create and enable run inside the spawner's create hook, ahead of
        // the spawner's own enable. Starts keep the order of attaching, so the spawner starts
        // first.
        Assert.Equal(
            ["spawner.create", "spawned.create", "spawned.enable", "spawner.enable", "spawner.start", "spawned.start"],
            trace.Lines);
    }
}
