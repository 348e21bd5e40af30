using System.Numerics;
using Raylib_cs;
using Switchback.Engine;
using Switchback.Game;
using Color = Raylib_cs.Color;

namespace Switchback.Desktop;

/// <summary>
/// Plays a replay in the window: a "REPLAY" mark, a progress bar, Space pauses, Right switches
/// between normal and double speed (two recorded frames per drawn frame, each with its own delta,
/// only the second drawn), Esc leaves. The window's pause and the game's menus are not in play.
/// </summary>
public sealed class ReplayViewer
{
    static readonly Color Mark = new(255, 194, 51, 255);
    static readonly Color Shade = new(0, 0, 0, 150);

    readonly GameWindow window;
    readonly Runtime runtime;
    readonly ReplayPlayer player;

    public ReplayViewer(GameWindow window, Runtime runtime, ReplayPlayer player)
    {
        this.window = window;
        this.runtime = runtime;
        this.player = player;
    }

    public bool Paused { get; set; }

    /// <summary>Recorded frames stepped per drawn frame: 1, or 2 at double speed.</summary>
    public int Speed { get; set; } = 1;

    /// <summary>Plays until Esc, the window closing, or <paramref name="frames"/> drawn frames.</summary>
    public void Run(int? frames)
    {
        var renderer = window.Renderer;
        renderer.Overlay = DrawOverlay;
        try
        {
            for (var i = 0; frames is null || i < frames; i++)
            {
                if (Raylib.WindowShouldClose() || runtime.QuitRequested)
                {
                    break;
                }

                // Presses come from the key queue, which keeps taps shorter than a frame.
                window.BeginOtherFrame();
                if (window.WasPressed(Key.Escape))
                {
                    Log.Message("replay left");
                    break;
                }

                if (window.WasPressed(Key.Space) || window.WasPressed(Key.Pause))
                {
                    Paused = !Paused;
                    Log.Message(Paused ? "replay paused" : "replay playing");
                }

                if (window.WasPressed(Key.Right))
                {
                    Speed = Speed == 1 ? 2 : 1;
                    Log.Message($"replay at x{Speed}");
                }

                Frame();
            }
        }
        finally
        {
            renderer.Overlay = null;
        }
    }

    /// <summary>One drawn frame: the recorded frames due, the last of them drawn; a paused or finished replay is only drawn.</summary>
    public void Frame()
    {
        if (Paused || player.IsFinished)
        {
            window.Renderer.Render(runtime);
            return;
        }

        for (var i = 1; i < Speed && !player.IsFinished; i++)
        {
            runtime.Renderer = NullRenderBackend.Instance;
            try
            {
                player.Step();
            }
            finally
            {
                runtime.Renderer = window.Renderer;
            }
        }

        if (!player.IsFinished)
        {
            player.Step();
        }
        else
        {
            window.Renderer.Render(runtime);
        }
    }

    void DrawOverlay()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var unit = MathF.Min(w / 1280f, h / 720f);
        var text = window.Renderer.Text;

        Raylib.DrawRectangle((int)(20 * unit), (int)(130 * unit), (int)(200 * unit), (int)(56 * unit), Shade);
        Raylib.DrawCircle((int)(48 * unit), (int)(158 * unit), 10 * unit, new Color(230, 60, 60, 255));
        text.Draw("REPLAY", new ScreenRect(66 * unit, 130 * unit, 150 * unit, 56 * unit), 36 * unit, TextAlignment.MiddleLeft, Mark);

        var state = player.DivergedAt is { } at ? $"diverged at frame {at}"
            : player.IsFinished ? "the end  ·  Esc leaves"
            : Paused ? "paused  ·  Space plays  ·  Esc leaves"
            : Speed == 2 ? "x2  ·  Right: normal speed  ·  Space pauses"
            : "Space pauses  ·  Right: x2  ·  Esc leaves";
        // On a shade of its own, so the gate numbers of the world behind never make it unreadable.
        Raylib.DrawRectangle((int)(20 * unit), (int)(190 * unit), (int)(text.MeasureWidth(state, 22 * unit) + 16 * unit), (int)(30 * unit), Shade);
        text.Draw(state, new ScreenRect(28 * unit, 190 * unit, 600 * unit, 30 * unit), 22 * unit, TextAlignment.MiddleLeft, Color.White);

        // The progress bar along the bottom, above the banner strip.
        var bar = new Vector2(w * 0.1f, h - 90 * unit);
        var length = w * 0.8f;
        var thick = MathF.Max(4f, 10 * unit);
        Raylib.DrawRectangle((int)bar.X, (int)bar.Y, (int)length, (int)thick, Shade);
        Raylib.DrawRectangle((int)bar.X, (int)bar.Y, (int)(length * player.Progress), (int)thick, Mark);
    }
}
