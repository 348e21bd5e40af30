/*
 * Drives the loaded game scene through its own managers and buttons, then checks what its
 * interface shows. The constructor builds a runtime on a private folder and loads the scene, each
 * test moves time on with Step or StepSeconds, and Dispose takes the scene and folder away again.
 * The managers are reached through static Instance properties and the ad network through a static
 * Shared, so state outlives a test unless it is replaced or reset. Rectangles, hit tests and draw
 * order are read after a call to Layout, which has to follow any change of window size or screen.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests.Scene;

/// <summary>What the player sees around a game in the real scene: the steering hint, and the game-over screen over a fall's darkness.</summary>
public sealed class ScreenFeedbackTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance a folder of its own; xUnit builds a new instance for every test
    /// case, so no two cases share files.
    /// </summary>
    readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchback-feedback-" + Guid.NewGuid().ToString("N"));
    readonly Runtime runtime;

    /// <summary>
    /// The ad network and the random seed are set before the scene loads, so whatever reads them
    /// while loading gets this test's values. The steps at the end let the scene run a little
    /// before the first assertion.
    /// </summary>
    public ScreenFeedbackTests()
    {
        runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true, DataFolder = folder });
        AdNetwork.Shared = new AdNetwork();
        Rng.Seed(7);
        Log.ClearCapture();
        runtime.LoadScene(Switchback.Game.GameScene.Register(runtime));
        runtime.Step(5);
    }

    public void Dispose()
    {
        // ToList copies the roots first, so destroying one cannot disturb the collection being
        // walked.
        foreach (var root in runtime.Roots.ToList())
        {
            SceneObject.DestroyNow(root);
        }

        // Directory.Delete throws when the folder is missing, so a run that wrote nothing must
        // skip it.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        // Shared is static: a fresh network keeps ads, and settings such as
        // InterstitialGamesApart, from reaching the next test.
        AdNetwork.Shared = new AdNetwork();
        Log.ClearCapture();
    }

    /// <summary>
    /// Looked up on each use rather than kept in a field, so it gives the instance current at that
    /// moment.
    /// </summary>
    static GameManager Game => GameManager.Instance!;

    bool HintShown => runtime.Find("steeringHint") is not null;

    [Fact]
    public void TheSteeringHintShowsThroughTheLeadInOnlyAndLetsPressesSteer()
    {
        Assert.False(HintShown);

        // The lead-in is still running after 0.5 s and over by 3.5 s, which is why tests that need
        // a running game step 4 s from here.
        UIManager.Instance!.StartPrePlayingGame();
        runtime.StepSeconds(0.5f);
        Assert.Equal(GameState.PrePlaying, Game.GameState);
        Assert.True(HintShown);
        var hint = runtime.Find("steeringHint")!.GetComponent<UIRect>()!;
        // Layout places the hint's rectangle before its centre is used. A null hit there means
        // nothing in the interface takes the press, so it is left for steering.
        runtime.UI.Layout(runtime);
        Assert.Null(runtime.UI.HitTest(hint.ScreenRect.Center));

        runtime.StepSeconds(3f);
        Assert.Equal(GameState.Playing, Game.GameState);
        Assert.False(HintShown);

        Game.GameOver();
        runtime.Step();
        Assert.False(HintShown);
    }

    [Fact]
    public void TheGameOverScreenDrawsOverTheDarknessOfAFall()
    {
        UIManager.Instance!.StartPrePlayingGame();
        runtime.StepSeconds(4f);
        Game.GameOver();
        runtime.StepSeconds(0.5f);
        // Close the interstitial, so the game-over screen comes up.
        runtime.StepSeconds(3f);
        runtime.FindObjectOfType<AdScreen>()!.CloseButton?.Click();
        runtime.StepSeconds(1.5f);

        runtime.UI.Layout(runtime);
        // Graphics is read as the order of drawing: a later index lies on top of an earlier one.
        var drawn = runtime.UI.Graphics.Select(g => g.SceneObject.Name).ToList();
        var restart = drawn.IndexOf("restartBtn");
        // IndexOf gives -1 for a missing name, so the button has to be found before its index can
        // be compared.
        Assert.True(restart >= 0, "the game-over screen is up");
        Assert.True(drawn.IndexOf("darkImg") < restart, "the darkness is drawn under the restart button");
        // Being drawn on top is not enough: a press at the button's centre must also reach the
        // button and not the darkness.
        Assert.Same(runtime.Find("restartBtn")!.GetComponent<UIButton>(), runtime.UI.HitTest(runtime.Find("restartBtn")!.GetComponent<UIRect>()!.ScreenRect.Center));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void BestCoinsAndTheVehicleArrowsStayOnScreenAtAnyWindowShape(int width, int height)
    {
        // The size goes in before Layout, which works the rectangles out from it.
        runtime.Input.ScreenWidth = width;
        runtime.Input.ScreenHeight = height;
        runtime.UI.Layout(runtime);

        string[] corners = ["bestCaption", "bestScore", "coinText", "coinIcon"];
        foreach (var name in corners)
        {
            // The search starts at the header, so an object of the same name elsewhere in the
            // scene is not measured instead.
            var rect = runtime.Find("header")!.Transform.Find(name)!.SceneObject.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(rect.X >= 0f && rect.Right <= width, $"{name} at {rect} leaves a {width}×{height} window");
        }

        // The vehicle screen's arrows too: without them no other vehicle can be chosen.
        UIManager.Instance!.ShowCharacterSelectionScene();
        // The vehicle screen has only now been opened, so its rectangles need a layout of their
        // own.
        runtime.UI.Layout(runtime);
        foreach (var name in (string[])["previousBtn", "nextBtn"])
        {
            var rect = runtime.Find(name)!.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(rect.X >= 0f && rect.Right <= width, $"{name} at {rect} leaves a {width}×{height} window");
            Assert.False(rect.Contains(runtime.Find("characterName")!.GetComponent<UIRect>()!.ScreenRect.Center), $"{name} covers the vehicle's name");
            var view = runtime.Find("characterPreview")!.GetComponent<UIRect>()!.ScreenRect;
            // Two rectangles overlap only when they overlap on both axes; an arrow beside the
            // vehicle fails one of the four comparisons and passes.
            Assert.False(rect.X < view.Right && view.X < rect.Right && rect.Y < view.Bottom && view.Y < rect.Bottom, $"{name} at {rect} covers the vehicle shown at {view}");
        }
    }

    /// <summary>Every pair of buttons on show whose rectangles cross, by name.</summary>
    List<string> OverlappingButtons()
    {
        runtime.UI.Layout(runtime);
        // Only active buttons with a text on or beneath them are compared; one without a label is
        // left out.
        var shown = runtime.UI.Buttons.Where(b => b.IsActiveAndEnabled && b.SceneObject.GetComponentInChildren<UIText>() is not null).ToList();
        var crossing = new List<string>();
        for (var i = 0; i < shown.Count; i++)
        {
            // Starting at i + 1 takes each pair once and never sets a button against itself.
            for (var j = i + 1; j < shown.Count; j++)
            {
                ScreenRect a = shown[i].ScreenRect, b = shown[j].ScreenRect;
                // Strict comparisons let buttons touch: with a from 100 to 200 and b from 200 to
                // 300 across, b.X < a.Right is 200 < 200, so they do not cross.
                if (a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom)
                {
                    crossing.Add($"{shown[i].SceneObject.Name} {a} × {shown[j].SceneObject.Name} {b}");
                }
            }
        }

        return crossing;
    }

    [Theory]
    [InlineData(false, 1280, 720)]
    [InlineData(true, 1280, 720)]
    [InlineData(false, 800, 600)]
    [InlineData(false, 720, 1280)]
    [InlineData(true, 720, 1280)]
    [InlineData(false, 2560, 1080)]
    [InlineData(true, 800, 600)]
    [InlineData(true, 2560, 1080)]
    public void NoTwoButtonsOfTheStartOrGameOverScreenCrossEachOther(bool gameOver, int width, int height)
    {
        runtime.Input.ScreenWidth = width;
        runtime.Input.ScreenHeight = height;
        // Without a game over, the screen measured is the one the scene opens with.
        if (gameOver)
        {
            // As the window offers it: the replay of the game just ended.
            ReplayWatch.Player = static _ => { };
            ReplayWatch.LastFile = "last.replay";
            UIManager.Instance!.StartPrePlayingGame();
            runtime.StepSeconds(4f);
            Game.GameOver();
            runtime.StepSeconds(2f);
            runtime.FindObjectOfType<AdScreen>()!.CloseButton?.Click();
            runtime.StepSeconds(2f);
            Assert.True(runtime.Find("restartBtn")!.ActiveInHierarchy, "the game-over screen is up");
            Assert.True(runtime.Find("dailyRoadBtn")!.ActiveInHierarchy, "the daily road is offered after the game");
            Assert.True(runtime.Find("watchReplayBtn")!.ActiveInHierarchy, "the game just ended can be watched");
            Assert.True(runtime.Find("VideoBtn")!.ActiveInHierarchy, "a continue is offered");
        }

        try
        {
            var crossing = OverlappingButtons();
            // The crossing pairs are joined into the message, so a failure lists all of them with
            // their rectangles.
            Assert.True(crossing.Count == 0, string.Join("\n", crossing));
        }
        finally
        {
            // ReplayWatch holds static state, so it is cleared even when the assertion throws.
            ReplayWatch.ResetClassState();
        }
    }

    [Fact]
    public void PanelsOverTheScreensHideTheLabelsUnderThem()
    {
        var ui = UIManager.Instance!;
        SceneObject[] panels = [ui.settingsUI!, ui.rewardUI!, ui.UnlockCharacterUI!, ui.shareUI!];

        // Alpha must be exactly 1: anything less would let the labels beneath show through.
        Assert.All(panels, p => Assert.Equal(1f, p.GetComponent<UIImage>()!.Color.A));
    }

    /// <summary>
    /// A missing object gives null, and null == true is false, so absent and inactive both count as
    /// not showing.
    /// </summary>
    bool Showing(string name) => runtime.Find(name)?.ActiveInHierarchy == true;

    [Fact]
    public void TheVehicleScreenShowsTheVehicleBrowsedAndUnlockSelectsWhatItBought()
    {
        var roster = CharacterManager.Instance!;
        UIManager.Instance!.ShowCharacterSelectionScene();
        runtime.Step();
        var scroller = runtime.FindObjectOfType<CharacterScroller>()!;
        var preview = runtime.Find("characterPreview")!.GetComponent<UIModelView>()!;
        Assert.Same(roster.characters[roster.CurrentCharacterIndex].Prototype, preview.Model);
        Assert.NotEmpty(preview.Parts);
        Assert.True(Showing("selectedMark"), "the vehicle in use says so");
        Assert.False(Showing("selectBtn"));

        // Browsing shows each vehicle in turn, with its name and, while locked, its price.
        var locked = Enumerable.Range(0, roster.characters.Count).First(i => !roster.CharacterAt(i)!.IsUnlocked);
        // Next has to reach the locked index for this loop to end.
        while (scroller.FocusedIndex != locked)
        {
            scroller.Next();
        }

        var character = roster.CharacterAt(locked)!;
        Assert.Same(roster.characters[locked].Prototype, preview.Model);
        Assert.Equal(character.characterName.ToUpperInvariant(), runtime.Find("characterName")!.GetComponent<UIText>()!.Text);
        Assert.Equal(character.price.ToString(System.Globalization.CultureInfo.InvariantCulture), runtime.Find("characterPrice")!.GetComponent<UIText>()!.Text);
        Assert.False(Showing("selectedMark"));

        // Adding the full price makes the purchase affordable even from an empty purse.
        CoinManager.Instance!.AddCoins(character.price);
        runtime.Find("unlockBtn")!.GetComponent<UIButton>()!.Click();
        runtime.Step(2);
        Assert.Equal(locked, roster.CurrentCharacterIndex);
        Assert.True(Showing("selectedMark"), "what was bought is the one in use");
        // The vehicle in the scene must have changed too, not just the index the roster holds.
        Assert.Equal(locked, runtime.FindObjectOfType<PlayerController>()!.GetComponent<Character>()!.characterSequenceNumber);
        Assert.Equal("", runtime.Find("characterPrice")!.GetComponent<UIText>()!.Text);
    }

    /// <summary>The texts on screen now that read as <paramref name="number"/>.</summary>
    int Shown(int number)
    {
        runtime.UI.Layout(runtime);
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The whole text must match, so 7 is not counted in "70", and texts faded to almost
        // nothing are passed over.
        return runtime.UI.Graphics.Count(g => g is UIText t && t.Text == text && t.DrawColor.A > 0.01f);
    }

    [Theory]
    [InlineData(7, 0)] // a new best: the score once, no best line
    [InlineData(4, 9)] // short of the best: each once
    [InlineData(5, 5)] // level with it: the one number once
    public void TheGameOverScreenShowsEachNumberOnce(int points, int storedBest)
    {
        // Stored before the reset and the start of the game, so both run with this best in place.
        runtime.Preferences.SetInt(ScoreManager.HIGHSCORE, storedBest);
        ScoreManager.Instance!.Reset();
        UIManager.Instance!.StartPrePlayingGame();
        runtime.StepSeconds(4f);
        // Put away, so no gate it would drive through after the game over adds to the points.
        Game.HidePlayer();
        for (var i = 0; i < points; i++)
        {
            ScoreManager.Instance!.AddScore(1);
        }

        Game.GameOver();
        runtime.StepSeconds(1.5f);
        Assert.True(runtime.Find("restartBtn")!.ActiveInHierarchy, "the game-over screen is up");

        Assert.Equal(1, Shown(points));
        // With 4 points and a best of 9 this looks for one 9 beside the one 4; with 7 and 0, or 5
        // and 5, it is the same number as above, so a second line repeating it would fail.
        Assert.Equal(1, Shown(Math.Max(points, storedBest)));
        // Strictly greater: 5 against a best of 5 is no new best.
        Assert.Equal(points > storedBest, runtime.Find("newBestScore")?.ActiveInHierarchy == true);
    }

    [Fact]
    public void AContinueEarnedByARewardedVideoWaitsBehindItsCardUntilItCloses()
    {
        // Every game over shows an interstitial, the first one too.
        AdNetwork.Shared.Settings.InterstitialGamesApart = 0;
        UIManager.Instance!.StartPrePlayingGame();
        runtime.StepSeconds(4f);
        Game.GameOver();
        var ads = runtime.FindObjectOfType<AdScreen>()!;
        runtime.StepSeconds(4f);
        ads.CloseButton!.Click();
        runtime.StepSeconds(1.5f);
        Assert.Equal(GameState.GameOver, Game.GameState);
        // Time runs again once the interstitial is closed, so the zero found later comes from the
        // rewarded video.
        Assert.Equal(1f, runtime.Clock.TimeScale);

        runtime.Find("VideoBtn")!.GetComponent<UIButton>()!.Click();
        runtime.StepSeconds(10f);

        // The reward is earned and the continue granted, but nothing moves behind the card.
        Assert.NotNull(ads.CloseButton);
        Assert.Equal(0f, runtime.Clock.TimeScale);
        var vehicle = runtime.FindObjectOfType<PlayerController>()!.Transform;
        // The position is compared exactly across a further second, so even a slight drift behind
        // the card fails.
        var held = vehicle.Position;
        runtime.StepSeconds(1f);
        Assert.Equal(held, vehicle.Position);

        ads.CloseButton!.Click();
        runtime.StepSeconds(2f);
        Assert.Null(ads.CloseButton);
        Assert.Equal(1f, runtime.Clock.TimeScale);
        Assert.Equal(GameState.Playing, GameManager.Instance!.GameState);
        Assert.True(ScoreManager.Instance!.Score > 0, "the continue keeps the score");
    }
}
