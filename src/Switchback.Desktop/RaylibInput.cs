using System.Numerics;
using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>
/// The window's pointer, keys and pads (<see cref="Gamepads"/>, read as keys). Mouse and touch give the pointer; holding Left/Right (or A/D)
/// holds the pointer in the middle of that half of the window, so keyboard players steer through
/// the same path as everyone else (a hold that steers and never presses a button). A real press
/// wins over the keys. Key presses come from raylib's key queue, which keeps taps shorter than a
/// frame; on X11 the left button's events are read too (<see cref="XInputClicks"/>), so a click
/// shorter than a frame still clicks. Elsewhere a click must last across a frame to be seen.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A),
        (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape),
        (Key.F11, KeyboardKey.F11),
        (Key.R, KeyboardKey.R),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Shift, KeyboardKey.LeftShift),
        (Key.Shift, KeyboardKey.RightShift),
        (Key.Y, KeyboardKey.Y),
        (Key.N, KeyboardKey.N),
    ];

    readonly Gamepads pads;
    XInputClicks? clicks;
    bool heldBefore;
    uint pressed;

    public RaylibInput(IPadSource? pads = null) => this.pads = new Gamepads(pads ?? new RaylibPads());

    /// <summary>While true (the window is paused) the game sees no pointer and no keys held.</summary>
    public bool Suspended { get; set; }

    /// <summary>Whether clicks shorter than a frame are read from the window system's own events.</summary>
    public bool SeesQuickClicks => clicks is not null;

    /// <summary>Listens for the window's button events where the window system allows it.</summary>
    internal void AttachWindow() => clicks = XInputClicks.TryOpen();

    /// <summary>Drains raylib's key queue; run once a frame, before anything asks <see cref="WasPressed"/>.</summary>
    public void ReadKeyQueue()
    {
        // The pads' presses join the keyboard's, so B reaches the window as Esc does.
        pads.Poll();
        pressed = pads.Pressed;
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            foreach (var (key, raylibKey) in Keys)
            {
                if ((int)raylibKey == code)
                {
                    pressed |= 1u << (int)key;
                }
            }
        }
    }

    /// <summary>Whether the key went down since the last frame, however briefly.</summary>
    public bool WasPressed(Key key) => (pressed & (1u << (int)key)) != 0;

    /// <summary>The window acted on this press itself; the game does not see it.</summary>
    public void Consume(Key key) => pressed &= ~(1u << (int)key);

    public void Sample(ref InputSample sample)
    {
        sample.KeysHeld = 0;
        sample.KeysPressed = 0;
        sample.PointerTapped = false;
        sample.PointerFromKeys = false;
        var raylibHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        var tapped = clicks?.TakeQuickClick(raylibHeld, heldBefore) == true;
        heldBefore = raylibHeld;
        if (Suspended)
        {
            sample.PointerHeld = false;
            return;
        }

        sample.KeysHeld = pads.Held;
        foreach (var (key, raylibKey) in Keys)
        {
            // Either Shift holds Shift, a pad or a key holds Left: a key only ever turns on here.
            if (Raylib.IsKeyDown(raylibKey))
            {
                sample.SetKey(key, true);
            }
        }

        sample.KeysPressed = pressed;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (Raylib.GetTouchPointCount() > 0)
        {
            sample.Pointer = Raylib.GetTouchPosition(0);
            sample.PointerHeld = true;
            return;
        }

        sample.Pointer = Raylib.GetMousePosition();
        sample.PointerHeld = raylibHeld;
        if (tapped)
        {
            sample.Pointer = clicks!.PressPosition;
            sample.PointerTapped = true;
            return;
        }

        if (!sample.PointerHeld)
        {
            ApplySteeringKeys(ref sample, width, height);
        }
    }

    /// <summary>Holds the pointer on the half of the screen a held steering key names; both at once cancel.</summary>
    public static void ApplySteeringKeys(ref InputSample sample, int width, int height)
    {
        var left = sample.IsKeyHeld(Key.Left) || sample.IsKeyHeld(Key.A);
        var right = sample.IsKeyHeld(Key.Right) || sample.IsKeyHeld(Key.D);
        if (left == right)
        {
            return;
        }

        sample.Pointer = new Vector2(width * (left ? 0.25f : 0.75f), height * 0.5f);
        sample.PointerHeld = true;
        sample.PointerFromKeys = true;
    }
}
