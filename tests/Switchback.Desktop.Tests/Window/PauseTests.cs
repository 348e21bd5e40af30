/*
 * Drives a real game window through focus changes and the Escape key, then checks the pause
 * through the window's own flag, the clock and the pause menu. Each test calls Open first, which
 * loads a scene into the fixture's runtime and runs a few frames. A test that needs a game under
 * way then calls StartPlaying, because on the start screen a focus loss pauses nothing. Focus
 * changes are fed straight to HandleFocus, while Escape is sent by xdotool as a key press.
 */
using Switchback.Engine;
using Switchback.Game;
using static Switchback.Desktop.Tests.Window.TestWindows;

namespace Switchback.Desktop.Tests.Window;

/// <summary>The window's pause in the game's scene: Esc and focus loss through the pause menu, and only the player resumes.</summary>
public sealed class PauseTests : GameWindowFixture
{
    GameWindow Open(bool pauseOnFocusLoss, bool gameScene = true)
    {
        if (gameScene)
        {
            runtime.LoadScene(GameScene.Register(runtime));
        }
        else
        {
            // With only a main camera in the scene, these rows check the window's pause without a
            // game around it.
            runtime.AddScene("Test", r => new SceneObject(r, "Camera").AddComponent<Camera>().IsMain = true);
            runtime.LoadScene("Test");
        }

        window = new GameWindow(runtime, new WindowSettings { Audio = false, PauseOnFocusLoss = pauseOnFocusLoss });
        window.Open();
        window.BackPressed = Back;
        window.Run(5);
        return window;
    }

    void StartPlaying(GameWindow w)
    {
        GameManager.Instance!.PreGameStarting();
        w.Run(10);
        // Stops the test here if the game has not left the start screen, where a focus loss would
        // pause nothing.
        Assert.Equal(GameState.PrePlaying, GameManager.Instance!.GameState);
    }

    [WindowTheory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void LosingTheFocusPausesWhenAskedAndGettingItBackDoesNotResume(bool pauseOnFocusLoss, bool gameScene)
    {
        var w = Open(pauseOnFocusLoss, gameScene);
        if (gameScene)
        {
            StartPlaying(w);
        }

        w.HandleFocus(true);
        w.HandleFocus(false);
        Assert.Equal(pauseOnFocusLoss, w.IsPaused);
        w.HandleFocus(true);
        // Three frames pass with the focus back, so a resume that came a frame late would be
        // caught too.
        w.Run(3);
        Assert.Equal(pauseOnFocusLoss, w.IsPaused);
        Assert.Equal(pauseOnFocusLoss ? 0f : 1f, runtime.Clock.TimeScale);
        if (gameScene)
        {
            Assert.Equal(pauseOnFocusLoss, PauseMenu.Find(runtime)!.IsShowing);
            Assert.False(w.Renderer.ShowPausePanel);
        }
    }

    [WindowFact]
    public void OnTheStartScreenLosingTheFocusPausesNothing()
    {
        var w = Open(pauseOnFocusLoss: true);
        w.HandleFocus(true);
        w.HandleFocus(false);
        Assert.False(w.IsPaused);
        Assert.Equal(1f, runtime.Clock.TimeScale);
    }

    [WindowFact]
    public void EscapeOpensThePauseMenuInAGameAndEscapeAgainResumes()
    {
        var w = Open(pauseOnFocusLoss: false);
        StartPlaying(w);
        Press(w, "Escape");
        Assert.True(w.IsPaused, "Esc never paused");
        Assert.True(PauseMenu.Find(runtime)!.IsShowing);
        var before = runtime.Clock.GameTime;
        w.Run(5);
        // Exact equality: a paused clock must add nothing at all over the five frames.
        Assert.Equal(before, runtime.Clock.GameTime);

        Press(w, "Escape");
        Assert.False(w.IsPaused);
        w.Run(3);
        Assert.True(runtime.Clock.GameTime > before);
    }

    static void Press(GameWindow w, string key)
    {
        // Frames run only when the test asks for them, so some must pass with the key down and
        // some after its release.
        XDoTool("keydown " + key);
        w.Run(3);
        XDoTool("keyup " + key);
        w.Run(2);
    }
}
