using System.Numerics;
using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>
/// The window's pointer and keys. Mouse and touch give the pointer; holding Left/Right (or A/D)
/// holds the pointer in the middle of that half of the window, so keyboard players steer through
/// the same path as everyone else. A real press wins over the keys.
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
    ];

    /// <summary>While true (the window is paused) the game sees no pointer and no keys held.</summary>
    public bool Suspended { get; set; }

    public void Sample(ref InputSample sample)
    {
        sample.KeysHeld = 0;
        if (Suspended)
        {
            sample.PointerHeld = false;
            return;
        }

        foreach (var (key, raylibKey) in Keys)
        {
            sample.SetKey(key, Raylib.IsKeyDown(raylibKey));
        }

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (Raylib.GetTouchPointCount() > 0)
        {
            sample.Pointer = Raylib.GetTouchPosition(0);
            sample.PointerHeld = true;
            return;
        }

        sample.Pointer = Raylib.GetMousePosition();
        sample.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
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
    }
}
