/*
 * Checks how a Runtime turns the state of a ManualInput into per-frame input. A test changes the
 * source, calls Step, then reads runtime.Input; a change is not visible until a step samples it.
 * Down and Up come from comparing one sample with the previous one, so the number and order of
 * steps matter as much as the input itself.
 */
using System.Numerics;

namespace Switchback.Engine.Tests;

public class InputTests
{
    readonly Runtime runtime = TestRuntime.Create();
    readonly ManualInput input = new();

    public InputTests() => runtime.InputSource = input;

    (bool Down, bool Held, bool Up) Pointer() => (runtime.Input.PointerDown, runtime.Input.PointerHeld, runtime.Input.PointerUp);

    [Fact]
    public void PointerEdgesLastOneFrameAndHoldLastsWhileHeld()
    {
        runtime.Step();
        Assert.Equal((false, false, false), Pointer());

        input.Hold(new Vector2(100f, 300f));
        runtime.Step();
        Assert.Equal((true, true, false), Pointer());
        Assert.Equal(new Vector2(100f, 300f), runtime.Input.PointerPosition);
        runtime.Step();
        Assert.Equal((false, true, false), Pointer());

        input.Release();
        runtime.Step();
        Assert.Equal((false, false, true), Pointer());
        runtime.Step();
        Assert.Equal((false, false, false), Pointer());
    }

    [Fact]
    public void InputIsSampledOncePerFrameBeforeAnyHookReadsIt()
    {
        var seen = new List<bool>();
        var probe = runtime.AddProbe(new Trace(), "p");
        // The start and frame hooks both run in the first step and must see the same press, giving
        // the first two true values. The second step adds one false.
        probe.OnStartDo = p => seen.Add(p.Input.PointerDown);
        probe.OnFrameDo = p => seen.Add(p.Input.PointerDown);
        input.Hold(Vector2.Zero);
        runtime.Step();

        // A press and release between two samples is never seen.
        input.Release();
        input.Hold(Vector2.One);
        input.Release();
        runtime.Step();

        Assert.Equal([true, true, false], seen);
        // Both samples around the quick press compare held with released, so the result is a plain
        // release.
        Assert.True(runtime.Input.PointerUp);
    }

    [Fact]
    public void KeysHaveDownHeldAndUpEdges()
    {
        input.State.SetKey(Key.Left, true);
        runtime.Step();
        Assert.True(runtime.Input.IsKeyDown(Key.Left) && runtime.Input.IsKeyHeld(Key.Left));
        Assert.False(runtime.Input.IsKeyHeld(Key.Right));

        input.State.SetKey(Key.Right, true);
        runtime.Step();
        // Left is still held here, but its down edge belonged to the previous frame; keys keep
        // their edges independently.
        Assert.False(runtime.Input.IsKeyDown(Key.Left));
        Assert.True(runtime.Input.IsKeyDown(Key.Right));

        input.State.SetKey(Key.Left, false);
        runtime.Step();
        Assert.True(runtime.Input.IsKeyUp(Key.Left));
        Assert.True(runtime.Input.IsKeyHeld(Key.Right));
        Assert.False(runtime.Input.IsKeyUp(Key.Right));
    }

    [Fact]
    public void WithoutASourceInputStaysAsItWas()
    {
        runtime.InputSource = null;
        runtime.Step(3);
        Assert.Equal((false, false, false), Pointer());
        Assert.False(runtime.Input.IsKeyHeld(Key.Space));
    }

    [Fact]
    public void ACaptureByTheUIEndsWithThePress()
    {
        input.Hold(Vector2.Zero);
        runtime.Step();
        // The flag is set by hand in mid-press, as a UI would do. It must survive a step while the
        // pointer is held and be cleared by the step that samples the release.
        runtime.Input.PointerCapturedByUI = true;
        runtime.Step();
        Assert.True(runtime.Input.PointerCapturedByUI);

        input.Release();
        runtime.Step();
        Assert.False(runtime.Input.PointerCapturedByUI);
    }
}
