using System.Numerics;

namespace Switchback.Engine;

/// <summary>Keys the game and the window care about.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    Space,
    Enter,
    Escape,
    F11,
    R,
    Tab,
    Shift,
    Y,
    N,

    /// <summary>A pad's Start: pauses and resumes a game.</summary>
    Pause,
}

/// <summary>What an input source reports for one frame: pointer and held keys.</summary>
public struct InputSample
{
    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 Pointer;

    /// <summary>Whether the primary pointer (left button or a touch) is held this frame.</summary>
    public bool PointerHeld;

    /// <summary>
    /// A press and its release both came since the last sample (a click or tap shorter than a
    /// frame), at <see cref="Pointer"/>; <see cref="PointerHeld"/> stays false for it.
    /// </summary>
    public bool PointerTapped;

    /// <summary>The hold is the steering keys' stand-in for a pointer: it steers and never presses the UI.</summary>
    public bool PointerFromKeys;

    /// <summary>Held keys, one bit per <see cref="Key"/>.</summary>
    public uint KeysHeld;

    /// <summary>Keys that went down since the last sample, however briefly, one bit per <see cref="Key"/>.</summary>
    public uint KeysPressed;

    public readonly bool IsKeyHeld(Key key) => (KeysHeld & (1u << (int)key)) != 0;

    public readonly bool WasKeyPressed(Key key) => (KeysPressed & (1u << (int)key)) != 0;

    public void SetKeyPressed(Key key) => KeysPressed |= 1u << (int)key;

    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            KeysHeld |= 1u << (int)key;
        }
        else
        {
            KeysHeld &= ~(1u << (int)key);
        }
    }
}

/// <summary>Feeds the runtime one input sample per frame (the window, a test, the scripted player).</summary>
public interface IInputSource
{
    void Sample(ref InputSample sample);
}

/// <summary>
/// Input as the game reads it during one frame: the pointer and its down, held and up edges, and
/// keys. Sampled once per frame; a press and release between two samples (a quick click) reads as
/// a down and an up in the same frame, with no hold.
/// </summary>
public sealed class InputState
{
    InputSample current;
    InputSample previous;
    uint taken;

    /// <summary>Screen size in pixels, as the pointer's coordinates are measured.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public Vector2 PointerPosition => current.Pointer;

    /// <summary>True on the frame the primary pointer went down (also for a quick click, with <see cref="PointerUp"/>).</summary>
    public bool PointerDown => (current.PointerHeld && !previous.PointerHeld) || current.PointerTapped;

    public bool PointerHeld => current.PointerHeld;

    /// <summary>True on the frame the primary pointer was released.</summary>
    public bool PointerUp => (!current.PointerHeld && previous.PointerHeld) || current.PointerTapped;

    /// <summary>The pointer is held by the steering keys, not by a person's press.</summary>
    public bool PointerFromKeys => current.PointerHeld && current.PointerFromKeys;

    /// <summary>Set by the UI when this frame's press landed on a button, so it does not also steer.</summary>
    public bool PointerCapturedByUI { get; set; }

    public bool IsKeyHeld(Key key) => current.IsKeyHeld(key);

    /// <summary>True on the frame a key went down, a tap shorter than a frame included, until someone takes it.</summary>
    public bool IsKeyDown(Key key) =>
        (taken & (1u << (int)key)) == 0
        && (current.WasKeyPressed(key) || (current.IsKeyHeld(key) && !previous.IsKeyHeld(key)));

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown => current.KeysPressed != 0 || (current.KeysHeld & ~previous.KeysHeld) != 0;

    /// <summary>Acts on this frame's press of a key: whoever asks after does not see it, so one press does one thing.</summary>
    public void TakeKey(Key key) => taken |= 1u << (int)key;

    /// <summary>This frame's held keys, one bit per <see cref="Key"/>.</summary>
    public uint KeysHeld => current.KeysHeld;

    /// <summary>This frame's keys that went down since the last sample, one bit per <see cref="Key"/>.</summary>
    public uint KeysPressed => current.KeysPressed;

    /// <summary>This frame's press came and went within it (a quick click).</summary>
    public bool PointerTapped => current.PointerTapped;

    public bool IsKeyUp(Key key) => !current.IsKeyHeld(key) && previous.IsKeyHeld(key);

    internal void Advance(IInputSource? source)
    {
        previous = current;
        taken = 0;
        if (source is not null)
        {
            source.Sample(ref current);
        }

        if (!current.PointerHeld)
        {
            PointerCapturedByUI = false;
        }
    }
}

/// <summary>An input source whose state tests and scripts set directly; it holds until changed.</summary>
public sealed class ManualInput : IInputSource
{
    public InputSample State;

    public void Hold(Vector2 pointer)
    {
        State.Pointer = pointer;
        State.PointerHeld = true;
    }

    public void Release() => State.PointerHeld = false;

    /// <summary>A press and release between two frames, as a quick click or a touchpad tap gives.</summary>
    public void Click(Vector2 pointer)
    {
        State.Pointer = pointer;
        State.PointerHeld = false;
        State.PointerTapped = true;
    }

    /// <summary>A key pressed and released between two frames.</summary>
    public void Tap(Key key) => State.SetKeyPressed(key);

    /// <summary>Holds stay until changed; clicks and taps are seen by one sample.</summary>
    public void Sample(ref InputSample sample)
    {
        sample = State;
        State.PointerTapped = false;
        State.KeysPressed = 0;
    }
}
