/*
 * Tests gamepad input in two stages, with FakePads standing in for the hardware. GamepadTests
 * polls a Gamepads object directly and compares its Held and Pressed bit masks with the expected
 * keys. WindowGamepadTests gives the same fake to a real window and follows the effect into the
 * game's state, pointer and pause menu. In both, a test changes the fake's public fields first,
 * and the change shows only after the next poll or frame.
 */
using System.Numerics;
using Switchback.Desktop.Tests.Window;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop.Tests.Input;

/// <summary>A pad to hold in a test: any of four slots, plugged in or not.</summary>
public sealed class FakePads : IPadSource
{
    public readonly bool[] Plugged = new bool[Gamepads.MaxPads];
    /// <summary>
    /// Negative X is left and negative Y is up, as the theory rows below expect.
    /// </summary>
    public readonly Vector2[] Stick = new Vector2[Gamepads.MaxPads];
    /// <summary>
    /// Kept apart from Plugged, so a button can be down on a pad that is not there.
    /// </summary>
    public readonly HashSet<(int Pad, PadButton Button)> Down = [];

    public bool IsAvailable(int pad) => Plugged[pad];

    public float StickX(int pad) => Stick[pad].X;

    public float StickY(int pad) => Stick[pad].Y;

    public bool IsDown(int pad, PadButton button) => Down.Contains((pad, button));
}

/// <summary>Pads read as the keys the game knows: what each control holds and presses.</summary>
public sealed class GamepadTests
{
    /// <summary>
    /// Builds a mask with one bit per key, and 0 for no keys. A key's value must stay below 32,
    /// because C# wraps the shift count: 33 would set bit 1.
    /// </summary>
    static uint Bits(params Key[] keys) => keys.Aggregate(0u, (b, k) => b | 1u << (int)k);

    [Theory]
    [InlineData("stick -0.8 0", new[] { Key.Left })]
    [InlineData("stick 0.6 0", new[] { Key.Right })]
    [InlineData("stick 0.3 0", new Key[0])] // inside the dead zone
    [InlineData("stick 0 -0.9", new[] { Key.Up })]
    [InlineData("stick 0 0.9", new[] { Key.Down })]
    [InlineData("DpadLeft", new[] { Key.Left })]
    [InlineData("DpadRight", new[] { Key.Right })]
    [InlineData("DpadUp", new[] { Key.Up })]
    [InlineData("DpadDown", new[] { Key.Down })]
    [InlineData("LeftShoulder", new[] { Key.Left })]
    [InlineData("RightShoulder", new[] { Key.Right })]
    [InlineData("A", new[] { Key.Enter })]
    [InlineData("B", new[] { Key.Escape })]
    [InlineData("Start", new[] { Key.Pause })]
    [InlineData("LeftShoulder RightShoulder", new[] { Key.Left, Key.Right })] // both: the steering cancels, as with keys
    public void EachControlHoldsItsKey(string controls, Key[] keys)
    {
        var fake = new FakePads();
        // Slot 1 rather than 0, so code that read only the first slot would fail.
        fake.Plugged[1] = true;
        var words = controls.Split(' ');
        if (words[0] == "stick")
        {
            // The invariant culture keeps "-0.8" readable on a machine that writes decimals with a
            // comma.
            fake.Stick[1] = new Vector2(float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            foreach (var w in words)
            {
                fake.Down.Add((1, Enum.Parse<PadButton>(w)));
            }
        }

        var pads = new Gamepads(fake);
        pads.Poll();
        Assert.Equal(Bits(keys), pads.Held);
        Assert.Equal(Bits(keys), pads.Pressed);
        // Nothing changed since the last poll, so the keys stay held but no longer count as
        // pressed.
        pads.Poll();
        Assert.Equal(Bits(keys), pads.Held);
        Assert.Equal(0u, pads.Pressed);
    }

    [Fact]
    public void AHeldStickHoldsThatHalfOfTheScreenAsAHeldPointerDoes()
    {
        var fake = new FakePads();
        fake.Plugged[0] = true;
        fake.Stick[0] = new Vector2(-1f, 0f);
        var pads = new Gamepads(fake);
        pads.Poll();
        var sample = new InputSample { KeysHeld = pads.Held };
        RaylibInput.ApplySteeringKeys(ref sample, 1280, 720);
        Assert.True(sample.PointerHeld);
        // The centre of the left half: 1280 / 4 = 320 and 720 / 2 = 360.
        Assert.Equal(new Vector2(320f, 360f), sample.Pointer);
    }

    [Fact]
    public void APadPluggedInLaterWorksAndOnePulledOutLetsGo()
    {
        var fake = new FakePads();
        var pads = new Gamepads(fake);
        // The button is already down before the pad is plugged in, and must count for nothing
        // until then.
        fake.Down.Add((2, PadButton.RightShoulder));
        pads.Poll();
        Assert.Equal(0u, pads.Held);

        fake.Plugged[2] = true;
        pads.Poll();
        Assert.Equal(Bits(Key.Right), pads.Held);
        // The earlier poll held nothing, so a button already down at plugging in counts as a new
        // press.
        Assert.Equal(Bits(Key.Right), pads.Pressed);

        fake.Plugged[2] = false;
        pads.Poll();
        Assert.Equal(0u, pads.Held);
        Assert.Equal(0u, pads.Pressed);
    }
}

/// <summary>A fake pad on the real window, in the game's scene: A presses PLAY, the stick steers, Start pauses, B resumes, unplugging lets go.</summary>
public sealed class WindowGamepadTests : GameWindowFixture
{
    readonly FakePads fake = new();

    /// <summary>
    /// Presses and releases a button on pad 0. The frames after the release let the window see it
    /// up, so a second Tap of the same button is a new press. The window must be open.
    /// </summary>
    void Tap(PadButton button)
    {
        fake.Down.Add((0, button));
        window!.Run(2);
        fake.Down.Remove((0, button));
        window.Run(2);
    }

    [WindowFact]
    public void APadPlaysTheGame()
    {
        runtime.LoadScene(GameScene.Register(runtime));
        window = new GameWindow(runtime, new WindowSettings { Audio = false, Pads = fake });
        window.Open();
        // Back presses go to the fixture's Back, which tries the exit question and then the pause
        // menu.
        window.BackPressed = Back;
        window.Run(10);

        // Plugged in after the start: A presses the focused PLAY.
        fake.Plugged[0] = true;
        Tap(PadButton.A);
        window.Run(5);
        Assert.Equal(GameState.PrePlaying, GameManager.Instance!.GameState);

        fake.Stick[0] = new Vector2(-1f, 0f);
        window.Run(2);
        Assert.True(runtime.Input.PointerHeld);
        Assert.True(runtime.Input.PointerPosition.X < runtime.Input.ScreenWidth / 2f);

        // Pulled out mid-steer: the hold goes.
        fake.Plugged[0] = false;
        window.Run(2);
        Assert.False(runtime.Input.PointerHeld);

        // The stick is centred before the pad returns, or it would steer again at once.
        fake.Stick[0] = Vector2.Zero;
        fake.Plugged[0] = true;
        Tap(PadButton.Start);
        Assert.True(window.IsPaused);
        Assert.True(PauseMenu.Find(runtime)!.IsShowing);
        Tap(PadButton.B);
        Assert.False(window.IsPaused);
        // Start works both ways: the first tap pauses, the second resumes.
        Tap(PadButton.Start);
        Tap(PadButton.Start);
        Assert.False(window.IsPaused);
    }
}
