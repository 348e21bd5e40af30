/*
 * Presses lines of keys in the loaded game scene and compares one outcome, read back as text, with
 * the expected word. A theory row passes through three steps: GoTo brings up the screen, the
 * inherited Keys presses the keys, and What reads the focused button, the game state, the exit
 * question or the quit request. The steps share the scene loaded in the constructor, so GoTo has
 * to finish its screen before a key is pressed.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests.Platform;

/// <summary>The game's screens worked with the keyboard alone, in the real scene.</summary>
public sealed class KeyboardTests : RealGameFixture
{
    public KeyboardTests() => LoadGame(seed: 7);

    /// <summary>
    /// A name without a case, such as "start", leaves the scene as the constructor loaded it.
    /// </summary>
    void GoTo(string screen)
    {
        switch (screen)
        {
            case "gameover":
                Game.PreGameStarting();
                runtime.StepSeconds(3.5f);
                Game.GameOver();
                runtime.StepSeconds(2f);
                // The game-over interstitial, closed as a viewer would once it lets them.
                while (AdNetwork.Shared.ShownCard is { CanClose: false })
                {
                    // The loop also ends when no card is shown, because a null ShownCard does not
                    // match the pattern.
                    runtime.Step();
                }

                runtime.FindObjectOfType<AdScreen>()!.CloseButton?.Click();
                runtime.StepSeconds(1.5f);
                // Checked here so that a set-up that missed the game-over screen fails before any
                // key is blamed.
                Assert.Equal(GameState.GameOver, Game.GameState);
                break;
            case "settings":
                UIManager.Instance!.ShowSettingsUI();
                runtime.Step();
                break;
            case "exit":
                // With nothing asked yet, Back opens the question; the "exit" rows start from it
                // showing.
                ExitConfirmation.Find(runtime)!.Back();
                runtime.Step();
                break;
        }
    }

    /// <summary>
    /// "focus" has no arm of its own: it takes the default, which gives "none" when no button has
    /// the focus.
    /// </summary>
    string What(string screen) => screen switch
    {
        "quit" => runtime.QuitRequested ? "quit" : "stays",
        "state" => Game.GameState.ToString(),
        "dialog" => ExitConfirmation.Find(runtime)!.IsShowing ? "asking" : "closed",
        _ => runtime.UI.FocusedButton?.SceneObject.Name ?? "none",
    };

    [Theory]
    [InlineData("start", "Tab", "focus", "playBtn")]
    [InlineData("start", "Enter", "state", "PrePlaying")]
    [InlineData("start", "Space", "state", "PrePlaying")]
    [InlineData("start", "Down Down", "focus", "dailyRoadBtn")]
    [InlineData("start", "Down Down Down", "focus", "vehiclesBtn")]
    [InlineData("start", "Down Down Down Left", "focus", "settingsBtn")]
    [InlineData("start", "Down Down Down Left Enter", "focus", "soundOnBtn")]
    [InlineData("start", "Down Down Down Right", "focus", "awardsBtn")] // RATE hidden: nothing between
    [InlineData("start", "Down Down Down Right Enter", "focus", "closeAwardsBtn")]
    [InlineData("start", "Down Down Down Right Enter Enter", "focus", "awardsBtn")]
    [InlineData("gameover", "Tab", "focus", "restartBtn")]
    [InlineData("gameover", "Down Down", "focus", "VideoBtn")]
    [InlineData("settings", "Tab", "focus", "soundOnBtn")]
    [InlineData("settings", "Down Down Down Down Down Down Down Down", "focus", "closeSettingsBtn")]
    [InlineData("exit", "Tab", "focus", "exitNoBtn")]
    [InlineData("exit", "Enter", "dialog", "closed")]
    [InlineData("exit", "Enter", "quit", "stays")]
    [InlineData("exit", "N", "dialog", "closed")]
    [InlineData("exit", "Y", "quit", "quit")]
    [InlineData("exit", "Left Left Enter", "quit", "quit")]
    [InlineData("exit", "Tab Tab Enter", "quit", "quit")]
    public void KeysWorkEveryScreen(string screen, string keys, string what, string expected)
    {
        GoTo(screen);
        Keys(keys);
        Assert.Equal(expected, What(what));
    }

    [Fact]
    public void EnterOnTheGameOverScreenRestarts()
    {
        GoTo("gameover");
        Keys("Enter");
        runtime.StepSeconds(1f);
        // Whichever state the restart has reached after a second is accepted, as long as it is no
        // longer GameOver.
        Assert.NotEqual(GameState.GameOver, Game.GameState);
        Assert.Equal(1, GameManager.GameCount);
    }
}
