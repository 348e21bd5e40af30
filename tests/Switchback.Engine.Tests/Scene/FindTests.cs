/*
 * Checks the runtime's lookups by name, tag and component type, and its count of objects made.
 * Searches walk the hierarchy depth first from the roots and skip inactive objects unless
 * includeInactive is passed. The lookup tests therefore build small trees in which a wrong order
 * or a missed filter would return a different object. Results are compared by identity, since
 * several objects share one name and tag.
 */
namespace Switchback.Engine.Tests;

public class FindTests
{
    readonly Runtime runtime = TestRuntime.Create();

    [Fact]
    public void LookupsSearchActiveObjectsDepthFirstFromTheRoots()
    {
        var a = new SceneObject(runtime, "a");
        var hidden = new SceneObject(runtime, "target", a.Transform) { Tag = "Player" };
        // This object comes before deep in depth-first order, so finding deep proves that inactive
        // objects are skipped.
        hidden.SetActive(false);
        var deep = new SceneObject(runtime, "target", new SceneObject(runtime, "b", a.Transform).Transform) { Tag = "Player" };
        var later = new SceneObject(runtime, "target") { Tag = "Player" };
        var probe = deep.Attach(new Probe());
        var hiddenProbe = hidden.Attach(new Probe());

        Assert.Same(deep, runtime.Find("target"));
        Assert.Same(deep, runtime.FindWithTag("Player"));
        Assert.Null(runtime.Find("nobody"));
        Assert.True(later.CompareTag("Player"));
        Assert.Same(probe, runtime.FindObjectOfType<Probe>());
        Assert.Same(hiddenProbe, runtime.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Equal([hiddenProbe, probe], runtime.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Same(probe, a.GetComponentInChildren<Probe>());
        Assert.Null(a.GetComponentInParent<Probe>());

        // Switching off the root also hides deep, whose own flag is still on. Only later is left
        // to find, and it carries no probe.
        a.SetActive(false);
        Assert.Same(later, runtime.Find("target"));
        Assert.Null(runtime.FindObjectOfType<Probe>());
    }

    [Fact]
    public void FillingACallersListReplacesItsContentAndAllocatesNothingOnceItHasRoom()
    {
        var a = new SceneObject(runtime, "a");
        var first = a.Attach(new Probe());
        var hidden = new SceneObject(runtime, "hidden", a.Transform);
        var hiddenProbe = hidden.Attach(new Probe());
        hidden.SetActive(false);
        var second = new SceneObject(runtime, "b").Attach(new Probe());
        // The four stale entries show that old content is dropped, and they give the list room for
        // the three results expected below, so it need not grow while allocations are measured.
        var into = new List<Probe> { second, second, second, second };

        runtime.FindObjectsOfType(into);
        Assert.Equal([first, second], into);

        var before = GC.GetAllocatedBytesForCurrentThread();
        runtime.FindObjectsOfType(into, includeInactive: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([first, hiddenProbe, second], into);
    }

    [Fact]
    public void TheRuntimeCountsTheObjectsMadeInIt()
    {
        var before = runtime.ObjectsCreated;
        var parent = new SceneObject(runtime, "parent");
        _ = new SceneObject(runtime, "child", parent.Transform);
        SceneObject.DestroyNow(parent);
        runtime.Step();

        // Destroying the parent together with its child does not lower the number, which counts
        // objects made and not objects alive.
        Assert.Equal(before + 2, runtime.ObjectsCreated);
    }

    [Fact]
    public void DestroyedComponentsAreNotFound()
    {
        var obj = new SceneObject(runtime, "obj");
        var first = obj.Attach(new Probe());
        var second = obj.Attach(new Probe());
        SceneObject.DestroyNow(first);

        Assert.Same(second, obj.GetComponent<Probe>());
        Assert.True(obj.TryGetComponent<Probe>(out var found) && found == second);
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
    }
}
