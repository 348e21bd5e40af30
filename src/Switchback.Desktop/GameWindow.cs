using Raylib_cs;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop;

/// <summary>What the window is opened with.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>The size was asked for (on the command line): it wins over the remembered one.</summary>
    public bool SizeGiven { get; init; }

    public string Title { get; init; } = "Switchback";

    /// <summary>Advance game time by this many seconds a frame instead of the real frame time (benchmarks, tests).</summary>
    public float? FixedFrameStep { get; init; }

    /// <summary>Open the sound device (tests leave it closed).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Where pads are read from; raylib's gamepads when null.</summary>
    public IPadSource? Pads { get; init; }

    /// <summary>Pause when the window loses the keyboard focus (not in scripted, counted or screenshot runs).</summary>
    public bool PauseOnFocusLoss { get; init; }
}

/// <summary>
/// The native window around a runtime: it opens the window, feeds the runtime real frame times and
/// the window's input, and owns the window's own keys: F11 toggles fullscreen, Esc (and a pad's
/// Start) pauses and resumes. A scene with a <see cref="PauseMenu"/> pauses through it; without one
/// the window pauses on its own (time scale 0, input held back, a plain panel). Either way the
/// game's state is not touched. Losing the focus pauses too, and only the player resumes.
/// Everything runs on the thread that called <see cref="Open"/>. The game can take Esc and the
/// close button first (<see cref="BackPressed"/>, <see cref="CloseRequested"/>) to ask before quitting.
/// </summary>
public sealed class GameWindow : IDisposable
{
    readonly Runtime runtime;
    readonly WindowSettings settings;
    readonly RaylibInput input;
    readonly RaylibWindowFrame frame = new();
    readonly Action storePlacement;
    DesktopArea windowed;
    RaylibAudio? audio;
    int targetFps;
    int thread;
    float resumeScale = 1f;
    bool closeWasRequested;
    bool pauseAfterQuestion;
    bool panelPaused;
    bool? hadFocus;

    public GameWindow(Runtime runtime, WindowSettings settings)
    {
        this.runtime = runtime;
        this.settings = settings;
        input = new RaylibInput(settings.Pads);
        storePlacement = StorePlacement;
    }

    public RaylibRenderer Renderer { get; private set; } = null!;

    /// <summary>Pictures of the window, for the game's share screen.</summary>
    public FrameCapture Capture { get; } = new();

    public bool IsOpen { get; private set; }

    /// <summary>Paused, by the scene's pause menu or by the window's own panel.</summary>
    public bool IsPaused => Menu is { } menu ? menu.IsPaused : panelPaused;

    PauseMenu? Menu => PauseMenu.Find(runtime);

    /// <summary>Whether clicks shorter than a frame reach the game (XInput2 on X11).</summary>
    public bool SeesQuickClicks => input.SeesQuickClicks;

    /// <summary>Runs frames as fast as they draw, whatever rate the game asks for (benchmarks).</summary>
    public bool Unthrottled { get; set; }

    /// <summary>
    /// Opens the window. The caller must have checked <see cref="Display.IsAvailable(out string)"/>:
    /// raylib takes the process down when there is no display.
    /// </summary>
    public void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3?)");
        }

        IsOpen = true;
        thread = Environment.CurrentManagedThreadId;
        Raylib.SetWindowMinSize(320, 180);
        WindowIcon.Apply();
        // Esc is the pause key here, not raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Where the player left it, inside this monitor; the command line's size and fullscreen win.
        WindowPlacement.Restore(frame, runtime.Preferences, settings.SizeGiven, settings.Fullscreen);
        windowed = frame.Bounds;
        runtime.Quitting += storePlacement;
        GameSettings.ApplyFullscreen = SetFullscreen;

        input.AttachWindow();
        Renderer = new RaylibRenderer();
        runtime.Renderer = Renderer;
        // The game's ways out to the desktop: pictures of the window to share, links in the browser.
        Renderer.AfterDraw += Capture.AfterDraw;
        ShareScreen.FrameSource = Capture.Request;
        // Made now, so the first game over allocates no frame's worth.
        Capture.Prepare();
        StoreOpener.Launcher = StoreOpener.OpenWithDesktop;
        // A scripted player already driving keeps the pointer.
        runtime.InputSource ??= input;
        if (settings.Audio)
        {
            audio = RaylibAudio.Open();
            runtime.Audio = audio;
        }

        SyncScreenSize();
    }

    /// <summary>The game's answer to Esc: true when it took the key (its exit dialog), false to let the window pause.</summary>
    public Func<bool>? BackPressed { get; set; }

    /// <summary>The game's answer to a close request: true when it asks the player first, false to close at once.</summary>
    public Func<bool>? CloseRequested { get; set; }

    /// <summary>True while the game's question about closing is up (its exit dialog).</summary>
    public Func<bool>? Asking { get; set; }

    /// <summary>True once the game asked to quit, or the player closed the window and the game did not ask first.</summary>
    public bool PollClose() => HandleCloseRequest(Raylib.WindowShouldClose());

    /// <summary><see cref="PollClose"/> with this frame's close request given.</summary>
    internal bool HandleCloseRequest(bool requested)
    {
        if (runtime.QuitRequested)
        {
            return true;
        }

        // Act on the request's first frame only, so one click asks once.
        var fresh = requested && !closeWasRequested;
        closeWasRequested = requested;
        if (!fresh)
        {
            return false;
        }

        if (CloseRequested is null)
        {
            return true;
        }

        // The game's dialog needs the pointer, which the window's own pause holds back; a "No" comes
        // back to the pause. The pause menu lets the question show over it.
        if (Menu is null)
        {
            pauseAfterQuestion |= panelPaused;
            SetPaused(false);
        }

        return !CloseRequested();
    }

    /// <summary>Each frame's start, played or not: the thread check, the key queue and F11.</summary>
    void ReadWindowKeys()
    {
        // Raylib silently draws nothing from any other thread.
        if (Environment.CurrentManagedThreadId != thread)
        {
            throw new InvalidOperationException("the window must be driven from the thread that opened it");
        }

        // The key queue keeps taps shorter than a frame, which the key state loses.
        input.ReadKeyQueue();
        if (input.WasPressed(Key.F11))
        {
            input.Consume(Key.F11);
            SetFullscreen(!frame.Fullscreen);
        }
    }

    /// <summary>One frame: the window's keys, then the runtime's frame (which draws).</summary>
    public void Frame()
    {
        ReadWindowKeys();

        if (!frame.Fullscreen)
        {
            windowed = frame.Bounds;
        }

        if (pauseAfterQuestion && Asking?.Invoke() != true)
        {
            pauseAfterQuestion = false;
            SetPaused(true);
        }

        // The game takes Esc first (its exit question, its pause menu); without a menu the window
        // pauses on its own, and Esc resumes from that.
        if (input.WasPressed(Key.Escape))
        {
            input.Consume(Key.Escape);
            if (panelPaused)
            {
                SetPaused(false);
            }
            else if (BackPressed?.Invoke() != true && Menu is null)
            {
                SetPaused(true);
            }
        }

        if (input.WasPressed(Key.Pause))
        {
            input.Consume(Key.Pause);
            if (Menu is { } menu)
            {
                menu.Toggle();
            }
            else
            {
                SetPaused(!panelPaused);
            }
        }

        HandleFocus(Raylib.IsWindowFocused());
        if (panelPaused && runtime.Clock.TimeScale != 0f)
        {
            // The game changed its time scale while paused: that is the one to come back to.
            resumeScale = runtime.Clock.TimeScale;
            runtime.Clock.TimeScale = 0f;
        }

        var fps = Unthrottled ? 0 : runtime.Clock.TargetFrameRate;
        if (fps != targetFps)
        {
            targetFps = fps;
            Raylib.SetTargetFPS(fps);
        }

        SyncScreenSize();
        runtime.Tick(settings.FixedFrameStep ?? Raylib.GetFrameTime());
    }

    /// <summary>
    /// The window's part of a frame that is not play (a replay): the key queue, F11, the frame rate
    /// and the screen size; the frame's other presses are then asked with <see cref="WasPressed"/>.
    /// Returns the real seconds the last frame took.
    /// </summary>
    public float BeginOtherFrame()
    {
        ReadWindowKeys();

        var fps = Unthrottled ? 0 : runtime.Clock.TargetFrameRate;
        if (fps != targetFps)
        {
            targetFps = fps;
            Raylib.SetTargetFPS(fps);
        }

        SyncScreenSize();
        return settings.FixedFrameStep ?? Raylib.GetFrameTime();
    }

    /// <summary>Whether the key (or a pad's button standing for it) went down since the last <see cref="BeginOtherFrame"/>, however briefly.</summary>
    public bool WasPressed(Key key) => input.WasPressed(key);

    /// <summary>Fullscreen on or off (raylib's borderless one), noted in the preferences for the settings panel and the next run.</summary>
    public void SetFullscreen(bool on)
    {
        if (!IsOpen)
        {
            return;
        }

        if (!frame.Fullscreen)
        {
            windowed = frame.Bounds;
        }

        frame.Fullscreen = on;
        WindowPlacement.NoteFullscreen(runtime.Preferences, frame.Fullscreen);
    }

    public bool IsFullscreen => IsOpen && frame.Fullscreen;

    /// <summary>Keeps the window as last seen windowed, and its fullscreen state, for the next run.</summary>
    void StorePlacement()
    {
        if (IsOpen && Environment.CurrentManagedThreadId == thread)
        {
            if (!frame.Fullscreen)
            {
                windowed = frame.Bounds;
            }

            WindowPlacement.Store(runtime.Preferences, windowed, frame.Fullscreen);
        }
    }

    /// <summary>
    /// This frame's keyboard focus: losing it pauses, when the window was opened to; getting it back
    /// leaves the pause for the player to lift.
    /// </summary>
    internal void HandleFocus(bool focused)
    {
        // A window that opens without the focus has lost nothing yet.
        var lost = hadFocus == true && !focused;
        hadFocus = focused;
        if (lost && settings.PauseOnFocusLoss)
        {
            SetPaused(true);
        }
    }

    /// <summary>Pauses or resumes: through the scene's pause menu when it has one (which pauses only a game under way).</summary>
    public void SetPaused(bool paused)
    {
        if (Menu is { } menu)
        {
            if (paused)
            {
                menu.Pause();
            }
            else
            {
                menu.Resume();
            }

            return;
        }

        if (paused == panelPaused)
        {
            return;
        }

        panelPaused = paused;
        Renderer.ShowPausePanel = paused;
        input.Suspended = paused;
        if (paused)
        {
            resumeScale = runtime.Clock.TimeScale;
            runtime.Clock.TimeScale = 0f;
        }
        else
        {
            runtime.Clock.TimeScale = resumeScale;
        }
    }

    /// <summary>Runs frames until the window closes, the game quits, or <paramref name="frames"/> have run.</summary>
    public void Run(int? frames, Action? afterFrame = null)
    {
        for (var i = 0; frames is null || i < frames; i++)
        {
            if (PollClose())
            {
                break;
            }

            Frame();
            afterFrame?.Invoke();
        }
    }

    void SyncScreenSize()
    {
        runtime.Input.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        runtime.Input.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        runtime.Quitting -= storePlacement;
        if (GameSettings.ApplyFullscreen == SetFullscreen)
        {
            GameSettings.ApplyFullscreen = null;
        }

        IsOpen = false;
        ShareScreen.FrameSource = null;
        StoreOpener.Launcher = null;
        runtime.Renderer = NullRenderBackend.Instance;
        if (runtime.InputSource == input)
        {
            runtime.InputSource = null;
        }

        if (audio is not null)
        {
            runtime.Audio = new NullAudioBackend();
            audio.Dispose();
            audio = null;
        }

        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
