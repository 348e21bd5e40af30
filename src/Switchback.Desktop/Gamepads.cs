using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>The pad buttons the game listens to.</summary>
public enum PadButton
{
    DpadLeft,
    DpadRight,
    DpadUp,
    DpadDown,
    A,
    B,
    Start,
    LeftShoulder,
    RightShoulder,
}

/// <summary>Where pads are read from: raylib's gamepad calls in the window, a fake in tests.</summary>
public interface IPadSource
{
    bool IsAvailable(int pad);

    /// <summary>The left stick, -1 (left, up) to 1 (right, down).</summary>
    float StickX(int pad);

    float StickY(int pad);

    bool IsDown(int pad, PadButton button);
}

/// <summary>
/// Turns every connected pad into the keys the game already knows, so pads reach the game exactly
/// as the keyboard does: the left stick, the d-pad and the shoulder buttons hold Left or Right (which
/// hold that half of the screen, as a held pointer does) and the stick and d-pad move the menus'
/// focus; A is Enter, B is Esc and Start pauses. Pads are looked for every frame, so one plugged in
/// mid-game works at once and one pulled out lets go of whatever it held.
/// </summary>
public sealed class Gamepads(IPadSource source)
{
    public const int MaxPads = 4;

    /// <summary>How far the stick must lean to count as held.</summary>
    public const float StickThreshold = 0.5f;

    uint heldBefore;

    /// <summary>The keys the pads hold this frame.</summary>
    public uint Held { get; private set; }

    /// <summary>The keys that went down on the pads since the last poll.</summary>
    public uint Pressed { get; private set; }

    /// <summary>Reads every pad; run once a frame.</summary>
    public void Poll()
    {
        uint held = 0;
        for (var pad = 0; pad < MaxPads; pad++)
        {
            if (source.IsAvailable(pad))
            {
                held |= Read(pad);
            }
        }

        heldBefore = Held;
        Held = held;
        Pressed = held & ~heldBefore;
    }

    uint Read(int pad)
    {
        uint keys = 0;
        var x = source.StickX(pad);
        var y = source.StickY(pad);
        if (x <= -StickThreshold || source.IsDown(pad, PadButton.DpadLeft) || source.IsDown(pad, PadButton.LeftShoulder))
        {
            keys |= Bit(Key.Left);
        }

        if (x >= StickThreshold || source.IsDown(pad, PadButton.DpadRight) || source.IsDown(pad, PadButton.RightShoulder))
        {
            keys |= Bit(Key.Right);
        }

        if (y <= -StickThreshold || source.IsDown(pad, PadButton.DpadUp))
        {
            keys |= Bit(Key.Up);
        }

        if (y >= StickThreshold || source.IsDown(pad, PadButton.DpadDown))
        {
            keys |= Bit(Key.Down);
        }

        if (source.IsDown(pad, PadButton.A))
        {
            keys |= Bit(Key.Enter);
        }

        if (source.IsDown(pad, PadButton.B))
        {
            keys |= Bit(Key.Escape);
        }

        if (source.IsDown(pad, PadButton.Start))
        {
            keys |= Bit(Key.Pause);
        }

        return keys;
    }

    static uint Bit(Key key) => 1u << (int)key;
}

/// <summary>Raylib's gamepads.</summary>
public sealed class RaylibPads : IPadSource
{
    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public float StickX(int pad) => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);

    public float StickY(int pad) => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);

    public bool IsDown(int pad, PadButton button) => Raylib.IsGamepadButtonDown(pad, button switch
    {
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        _ => GamepadButton.RightTrigger1,
    });
}
