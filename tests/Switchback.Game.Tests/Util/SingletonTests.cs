/*
 * Checks how Singleton<T> hands out and frees its slot, using two empty kinds and a Behaviour that
 * records its hooks. The slot is static and outlives a test's world, so Dispose empties both slots
 * before it disposes the world; a further kind used here would need its own reset there. The tests
 * add components, step the world where a duplicate's removal must take effect, then compare
 * Instance with what they added. The last test builds a second Runtime by hand to have two live at
 * once.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests;

public sealed class SingletonTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new SingletonTests for each test, so worlds are not shared between tests,
    /// though static slots are.
    /// </summary>
    readonly FlowWorld world = new();

    public void Dispose()
    {
        Singleton<FirstKind>.ResetInstance();
        Singleton<SecondKind>.ResetInstance();
        world.Dispose();
    }

    [Fact]
    public void Instance_IsEmptyBeforeAnyIsCreated()
    {
        Assert.Null(FirstKind.Instance);
        Assert.False(FirstKind.IsInitialized);
    }

    [Fact]
    public void Duplicate_RemovesItsWholeObjectAtTheEndOfTheFrame()
    {
        FirstKind? first = null;
        FirstKind? second = null;
        HookRecorder? neighbour = null;
        world.LoadScene(_ =>
        {
            first = new SceneObject("A").AddComponent<FirstKind>();
            var b = new SceneObject("B");
            second = b.AddComponent<FirstKind>();
            // Sits beside the duplicate on the same object, so its destruction shows that the
            // object goes and not just the extra component.
            neighbour = b.AddComponent<HookRecorder>();
        });

        world.Step();

        Assert.Same(first, FirstKind.Instance);
        Assert.True(second!.IsDestroyed);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(neighbour!.IsDestroyed);
        // The removal waits for the end of the frame, so the duplicate's object still ran its frame.
        Assert.Equal(["start", "frame"], neighbour.Hooks);
        Assert.True(FirstKind.IsInitialized);
    }

    [Fact]
    public void DestroyingTheInstance_EmptiesTheSlot_AndTheNextOneTakesIt()
    {
        var first = world.Add<FirstKind>("A");
        // DestroyNow takes effect without a step, so the slot can be checked straight away.
        SceneObject.DestroyNow(first.SceneObject);

        Assert.Null(FirstKind.Instance);
        Assert.False(FirstKind.IsInitialized);

        var next = world.Add<FirstKind>("B");
        Assert.Same(next, FirstKind.Instance);
    }

    [Fact]
    public void DestroyedDuplicate_LeavesTheInstanceAlone()
    {
        var first = world.Add<FirstKind>("A");
        var duplicate = world.Add<FirstKind>("B");
        // The duplicate is torn down in this step, and its teardown must not empty a slot that
        // another component holds.
        world.Step();

        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, FirstKind.Instance);
    }

    [Fact]
    public void DifferentKinds_HaveTheirOwnSlots()
    {
        var a = world.Add<FirstKind>("A");
        var b = world.Add<SecondKind>("B");
        world.Step();

        Assert.Same(a, FirstKind.Instance);
        Assert.Same(b, SecondKind.Instance);
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void AnInstanceLeftInAnotherRuntime_IsTakenOverByTheFirstOneInThisRuntime()
    {
        var old = world.Add<FirstKind>("A");
        var other = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        var fresh = Make(other, "B");
        var duplicate = Make(other, "C");
        // Only the second runtime is stepped. There, fresh has taken the slot from old, so
        // duplicate is the one removed.
        other.Step();

        Assert.Same(fresh, FirstKind.Instance);
        Assert.False(fresh.IsDestroyed);
        Assert.True(duplicate.IsDestroyed);
        Assert.False(old.IsDestroyed);

        static FirstKind Make(Runtime runtime, string name)
        {
            // The finally block closes the build even if adding the component throws.
            runtime.BeginBuild();
            try
            {
                return new SceneObject(runtime, name).AddComponent<FirstKind>();
            }
            finally
            {
                runtime.EndBuild();
            }
        }
    }

    public sealed class FirstKind : Singleton<FirstKind>;

    public sealed class SecondKind : Singleton<SecondKind>;

    public sealed class HookRecorder : Behaviour
    {
        public readonly List<string> Hooks = [];

        protected override void OnStart() => Hooks.Add("start");

        protected override void OnFrame() => Hooks.Add("frame");
    }
}
