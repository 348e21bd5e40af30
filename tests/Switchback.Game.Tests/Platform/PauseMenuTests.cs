/*
 * Checks pausing, resuming, restarting and quitting through the pause menu in the loaded game
 * scene. StartPlaying brings the game to a state that can be paused, Keys sends the keys through
 * Tap, which turns "Back" into the window's Esc, and Where names what the player then sees. The
 * clock's time scale is checked throughout, because a pause is a scale of 0 that must later give
 * back the scale it replaced. The exit question and the menu share the Esc key, and the question
 * has the first claim on it.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests.Platform;

/// <summary>The pause menu in the real scene, worked from the keyboard as the window hands the back key over.</summary>
public sealed class PauseMenuTests : RealGameFixture
{
    public PauseMenuTests() => LoadGame(seed: 3);

    /// <summary>
    /// Looked up at each use, so it follows the scene in use after a restart.
    /// </summary>
    PauseMenu Menu => PauseMenu.Find(runtime)!;

    ExitConfirmation Dialog => ExitConfirmation.Find(runtime)!;

    /// <summary>The window's Esc: the exit question first, then the pause menu.</summary>
    bool Back() => Dialog.Back() || Menu.Back();

    /// <summary>"Back" in a line of keys is the window's Esc.</summary>
    protected override void Tap(string key)
    {
        // Esc belongs to the window and is not a key for the focused button. When the question
        // takes it, Menu.Back is not called, so the game stays paused under the closed question.
        if (key == "Back")
        {
            Back();
        }
        else
        {
            base.Tap(key);
        }
    }

    void StartPlaying()
    {
        Game.PreGameStarting();
        runtime.StepSeconds(0.5f);
        // The tests rely on a game that is under way but not yet Playing; this can already be
        // paused.
        Assert.Equal(GameState.PrePlaying, Game.GameState);
    }

    /// <summary>
    /// The order matters: the question and the settings open over a paused game, so they are looked
    /// for before the pause itself. "paused" remains for a pause with no menu on show.
    /// </summary>
    string Where() =>
        Dialog.IsShowing ? "asking"
        : UIManager.Instance!.settingsUI!.ActiveInHierarchy ? "settings"
        : Menu.IsShowing ? "menu"
        : Menu.IsPaused ? "paused"
        : "playing";

    // The first arrow shows the focus on RESUME; Enter presses it, shown or not.
    [Theory]
    [InlineData("Back", "menu", "")]
    [InlineData("Back Down", "menu", "resumeBtn")]
    [InlineData("Back Enter", "playing", "")]
    [InlineData("Back Space", "playing", "")]
    [InlineData("Back Back", "playing", "")]
    [InlineData("Back Down Down Down Enter", "settings", "soundOnBtn")]
    [InlineData("Back Down Down Down Enter Back", "menu", "pauseSettingsBtn")]
    [InlineData("Back Down Down Down Enter Down Down Down Down Down Down Down Enter", "menu", "pauseSettingsBtn")] // the panel's CLOSE
    [InlineData("Back Down Down Down Down Enter", "asking", "exitNoBtn")]
    [InlineData("Back Down Down Down Down Enter N", "menu", "pauseQuitBtn")]
    [InlineData("Back Down Down Down Down Enter Back", "menu", "pauseQuitBtn")]
    public void TheBackKeyPausesAndTheMenuWorksFromTheKeyboard(string keys, string where, string focused)
    {
        // Counting from a freshly opened menu, Down reaches resume, restart, settings and quit in
        // that order.
        StartPlaying();
        Keys(keys);
        Assert.Equal(where, Where());
        // Time stands still under the settings and the question too, not just under the menu.
        Assert.Equal(where == "playing" ? 1f : 0f, runtime.Clock.TimeScale);
        if (focused != "")
        {
            Assert.Equal(focused, runtime.UI.FocusedButton?.SceneObject.Name);
        }
    }

    [Fact]
    public void YesOnTheQuestionFromThePauseMenuQuits()
    {
        StartPlaying();
        Keys("Back Down Down Down Down Enter Y");
        Assert.True(runtime.QuitRequested);
    }

    [Fact]
    public void RestartFromThePauseMenuStartsAFreshGameWithTimeRunning()
    {
        StartPlaying();
        Keys("Back Down Down Enter");
        runtime.StepSeconds(0.5f);
        Assert.False(PauseMenu.Find(runtime)!.IsPaused);
        Assert.Equal(1f, runtime.Clock.TimeScale);
        Assert.Equal(0, ScoreManager.Instance!.Score);
        // Half a second after the restart either state is a fresh game, so both are accepted.
        Assert.Contains(GameManager.Instance!.GameState, new[] { GameState.PrePlaying, GameState.Playing });
    }

    [Theory]
    [InlineData(GameState.Prepare)]
    [InlineData(GameState.GameOver)]
    public void OnTheMenuScreensThereIsNothingToPause(GameState state)
    {
        Game.GameState = state;
        Assert.False(Menu.Pause());
        // False means the menu did not use the key.
        Assert.False(Menu.Back());
        Assert.False(Menu.IsPaused);
        Assert.Equal(1f, runtime.Clock.TimeScale);
    }

    [Fact]
    public void ResumingGivesBackTheTimeScaleInForceBeforeOrSetWhilePaused()
    {
        StartPlaying();
        runtime.Clock.TimeScale = 0.5f;
        Assert.True(Menu.Pause());
        runtime.StepSeconds(0.3f);
        Assert.Equal(0f, runtime.Clock.TimeScale);
        Menu.Resume();
        // The scale comes back as 0.5, the value it had before the pause, and not as a fixed 1.
        Assert.Equal(0.5f, runtime.Clock.TimeScale);

        Menu.Toggle();
        Assert.True(Menu.IsPaused);
        // Someone sets the scale while the game is paused: the pause holds, and theirs comes back.
        runtime.Clock.TimeScale = 0.8f;
        // The pause takes note of the new scale and sets 0 again during a step, so one is needed
        // before the check.
        runtime.Step();
        Assert.Equal(0f, runtime.Clock.TimeScale);
        Menu.Toggle();
        Assert.Equal(0.8f, runtime.Clock.TimeScale);
    }

    [Fact]
    public void NoPauseOverTheExitQuestion()
    {
        StartPlaying();
        // Opens the question over a running game, without a pause beneath it.
        Dialog.RequestClose();
        runtime.Step();
        Assert.False(Menu.Pause());
        Dialog.No();
        // Once the question is answered with No, the same call succeeds, so it was the question
        // that stood in the way.
        Assert.True(Menu.Pause());
    }
}
