/*
 * Checks the game's screens through UIManager: which panels show in each state, what the buttons
 * do, and how adverts, the daily gift, the rival panel and the vehicle giveaway fit in. Screens
 * builds a ScreensFixture with a fixed clock and adjustable adverts, and each test then presses
 * controls or calls the manager and steps the runtime until timed changes have happened. Shown
 * judges visibility by a panel being active in the hierarchy, so a hidden parent hides its
 * children too. Three clocks matter here: frames, game time, which a full-screen advert stops, and
 * the wall clock, which moves only when a test sets it.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Tests.Screens;

namespace Switchback.Game.Tests.Game;

public class UIManagerTests
{
    static readonly DateTime Noon = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Local);

    /// <summary>The full screens with the kit around them; the interstitial fills only when asked, and then after every game.</summary>
    static ScreensFixture Screens(bool interstitials = false, bool premium = false, int minReward = 20, int maxReward = 60,
        Action<Runtime>? before = null)
    {
        // The clock is a static hook, set before the fixture is built so that its components meet
        // noon from their first frame. It stays at noon however long the runtime is stepped.
        WallClock.LocalNow = () => Noon;
        var settings = new AdNetworkSettings { LoadLatency = 0f, Fill = interstitials ? 1f : 0f, InterstitialGamesApart = 0 };
        return new ScreensFixture(settings, runtime =>
        {
            // Runs ahead of the components added here, so that a stored best score, for example,
            // is in the preferences before they are built.
            before?.Invoke(runtime);
            new SceneObject(runtime, "Sound").AddComponent<SoundManager>();
            var daily = new SceneObject(runtime, "Daily").AddComponent<DailyRewardController>();
            daily.minRewardValue = minReward;
            daily.maxRewardValue = maxReward;
            new SceneObject(runtime, "Features").AddComponent<FeaturesManager>().enablePremiumFeatures = premium;
            var roster = new SceneObject(runtime, "Roster").AddComponent<CharacterManager>();
            // Only the Van is free; the Bus at index 2 has to start locked for the giveaway test
            // to mean anything.
            roster.characters = [RosterEntry.Car(0, "Van", 100, free: true), RosterEntry.Car(1, "Jeep", 100), RosterEntry.Car(2, "Bus", 100)];
        }, fullScreens: true);
    }

    /// <summary>
    /// Presses a button by calling it directly, with no pointer or layout involved. That would also
    /// work on a hidden button, so visibility is asserted first, and a test can't go on through a
    /// control the player couldn't reach.
    /// </summary>
    static void Click(SceneObject? control)
    {
        Assert.NotNull(control);
        Assert.True(control.ActiveInHierarchy, control.Name + " is not on screen");
        control.GetComponent<UIButton>()!.Click();
    }

    /// <summary>
    /// A null reference counts as not shown, so an unassigned panel fails a check for showing but
    /// passes one for hiding.
    /// </summary>
    static bool Shown(SceneObject? obj) => obj is { ActiveInHierarchy: true };

    [Fact]
    public void TheFirstStartScreenOffersPlayMenuCoinsAndTheDailyGift()
    {
        using var f = Screens();
        var ui = f.UI;

        Assert.True(Shown(ui.playBtn));
        Assert.True(Shown(ui.title));
        Assert.True(Shown(ui.menuButtons));
        Assert.True(Shown(ui.watchRewardedAdBtn));
        Assert.Equal("activate", ui.watchRewardedAdBtn!.GetComponent<UIAnimator>()!.CurrentState);
        Assert.True(Shown(ui.dailyRewardBtn));
        Assert.True(Shown(ui.dailyBestText!.SceneObject));
        Assert.Equal("TODAY'S ROAD: NOT YET DRIVEN", ui.dailyBestText.Text);
        Assert.False(Shown(ui.restartBtn));
        Assert.False(Shown(ui.VideoBtn));
        Assert.False(Shown(ui.shareBtn));
        Assert.False(Shown(ui.score!.SceneObject));
        Assert.False(Shown(ui.characterSelectionUI));
    }

    [Fact]
    public void ADailyGiftSwitchedOffIsNotOfferedOnTheFirstStartScreen()
    {
        using var f = Screens();
        DailyRewardController.Instance!.disable = true;
        // The fixture has already drawn the start screen with the gift on offer, so it must be
        // cleared and drawn again for the switch to count.
        f.UI.Reset();
        f.UI.ShowStartUI();

        Assert.True(Shown(f.UI.playBtn));
        Assert.True(Shown(f.UI.watchRewardedAdBtn));
        Assert.False(Shown(f.UI.dailyRewardBtn));
    }

    [Fact]
    public void AfterAGameOverTheStartScreenNoLongerOffersCoinsOrTheGift()
    {
        using var f = Screens();
        // One finished game is enough to make this no longer the first start, without playing it.
        GameManager.GameCount = 1;
        f.UI.Reset();
        f.UI.ShowStartUI();

        Assert.True(Shown(f.UI.playBtn));
        Assert.False(Shown(f.UI.watchRewardedAdBtn));
        Assert.False(Shown(f.UI.dailyRewardBtn));
    }

    [Fact]
    public void PlayGoesThroughTheLeadInWithTheRivalPanelThenIntoPlay()
    {
        using var f = Screens();
        var ui = f.UI;
        var input = new ManualInput();
        f.Runtime.InputSource = input;

        // A real press and release on the play button.
        f.Runtime.UI.Layout(f.Runtime);
        // Layout is run by hand just before, so that the button's rectangle is there to aim at.
        // Press and release fall in separate frames, because the input is read once a frame and
        // both within one could go unseen.
        input.Hold(ui.playBtn!.GetComponent<UIButton>()!.ScreenRect.Center);
        f.Step();
        input.Release();
        f.Step();

        Assert.Equal(GameState.PrePlaying, GameManager.Instance!.GameState);
        Assert.True(Shown(ui.header));
        Assert.True(Shown(ui.HighScorePanel));
        Assert.False(Shown(ui.playBtn));
        Assert.False(Shown(ui.title));
        Assert.False(Shown(ui.dailyBestText!.SceneObject));
        Assert.False(Shown(ui.menuButtons));
        Assert.False(Shown(ui.dailyRewardBtn));
        Assert.False(Shown(ui.watchRewardedAdBtn));
        Assert.Equal("12", ui.playerScore!.Text);

        // The lead-in ends by itself on game time; 3.1 seconds is just long enough to carry the
        // game past it.
        f.Runtime.StepSeconds(3.1f);
        Assert.Equal(GameState.Playing, GameManager.Instance.GameState);
        Assert.False(Shown(ui.HighScorePanel));
    }

    /// <summary>Every panel and control whose showing or hiding follows the game's state.</summary>
    static readonly string[] Panels =
    [
        "mainCanvas", "characterSelectionUI", "header", "bestCaption", "score", "title", "playBtn", "restartBtn", "VideoBtn",
        "menuButtons", "leaderboardBtn", "shareBtn", "dailyRewardBtn", "watchRewardedAdBtn", "dailyRoadBtn", "dailyBestText",
        "watchReplayBtn", "newBestScore", "endGameBest", "HighScorePanel", "settingsUI", "shareUI", "UnlockCharacterUI",
    ];

    /// <summary>
    /// Turns a name from Panels into the field it stands for. The two lists must be kept in step: a
    /// name without a case here throws, and a panel missing from Panels is not checked in any
    /// state. Labels are reached through their scene object.
    /// </summary>
    static SceneObject? Panel(UIManager ui, string name) => name switch
    {
        "mainCanvas" => ui.mainCanvas,
        "characterSelectionUI" => ui.characterSelectionUI,
        "header" => ui.header,
        "bestCaption" => ui.bestCaption,
        "score" => ui.score?.SceneObject,
        "title" => ui.title,
        "playBtn" => ui.playBtn,
        "restartBtn" => ui.restartBtn,
        "VideoBtn" => ui.VideoBtn,
        "menuButtons" => ui.menuButtons,
        "leaderboardBtn" => ui.leaderboardBtn,
        "shareBtn" => ui.shareBtn,
        "dailyRewardBtn" => ui.dailyRewardBtn,
        "watchRewardedAdBtn" => ui.watchRewardedAdBtn,
        "dailyRoadBtn" => ui.dailyRoadBtn,
        "dailyBestText" => ui.dailyBestText?.SceneObject,
        "watchReplayBtn" => ui.watchReplayBtn,
        "newBestScore" => ui.newBestScore,
        "endGameBest" => ui.endGameBest,
        "HighScorePanel" => ui.HighScorePanel,
        "settingsUI" => ui.settingsUI,
        "shareUI" => ui.shareUI,
        "UnlockCharacterUI" => ui.UnlockCharacterUI,
        _ => throw new ArgumentException(name),
    };

    /// <summary>Drives a first game as a player would, up to <paramref name="stage"/>, scoring two points in play.</summary>
    static void DriveTo(ScreensFixture f, string stage)
    {
        f.Step(2);
        string[] order = ["start", "lead-in", "play", "game over", "continue", "restart"];
        // The position in the list says how far to drive, and each block below runs when its step
        // has been reached. "play" is 2, so it presses play and scores but does not end the game;
        // "continue" and "restart" both pass through the game over and then part by name.
        var last = Array.IndexOf(order, stage);
        // A misspelled stage gives -1, which would otherwise skip each block and quietly test the
        // start screen.
        Assert.True(last >= 0, stage);
        if (last >= 1)
        {
            Click(f.UI.playBtn);
            f.Step();
        }

        if (last >= 2)
        {
            f.Runtime.StepSeconds(3.1f);
            f.Score.AddScore(1);
            f.Score.AddScore(1);
            f.Step();
        }

        if (last >= 3)
        {
            f.UI.EndGame();
            // Adverts don't fill at this point, so no card stops game time and the delay plus a
            // tenth of a second is enough.
            f.Runtime.StepSeconds(UIManager.GameOverScreenDelay + 0.1f);
        }

        if (stage == "continue")
        {
            // Only the continue's video fills, so no interstitial comes between.
            f.Network.Settings.Fill = 1f;
            // Gives the video time to load now that adverts fill; the button could not show one
            // before.
            f.Step(2);
            Click(f.UI.VideoBtn);
            // Watched past its full length, so that closing it earns the continue.
            f.WatchAndClose(f.Network.Settings.VideoLength + 0.1f);
            f.Step(2);
        }
        else if (stage == "restart")
        {
            Click(f.UI.restartBtn);
            // The restart is not immediate: a new manager takes over between 0.1 and 0.3 seconds
            // after the press.
            f.Runtime.StepSeconds(0.3f);
            f.Step(2);
        }
    }

    // A best of 5 stands over the two points of play, so the game over shows the best line and no new-best mark.
    [Theory]
    [InlineData("start", false, GameState.Prepare, "mainCanvas header bestCaption title playBtn menuButtons dailyRewardBtn watchRewardedAdBtn dailyRoadBtn dailyBestText")]
    [InlineData("start", true, GameState.Prepare, "mainCanvas header bestCaption title playBtn menuButtons leaderboardBtn dailyRewardBtn watchRewardedAdBtn dailyRoadBtn dailyBestText")]
    [InlineData("lead-in", false, GameState.PrePlaying, "mainCanvas header bestCaption HighScorePanel")]
    [InlineData("play", false, GameState.Playing, "mainCanvas header bestCaption score")]
    [InlineData("play", true, GameState.Playing, "mainCanvas header bestCaption score")]
    [InlineData("game over", false, GameState.GameOver, "mainCanvas header restartBtn VideoBtn menuButtons dailyRewardBtn dailyRoadBtn endGameBest")]
    [InlineData("game over", true, GameState.GameOver, "mainCanvas header restartBtn VideoBtn menuButtons leaderboardBtn shareBtn dailyRewardBtn watchRewardedAdBtn dailyRoadBtn endGameBest")]
    [InlineData("continue", false, GameState.Playing, "mainCanvas header bestCaption score")]
    [InlineData("restart", false, GameState.Playing, "mainCanvas header bestCaption")]
    [InlineData("restart", true, GameState.Playing, "mainCanvas header bestCaption")]
    public void EachStateOfTheGameShowsItsPanelsAndHidesTheRest(string stage, bool premium, GameState state, string shown)
    {
        using var f = Screens(premium: premium, before: r => r.Preferences.SetInt(ScoreManager.HIGHSCORE, 5));
        DriveTo(f, stage);

        Assert.Equal(state, GameManager.Instance!.GameState);
        var expected = shown.Split(' ').Order().ToArray();
        // Catches a misspelled name in a data row and names it, where the comparison below would
        // only report two unequal lists.
        Assert.All(expected, name => Assert.Contains(name, Panels));
        var actual = Panels.Where(name => Shown(Panel(f.UI, name))).Order().ToArray();
        // Both sides are sorted and joined, so the match must be exact: a panel that wrongly shows
        // fails just as a missing one does, and the message lists both sets.
        Assert.Equal(string.Join(' ', expected), string.Join(' ', actual));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(12, 12)]
    [InlineData(20, 12)]
    public void TheRivalComesFromTheSixDayCountdownCappedAtTwelve(int stored, int shown)
    {
        using var f = Screens();
        var rivals = f.UI.rivalList!.rivals;
        // The marked rival goes in at the index expected to be read. With 20 stored that is 12, so
        // finding 4242 on the panel proves the cap.
        rivals[shown] = new Rival { Name = "علي", Score = 4242 };
        f.Runtime.Preferences.SetInt(SixDayCountdown.HighScoreIndex, stored);

        f.UI.ShowHighScoreUI();

        Assert.Equal("4242", f.UI.playerScore!.Text);
        // The same three letters in their joined forms and in reverse order, final yeh, medial
        // lam, initial ain, so that a label drawing from left to right shows the name correctly.
        Assert.Equal("\uFEF2\uFEE0\uFECB", f.UI.playerName!.Text);
        Assert.True(Shown(f.UI.HighScorePanel));
    }

    [Fact]
    public void TheScoreShowsAndPopsOnlyForPointsAboveZero()
    {
        using var f = Screens();
        var label = f.UI.score!;
        var pop = f.UI.scoreAnimator!;

        // Zero is what a reset reports; it must neither show the label nor start the animation.
        f.UI.OnScoreUpdated(0);
        Assert.False(Shown(label.SceneObject));
        Assert.Null(pop.CurrentState);

        f.Score.AddScore(1);
        f.Step();
        Assert.True(Shown(label.SceneObject));
        Assert.Equal("NewScore", pop.CurrentState);
        Assert.Equal("1", label.Text);
        // No best is stored in this fixture, so the first point is also the best score.
        Assert.Equal("1", f.UI.bestScore!.Text);
    }

    [Fact]
    public void TheGameOverScreenComesOneGameSecondLaterAndWaitsWhileAnInterstitialHoldsTime()
    {
        using var f = Screens(interstitials: true);
        var ui = f.UI;
        f.Step(2);
        Click(ui.playBtn);
        f.Runtime.StepSeconds(3.1f);

        ui.EndGame();
        // The interstitial comes up within these 0.4 seconds, before the game over screen is due,
        // and stops game time.
        f.Runtime.StepSeconds(0.4f);
        Assert.Equal(0f, f.TimeScale);

        // However long the card stays, game time does not move and the screen does not come.
        f.Runtime.StepSeconds(10f);
        Assert.False(Shown(ui.restartBtn));
        Assert.True(f.Network.CloseShownCard());
        f.Step();
        Assert.Equal(1f, f.TimeScale);
        // The wait goes on from where the card stopped it. Half a second more is too little and
        // 0.7 is enough, although 0.7 alone is less than the full second, so the time before the
        // card still counts.
        f.Runtime.StepSeconds(0.5f);
        Assert.False(Shown(ui.restartBtn));

        f.Runtime.StepSeconds(0.2f);
        Assert.True(Shown(ui.restartBtn));
        Assert.True(Shown(ui.VideoBtn));
        Assert.True(Shown(ui.menuButtons));
        Assert.True(Shown(ui.dailyRewardBtn));
        Assert.False(Shown(ui.playBtn));
        Assert.Equal("0", ui.endGameScore!.Text);
    }

    /// <summary>
    /// Equalling the stored best is not a new best: 5 against 5 shows no mark, while 6 against 5
    /// does and raises the best shown to 6.
    /// </summary>
    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(5, 6, true)]
    public void TheNewBestMarkShowsOnlyOnARealNewBest(int storedBest, int points, bool mark)
    {
        using var f = Screens(before: r => r.Preferences.SetInt(ScoreManager.HIGHSCORE, storedBest));
        f.Score.Reset();
        for (var i = 0; i < points; i++)
        {
            f.Score.AddScore(1);
        }

        // Called directly, which skips the delay and any interstitial, as only the contents of the
        // screen matter here.
        f.UI.ShowGameOverUI();

        Assert.Equal(mark, Shown(f.UI.newBestScore));
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), f.UI.endGameScore!.Text);
        Assert.Equal(Math.Max(storedBest, points).ToString(System.Globalization.CultureInfo.InvariantCulture), f.UI.endGameBestScore!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OptionalFeaturesDecideTheCoinOfferAndSharingAtGameOver(bool premium)
    {
        using var f = Screens(premium: premium);
        Assert.True(Shown(f.UI.menuButtons));
        Assert.Equal(premium, Shown(f.UI.leaderboardBtn));
        var picture = Texture.Solid(Color.Red, "frame");
        // Supplies a known picture in place of a captured frame, so the test can tell whether the
        // game over took one.
        ShareScreen.FrameSource = _ => picture;
        f.UI.StartGame();
        f.Step(2);
        Assert.False(Shown(f.UI.watchRewardedAdBtn));
        GameManager.Instance!.GameOver();
        f.Runtime.StepSeconds(1.1f);

        Assert.Equal(premium, Shown(f.UI.watchRewardedAdBtn));
        // Without the premium features no picture is taken at all; with them it is kept ready, but
        // the share panel stays closed until asked for.
        Assert.Equal(premium ? picture : null, f.UI.shareUIController!.Picture);
        Assert.False(Shown(f.UI.shareUI));
    }

    /// <summary>
    /// Hours are the total and don't roll over into days: 30 hours reads as 30:00:00, where the
    /// hours part of a TimeSpan would give 06.
    /// </summary>
    [Theory]
    [InlineData(5 * 3600 + 7 * 60 + 9, "05:07:09")]
    [InlineData(59, "00:00:59")]
    [InlineData(30 * 3600, "30:00:00")]
    public void TheDailyCountdownReadsHoursMinutesAndSecondsOfTwoDigits(int seconds, string text) =>
        Assert.Equal(text, UIManager.FormatTimeUntilReward(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void TheDailyButtonCountsDownThenPulsesWhenTheGiftIsDue()
    {
        // Equal bounds fix the random reward at 27, so the coins given can be checked exactly.
        using var f = Screens(minReward: 27, maxReward: 27);
        var ui = f.UI;
        var pulse = ui.dailyRewardAnimator!;
        Assert.Equal("activate", pulse.CurrentState);

        // 27 coins drawn: 25 given, and the next gift waits the whole interval.
        Click(ui.dailyRewardBtn);
        f.Runtime.StepSeconds(2f);
        Assert.Equal(25, f.Coins);
        // Still the full six hours after two stepped seconds, because the countdown follows the
        // wall clock and not game time.
        Assert.Equal("06:00:00", ui.dailyRewardBtnText!.Text);
        Assert.Equal("deactivate", pulse.CurrentState);

        Click(ui.dailyRewardBtn);
        f.Runtime.StepSeconds(2f);
        // The button stays on screen while it counts down, but a press before the gift is due adds
        // nothing to the 25 coins.
        Assert.Equal(25, f.Coins);

        var later = Noon + TimeSpan.FromHours(1) + TimeSpan.FromMinutes(2) + TimeSpan.FromSeconds(3);
        WallClock.LocalNow = () => later;
        f.Step();
        // 06:00:00 less the 01:02:03 that have passed leaves 04:57:57.
        Assert.Equal("04:57:57", ui.dailyRewardBtnText.Text);

        // Its last second reads as zero; then the gift is due and the button says so.
        WallClock.LocalNow = () => Noon + TimeSpan.FromHours(6) - TimeSpan.FromSeconds(0.5);
        f.Step();
        // Fractions of a second are cut off, so the half second left reads as zero while the gift
        // is not yet due.
        Assert.Equal("00:00:00", ui.dailyRewardBtnText.Text);
        WallClock.LocalNow = () => Noon + TimeSpan.FromHours(6);
        f.Step();
        Assert.Equal("activate", pulse.CurrentState);
        Assert.Equal("DAILY GIFT", ui.dailyRewardBtnText.Text);

        // Switched off, a due gift is neither announced nor given.
        DailyRewardController.Instance!.disable = true;
        // The label is cleared first, so that any announcement written in the next frame would be
        // seen.
        ui.dailyRewardBtnText.Text = "";
        f.Step();
        Assert.Equal("", ui.dailyRewardBtnText.Text);
        Click(ui.dailyRewardBtn);
        f.Runtime.StepSeconds(2f);
        Assert.Equal(25, f.Coins);
    }

    [Fact]
    public void ControlsCallTheirOperations()
    {
        using var f = Screens(interstitials: true);
        var ui = f.UI;
        // Lets the adverts load, so the first press finds one ready to show.
        f.Step(2);

        Click(ui.watchRewardedAdBtn);
        Assert.Equal(RewardKind.Gold, f.Ads.rewardKind);
        Assert.NotNull(f.Network.ShownCard);
        f.Network.CloseShownCard();
        f.Step();

        // Settings: each toggle flips its pair of buttons and the stored switch.
        Click(ui.menuButtons!.Transform.Children.Select(c => c.SceneObject).First(o => o.Name == "settingsBtn"));
        f.Step();
        Assert.True(Shown(ui.soundOnBtn));
        Assert.False(Shown(ui.soundOffBtn));
        Click(ui.soundOnBtn);
        Click(ui.musicOnBtn);
        // The toggles are read back after a frame, and the on and off buttons must have swapped in
        // both pairs.
        f.Step();
        Assert.True(Shown(ui.soundOffBtn));
        Assert.False(Shown(ui.soundOnBtn));
        Assert.True(Shown(ui.musicOffBtn));
        Assert.False(Shown(ui.musicOnBtn));
        Assert.True(SoundManager.Instance!.IsSoundOff());
        Assert.True(SoundManager.Instance.IsMusicOff());
        ui.HideSettingsUI();

        // Vehicles: the selection screen replaces the main canvas, and back again.
        ui.ShowCharacterSelectionScene();
        Assert.False(Shown(ui.mainCanvas));
        Assert.True(Shown(ui.characterSelectionUI));
        ui.CloseCharacterSelectionScene();
        Assert.True(Shown(ui.mainCanvas));
        Assert.False(Shown(ui.characterSelectionUI));

        ui.SelectCharacter(1);
        Assert.Equal(1, CharacterManager.Instance!.CurrentCharacterIndex);

        // Game over (its interstitial closed as soon as it lets), then continue and restart.
        GameManager.Instance!.GameOver();
        // The card appears within 0.4 seconds and can't be closed until its close delay has
        // passed, so both are waited for.
        f.Runtime.StepSeconds(0.4f + f.Network.Settings.CloseDelay);
        Assert.True(f.Network.CloseShownCard());
        f.Runtime.StepSeconds(1.1f);
        Click(ui.VideoBtn);
        Assert.Equal(RewardKind.Continue, f.Ads.rewardKind);
        // Closed at once and not watched through, so the game over screen is still up and the
        // restart button can be pressed next.
        f.Network.CloseShownCard();
        f.Step();

        var manager = GameManager.Instance;
        Click(ui.restartBtn);
        f.Runtime.StepSeconds(0.1f);
        // The restart waits a moment, so the old manager is still in place after 0.1 seconds and
        // replaced by 0.3.
        Assert.Same(manager, GameManager.Instance);
        f.Runtime.StepSeconds(0.2f);
        Assert.NotSame(manager, GameManager.Instance);
    }

    [Fact]
    public void TheThirdVehicleIsGivenAwayAtTheEndOfTheSecondGameOnce()
    {
        using var f = Screens();
        var ui = f.UI;
        var roster = CharacterManager.Instance!;

        // The count of games played is written straight to the preferences, which spares the test
        // from playing them.
        f.Runtime.Preferences.SetInt(GameManager.PlayTimeKey, 1);
        ui.ShowGameOverUI();
        Assert.False(roster.CharacterAt(2)!.IsUnlocked);
        Assert.False(Shown(ui.UnlockCharacterUI));

        f.Runtime.Preferences.SetInt(GameManager.PlayTimeKey, 2);
        ui.ShowGameOverUI();
        Assert.True(roster.CharacterAt(2)!.IsUnlocked);
        Assert.True(Shown(ui.UnlockCharacterUI));
        // The gift is also selected, not only unlocked, and unlocking it leaves the coins at zero.
        Assert.Equal(2, roster.CurrentCharacterIndex);
        Assert.Equal(0, f.Coins);

        // The panel is closed and the choice put back by hand, so a second giveaway at the third
        // game would show in both.
        ui.UnlockCharacterUI!.SetActive(false);
        roster.CurrentCharacterIndex = 0;
        f.Runtime.Preferences.SetInt(GameManager.PlayTimeKey, 3);
        ui.ShowGameOverUI();
        Assert.False(Shown(ui.UnlockCharacterUI));
        Assert.Equal(0, roster.CurrentCharacterIndex);
    }

    [Fact]
    public void NothingBelowAnAdCardCanBePressed()
    {
        using var f = Screens(interstitials: true);
        var input = new ManualInput();
        f.Runtime.InputSource = input;
        f.Step(2);
        f.UI.WatchRewardedAd();
        f.Step();
        Assert.NotNull(f.Network.ShownCard);

        f.Runtime.UI.Layout(f.Runtime);
        input.Hold(f.UI.playBtn!.GetComponent<UIButton>()!.ScreenRect.Center);
        f.Step();
        input.Release();
        f.Step();

        // The press lands exactly where the play button lies, yet the game has not left its start
        // state and the card is still up, so the card took the press.
        Assert.Equal(GameState.Prepare, GameManager.Instance!.GameState);
        Assert.NotNull(f.Network.ShownCard);
    }
}
