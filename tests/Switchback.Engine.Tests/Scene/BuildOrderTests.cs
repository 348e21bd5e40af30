/*
 * Checks when create, enable and start hooks run for objects made inside a build, whether it is
 * opened by BeginBuild or by a scene load. Hooks are held until the outermost EndBuild and then
 * run depth first from the roots, while a template instantiated inside a running hook gets its own
 * hooks at once. The tests record hook names in the shared trace and assert their exact order.
 * xUnit creates the class anew for each test, so runtime and trace start fresh.
 */
namespace Switchback.Engine.Tests;

/// <summary>Hooks of built objects: once the outermost build ends, depth first from the roots.</summary>
public class BuildOrderTests
{
    readonly Runtime runtime = TestRuntime.Create();
    readonly Trace trace = new();

    /// <summary>
    /// Fills in the probe before attaching it, because outside a build Attach runs the create hook
    /// at once.
    /// </summary>
    Probe Add(SceneObject obj, string label, Action<Probe>? onCreate = null) =>
        obj.Attach(new Probe { Trace = trace, Label = label, TraceTicks = false, OnCreateDo = onCreate });

    [Fact]
    public void ATemplateMadeInsideACreationHookDoesNotRunTheRestOfTheSceneEarly()
    {
        // A pool builds its stock in its creation hook, while the scene is still being built.
        var template = new ObjectTemplate("Piece", obj => Add(obj, "piece"));
        runtime.AddScene("Game", rt =>
        {
            var manager = new SceneObject(rt, "manager");
            Add(manager, "manager", _ =>
            {
                trace.Add("-- building the pool");
                template.Instantiate();
                template.Instantiate();
                trace.Add("-- pool built");
            });
            Add(manager, "manager2");
            Add(new SceneObject(rt, "other"), "other");
        });
        runtime.LoadScene("Game");
        runtime.Step();

        // The pieces start last although their create hooks ran before manager2's: starts follow
        // the order of attaching, and the scene's own components were attached before the pool
        // ran.
        Assert.Equal(
            [
                "manager.create", "-- building the pool", "piece.create", "piece.enable", "piece.create", "piece.enable", "-- pool built",
                "manager.enable", "manager2.create", "manager2.enable", "other.create", "other.enable",
                "manager.start", "manager2.start", "other.start", "piece.start", "piece.start",
            ],
            trace.Lines);
    }

    [Fact]
    public void ObjectsMadeBeforeTheirParentStillRunDepthFirstFromTheRoot()
    {
        runtime.BeginBuild();
        var part = new SceneObject(runtime, "part");
        Add(part, "part");
        var container = new SceneObject(runtime, "container");
        Add(container, "container");
        part.Transform.SetParent(container.Transform);
        var hidden = new SceneObject(runtime, "hidden");
        Add(hidden, "hidden");
        // Deactivated before EndBuild, so its hooks stay held back until SetActive(true) below
        // runs create and enable on the spot.
        hidden.SetActive(false);
        runtime.EndBuild();

        Assert.Equal(["container.create", "container.enable", "part.create", "part.enable"], trace.Lines);
        hidden.SetActive(true);
        Assert.Equal(["hidden.create", "hidden.enable"], trace.Lines[4..]);
    }

    [Fact]
    public void NestedBuildsWaitForTheOutermost()
    {
        runtime.BeginBuild();
        Add(new SceneObject(runtime, "outer"), "outer");
        runtime.BeginBuild();
        Add(new SceneObject(runtime, "inner"), "inner");
        runtime.EndBuild();
        Assert.Empty(trace.Lines);
        runtime.EndBuild();

        Assert.Equal(["outer.create", "outer.enable", "inner.create", "inner.enable"], trace.Lines);
        Assert.Throws<InvalidOperationException>(runtime.EndBuild);
    }
}
