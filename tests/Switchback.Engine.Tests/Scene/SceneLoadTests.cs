using System.Collections;

namespace Switchback.Engine.Tests;

public class SceneLoadTests
{
    /// <summary>Class-wide state, as the game keeps it: it must outlive every reload.</summary>
    static int builds;

    readonly Runtime runtime = TestRuntime.Create();
    readonly Trace trace = new();

    public SceneLoadTests() => builds = 0;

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

        runtime.ReloadScene();
        runtime.Step();

        Assert.Equal(2, builds);
        Assert.True(firstLevel.IsDestroyed);
        Assert.Null(runtime.Find("level1"));
        Assert.NotNull(runtime.Find("level2"));
        Assert.False(keeper.IsDestroyed);
        Assert.True(kept.IsRunning);
        Assert.Equal(3, counted);
        Assert.Equal(
            [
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

    [Fact]
    public void OnlyRootObjectsCanBeKeptAndReparentingForgetsIt()
    {
        var root = new SceneObject(runtime, "root");
        var child = new SceneObject(runtime, "child", root.Transform);
        Log.ClearCapture();

        child.KeepAcrossLoads();
        Assert.False(child.IsKeptAcrossLoads);
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Warning);

        var other = new SceneObject(runtime, "other");
        other.KeepAcrossLoads();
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
        var e = Assert.Throws<ArgumentException>(() => runtime.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ReloadBeforeAnyLoadDoesNothing()
    {
        AddGameScene();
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

        Assert.Equal(
            ["spawner.create", "spawned.create", "spawned.enable", "spawner.enable", "spawner.start", "spawned.start"],
            trace.Lines);
    }
}
