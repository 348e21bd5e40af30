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
}

/// <summary>What an input source reports for one frame: pointer and held keys.</summary>
public struct InputSample
{
    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 Pointer;

    /// <summary>Whether the primary pointer (left button or a touch) is held this frame.</summary>
    public bool PointerHeld;

    /// <summary>Held keys, one bit per <see cref="Key"/>.</summary>
    public uint KeysHeld;

    public readonly bool IsKeyHeld(Key key) => (KeysHeld & (1u << (int)key)) != 0;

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
/// keys. Sampled once per frame, so a press and release between two samples is never seen.
/// </summary>
public sealed class InputState
{
    InputSample current;
    InputSample previous;

    /// <summary>Screen size in pixels, as the pointer's coordinates are measured.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public Vector2 PointerPosition => current.Pointer;

    /// <summary>True on the frame the primary pointer went down.</summary>
    public bool PointerDown => current.PointerHeld && !previous.PointerHeld;

    public bool PointerHeld => current.PointerHeld;

    /// <summary>True on the frame the primary pointer was released.</summary>
    public bool PointerUp => !current.PointerHeld && previous.PointerHeld;

    /// <summary>Set by the UI when this frame's press landed on a button, so it does not also steer.</summary>
    public bool PointerCapturedByUI { get; set; }

    public bool IsKeyHeld(Key key) => current.IsKeyHeld(key);

    public bool IsKeyDown(Key key) => current.IsKeyHeld(key) && !previous.IsKeyHeld(key);

    public bool IsKeyUp(Key key) => !current.IsKeyHeld(key) && previous.IsKeyHeld(key);

    internal void Advance(IInputSource? source)
    {
        previous = current;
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

    public void Sample(ref InputSample sample) => sample = State;
}
