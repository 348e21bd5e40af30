/*
 * Drives the loaded game scene through its menus, runs and ad cards, and checks the exit dialog
 * and what is stored on disk. GoTo and PlayOneGame bring the game to a wanted state, Press clicks
 * buttons as a player would reach them, and AssertKept reads the stored results back. The dialog
 * has two ways in: Back, which answers whether it used the key, and RequestClose, for closing the
 * window. Time has to be stepped after an action, because screens and state changes follow over
 * later frames.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests.Platform;

/// <summary>
/// The exit dialog in the real game scene: when the back key opens it, and what its buttons do;
/// and that quitting, through the dialog or not, writes what the game keeps.
/// </summary>
public sealed class ExitConfirmationTests : RealGameFixture
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each one begins in a freshly loaded
    /// game with the same seed.
    /// </summary>
    public ExitConfirmationTests() => LoadGame(seed: 7);

    /// <summary>
    /// Looked up on each use, not cached, so it follows whatever dialog the current scene holds.
    /// </summary>
    ExitConfirmation Dialog => ExitConfirmation.Find(runtime)!;

    void Press(string buttonName)
    {
        var button = runtime.Find(buttonName)?.GetComponent<UIButton>();
        Assert.True(button is not null, $"{buttonName} is not on screen");
        Press(button);
    }

    void Press(UIButton button)
    {
        // What a press on the button's middle reaches: nothing may cover it.
        runtime.UI.Layout(runtime);
        // Layout has to run first, so that the rectangle is current when its centre is tested. A
        // click alone would succeed even on a button hidden under another panel.
        Assert.Same(button, runtime.UI.HitTest(button.ScreenRect.Center));
        button.Click();
        runtime.Step();
    }

    /// <summary>
    /// Walks forward from the menu through the states in order and stops at the one asked for,
    /// asserting each on the way. It expects a game still in Prepare, where playBtn can be pressed.
    /// </summary>
    void GoTo(GameState state)
    {
        if (state == GameState.Prepare)
        {
            return;
        }

        Press("playBtn");
        runtime.StepSeconds(0.5f);
        Assert.Equal(GameState.PrePlaying, Game.GameState);
        if (state == GameState.PrePlaying)
        {
            return;
        }

        runtime.StepSeconds(3f);
        Assert.Equal(GameState.Playing, Game.GameState);
        if (state == GameState.GameOver)
        {
            // Ends the run directly rather than by a crash, so the test does not depend on what
            // the road puts in the way.
            Game.GameOver();
            runtime.StepSeconds(2f);
            Assert.Equal(GameState.GameOver, Game.GameState);
        }
    }

    [Theory]
    [InlineData(GameState.Prepare, true)]
    [InlineData(GameState.PrePlaying, false)]
    [InlineData(GameState.Playing, false)]
    [InlineData(GameState.GameOver, true)]
    public void BackKeyAsksOnlyOnTheMenuScreens(GameState state, bool asks)
    {
        GoTo(state);

        // The return value tells the caller whether the key was used; during a run it is false and
        // no dialog appears.
        Assert.Equal(asks, Dialog.Back());
        runtime.Step();

        Assert.Equal(asks, Dialog.IsShowing);
        // The button may be missing altogether while the dialog is closed, and comparing with true
        // counts that as not shown.
        Assert.Equal(asks, runtime.Find("exitYesBtn")?.ActiveInHierarchy == true);
        Assert.False(runtime.QuitRequested);
    }

    [Theory]
    [InlineData("settingsBtn", "settingsUI")]
    [InlineData("vehiclesBtn", "characterSelectionUI")]
    [InlineData("reward", "rewardUI")]
    public void BackKeyFirstClosesAnOpenPanelThenAsks(string opener, string panel)
    {
        if (opener == "reward")
        {
            // A daily gift or rewarded coins being presented.
            UIManager.Instance!.ShowRewardUI(40);
            runtime.Step();
        }
        else
        {
            Press(opener);
        }

        Assert.NotNull(runtime.Find(panel));

        // One press does one thing: it closes the panel and leaves the dialog shut. A second
        // press, with nothing left to close, opens the dialog.
        Assert.True(Dialog.Back());
        runtime.Step();
        Assert.Null(runtime.Find(panel));
        Assert.False(Dialog.IsShowing);
        Assert.NotNull(runtime.Find("playBtn"));

        Assert.True(Dialog.Back());
        Assert.True(Dialog.IsShowing);
    }

    [Fact]
    public void ShowsTheKitsTexts()
    {
        Dialog.Back();
        runtime.Step();

        string[] texts = ["Exit Game", "Are you sure you want to exit?", "Yes", "No"];
        var shown = runtime.FindObjectsOfType<UIText>().Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Text).ToList();
        Assert.All(texts, t => Assert.Contains(t, shown));
    }

    [Fact]
    public void NoAndTheBackKeyCloseItAndTheGameGoesOn()
    {
        Dialog.Back();
        runtime.Step();
        Press("exitNoBtn");

        Assert.False(Dialog.IsShowing);
        Assert.False(runtime.QuitRequested);
        // The dialog holds game time while it is open, so answering No has to set it running
        // again.
        Assert.Equal(1f, runtime.Clock.TimeScale);

        Dialog.Back();
        Assert.True(Dialog.Back(), "the back key closes the open dialog");
        Assert.False(Dialog.IsShowing);

        // Starting a run shows that the closed dialog leaves nothing behind to cover the menu's
        // buttons.
        Press("playBtn");
        Assert.Equal(GameState.PrePlaying, Game.GameState);
    }

    /// <summary>Plays one game scoring <paramref name="points"/>, through to the game-over screen.</summary>
    void PlayOneGame(int points)
    {
        GoTo(GameState.Playing);
        for (var i = 0; i < points; i++)
        {
            ScoreManager.Instance!.AddScore(1);
        }

        Game.GameOver();
        runtime.StepSeconds(3f);
        Assert.Equal(GameState.GameOver, Game.GameState);
    }

    void AssertKept(SaveFile save)
    {
        var best = ScoreManager.Instance!.HighScore;
        // A lower bound, because the vehicle may pass gates and score beyond the points the test
        // added.
        Assert.True(best >= 3, "the game's points count toward the best score");
        Assert.True(runtime.QuitRequested);
        Assert.True(File.Exists(save.FilePath));
        // Reloading replaces the value in memory with the file's. If the probe had not been
        // written, the fallback would come back instead.
        save.Load();
        Assert.Equal("kept", save.GetValue("probe", "lost"));

        // Read back from the file, as the next run will.
        var stored = new Preferences(folder);
        Assert.Equal(best, stored.GetInt(ScoreManager.HIGHSCORE));
        // Expects one finished game. The test that restarts and quits in mid-run gets the same
        // count, so a run only begun does not add to it.
        Assert.Equal(1, stored.GetInt(GameManager.PlayTimeKey));
    }

    [Fact]
    public void YesWritesTheSaveFileAndThePreferencesAndQuits()
    {
        EveryGameOverShowsAnInterstitial();
        PlayOneGame(3);
        var save = runtime.FindObjectOfType<SaveFile>()!;
        save.SetValue("probe", "kept");
        // No file exists before quitting, so the one found afterwards must have been written by
        // the quit.
        Assert.False(File.Exists(save.FilePath));
        Assert.True(runtime.FindObjectOfType<AdScreen>()!.CloseButton is not null, "the game-over interstitial is up, and the dialog must show above it");

        // Closing the window asks even over the card.
        Dialog.RequestClose();
        runtime.Step();
        Press("exitYesBtn");

        AssertKept(save);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.None)] // the back key as the window hands it over
    public void TheAdCardClosesOnItsKeysWithoutTheExitDialog(Key key)
    {
        EveryGameOverShowsAnInterstitial();
        var keys = new ManualInput();
        // The scripted keyboard is installed before the run, so no other input reaches the game
        // while the card is up.
        runtime.InputSource = keys;
        PlayOneGame(3);
        var ads = runtime.FindObjectOfType<AdScreen>()!;
        Assert.NotNull(ads.CloseButton);
        Assert.Equal(0f, runtime.Clock.TimeScale);

        if (key == Key.None)
        {
            // With the card up, the back key is used to close it, so Back answers true although no
            // dialog opens.
            Assert.True(Dialog.Back());
        }
        else
        {
            keys.Tap(key);
        }

        runtime.Step(2);
        Assert.Null(ads.CloseButton);
        Assert.False(Dialog.IsShowing);
        Assert.Equal(1f, runtime.Clock.TimeScale);

        // The game-over screen follows; the same key does not restart behind the card's back.
        runtime.StepSeconds(1.5f);
        Assert.Equal(GameState.GameOver, Game.GameState);
        Assert.True(runtime.Find("restartBtn")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void EnterAndSpaceCloseARewardedCardOnlyOnceItHasPaid(Key key)
    {
        var keys = new ManualInput();
        runtime.InputSource = keys;
        GoTo(GameState.GameOver);
        runtime.StepSeconds(1f);
        Press("VideoBtn");
        runtime.StepSeconds(1f);
        var ads = runtime.FindObjectOfType<AdScreen>()!;
        Assert.NotNull(ads.CloseButton);

        // Too early: the video has not played to its end, so the key must leave the card open.
        keys.Tap(key);
        runtime.Step(2);
        Assert.NotNull(ads.CloseButton);

        // Steps through the configured video length, after which the same key is accepted.
        runtime.StepSeconds(AdNetwork.Shared.Settings.VideoLength);
        keys.Tap(key);
        runtime.Step(2);
        Assert.Null(ads.CloseButton);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    [InlineData(Key.R)]
    public void RestartKeysRestartOnceTheGameOverScreenOffersIt(Key key)
    {
        var keys = new ManualInput();
        runtime.InputSource = keys;
        GoTo(GameState.Playing);
        Game.GameOver();
        runtime.StepSeconds(0.5f);
        // Pressed half a second after the game over, before the restart button is shown; the key
        // must be ignored, not remembered for later.
        keys.Tap(key);
        runtime.StepSeconds(0.3f);
        Assert.False(runtime.Find("restartBtn")?.ActiveInHierarchy == true);
        Assert.Equal(GameState.GameOver, Game.GameState);

        runtime.StepSeconds(1f);
        Assert.True(runtime.Find("restartBtn")!.ActiveInHierarchy);
        // By now 1.8 s have passed and the button is up, so the same key starts a new run.
        keys.Tap(key);
        runtime.StepSeconds(0.5f);
        Assert.Equal(GameState.Playing, Game.GameState);
        Assert.False(Dialog.IsShowing);
    }

    /// <summary>The network's frequency cap off, so the first game over already shows an interstitial.</summary>
    static void EveryGameOverShowsAnInterstitial() => AdNetwork.Shared.Settings.InterstitialGamesApart = 0;

    [Fact]
    public void AGameOverWritesTheBestScoreAndThePlayCountWithoutWaitingForTheQuit()
    {
        GoTo(GameState.Playing);
        for (var i = 0; i < 3; i++)
        {
            ScoreManager.Instance!.AddScore(1);
        }

        // The forced game over leaves the vehicle driving, and gates it passes later still count
        // toward the best score; what must be stored is the best as the game over left it.
        Game.GameOver();
        var best = ScoreManager.Instance!.HighScore;
        Assert.True(best >= 3);
        runtime.StepSeconds(0.5f);

        var stored = new Preferences(folder);
        // No quit has been requested, so the values just read from disk were written by the game
        // over itself.
        Assert.False(runtime.QuitRequested);
        Assert.True(stored.GetInt(ScoreManager.HIGHSCORE) >= best, "the best score is stored");
        Assert.Equal(1, stored.GetInt(GameManager.PlayTimeKey));
    }

    [Fact]
    public void QuittingWithoutTheDialogWritesTheSameMidRun()
    {
        EveryGameOverShowsAnInterstitial();
        PlayOneGame(3);
        runtime.StepSeconds(2f);
        // The card covers the game-over screen and holds time, so it must be closed before the
        // restart button can appear and be pressed.
        Press(runtime.FindObjectOfType<AdScreen>()!.CloseButton!);
        runtime.StepSeconds(1.5f);
        Press("restartBtn");
        runtime.StepSeconds(4f);
        Assert.Equal(GameState.Playing, Game.GameState);
        var save = runtime.FindObjectOfType<SaveFile>()!;
        save.SetValue("probe", "kept");

        // Quits without going through the dialog, in the middle of the second run; the first run's
        // results and the probe must still reach the disk.
        runtime.Quit();

        AssertKept(save);
    }

    [Fact]
    public void ClosingTheWindowMidRunAsksAndHoldsGameTimeUntilAnswered()
    {
        GoTo(GameState.Playing);
        var vehicle = runtime.FindObjectOfType<PlayerController>()!.Transform;

        // During a run the back key does not ask, but closing the window does, and the dialog
        // stops game time at once.
        Dialog.RequestClose();
        // Read after the request, so any movement during the next second would show that time was
        // not held.
        var held = vehicle.Position;
        runtime.StepSeconds(1f);

        Assert.True(Dialog.IsShowing);
        Assert.Equal(0f, runtime.Clock.TimeScale);
        Assert.Equal(held, vehicle.Position);
        Assert.True(Dialog.Back());
        Assert.False(Dialog.IsShowing);

        // Dismissing the dialog with the back key restores the time scale and leaves the run in
        // progress.
        Assert.Equal(1f, runtime.Clock.TimeScale);
        Assert.Equal(GameState.Playing, Game.GameState);
    }
}
