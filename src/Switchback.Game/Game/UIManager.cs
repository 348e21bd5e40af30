using System.Globalization;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The game's screens on one canvas: start, in game, game over, and the settings, selection,
/// reward, rival and unlock panels. Controls call the operations below; the screens follow the
/// game state and the score. Made anew with every scene load.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>Rival entries past this position are never shown; the last one stays.</summary>
    public const int LastRivalIndex = 12;

    /// <summary>Game seconds between the game over and its screen.</summary>
    public const float GameOverScreenDelay = 1f;

    public const string DailyRewardTimeFormat = "{0:00}:{1:00}:{2:00}";

    public SceneObject? mainCanvas;
    public SceneObject? characterSelectionUI;
    public SceneObject? header;
    public SceneObject? title;
    public UIText? score;
    public UIText? bestScore;
    public UIText? endGameScore;
    public UIText? endGameBestScore;

    /// <summary>The header's "BEST" caption, hidden with the header's figures on the game-over screen.</summary>
    public SceneObject? bestCaption;

    /// <summary>The game-over screen's best line (caption and figure), hidden when the best is this game's score.</summary>
    public SceneObject? endGameBest;
    public UIText? coinText;
    public SceneObject? newBestScore;
    public SceneObject? playBtn;
    public SceneObject? restartBtn;
    public SceneObject? VideoBtn;
    public SceneObject? menuButtons;
    public SceneObject? dailyRewardBtn;

    /// <summary>DAILY ROAD on the start and game-over screens; NORMAL ROAD after a daily game.</summary>
    public SceneObject? dailyRoadBtn;
    public UIText? dailyRoadBtnText;

    /// <summary>Today's best daily run, under the start screen's DAILY ROAD.</summary>
    public UIText? dailyBestText;

    /// <summary>WATCH REPLAY on the game-over screen, when the window can play the game that just ended.</summary>
    public SceneObject? watchReplayBtn;
    public UIText? dailyRewardBtnText;
    public SceneObject? rewardUI;
    public SceneObject? settingsUI;
    public SceneObject? soundOnBtn;
    public SceneObject? soundOffBtn;
    public SceneObject? musicOnBtn;
    public SceneObject? musicOffBtn;
    public SceneObject? watchRewardedAdBtn;
    public SceneObject? leaderboardBtn;
    public SceneObject? shareBtn;
    public SceneObject? achievementBtn;
    public SceneObject? rateBtn;

    /// <summary>The stats and awards panel.</summary>
    public SceneObject? awardsUI;
    public SceneObject? shareUI;
    public ShareScreen? shareUIController;
    public RivalList? rivalList;
    public SceneObject? HighScorePanel;
    public UIText? playerName;
    public UIText? playerScore;
    public SceneObject? UnlockCharacterUI;

    /// <summary>The character-unlocked panel's message, which names the vehicle given.</summary>
    public UIText? unlockText;

    /// <summary>What the daily button says once a gift is due, in place of the countdown.</summary>
    public string dailyRewardReadyText = "DAILY GIFT";

    public UIAnimator? scoreAnimator;
    public UIAnimator? dailyRewardAnimator;
    public bool isWatchAdsForCoinBtnActive;

    // Last values written to the labels, so the frame tick formats text only when it changes.
    int shownScore = -1;
    int shownBest = -1;
    int shownCoins = -1;
    long shownRewardSeconds = -1;

    // Stands for the ready text in shownRewardSeconds: the countdown's last second also shows as 0 seconds.
    const long RewardReadyShown = long.MinValue;

    static DailyRewardController? Daily => DailyRewardController.Instance;

    protected override void OnEnable()
    {
        if (Instance != this)
        {
            return;
        }

        GameManager.GameStateChanged += GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated += OnScoreUpdated;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated -= OnScoreUpdated;
    }

    protected override void OnStart()
    {
        if (Instance != this)
        {
            return;
        }

        scoreAnimator = score?.GetComponent<UIAnimator>();
        dailyRewardAnimator = dailyRewardBtn?.GetComponent<UIAnimator>();
        Reset();
        ShowStartUI();
    }

    protected override void OnFrame()
    {
        UpdateCounters();
        RestartOnKeys();

        if (Daily is { disable: false } daily && dailyRewardBtn is { ActiveInHierarchy: true })
        {
            if (daily.CanRewardNow())
            {
                Trigger(dailyRewardAnimator, "activate");
                ShowRewardReady();
            }
            else
            {
                ShowTimeUntilReward(daily.TimeUntilReward);
                Trigger(dailyRewardAnimator, "deactivate");
            }
        }

        if (settingsUI is { ActiveSelf: true })
        {
            UpdateSoundButtons();
            UpdateMusicButtons();
        }
    }

    /// <summary>True when the features manager exists with its optional features switched on.</summary>
    public static bool IsPremiumFeaturesEnabled() => FeaturesManager.Instance is { enablePremiumFeatures: true };

    public void Reset()
    {
        mainCanvas?.SetActive(true);
        characterSelectionUI?.SetActive(false);
        header?.SetActive(false);
        title?.SetActive(false);
        score?.SceneObject.SetActive(false);
        newBestScore?.SetActive(false);
        playBtn?.SetActive(false);
        menuButtons?.SetActive(false);
        dailyRewardBtn?.SetActive(false);
        dailyRoadBtn?.SetActive(false);
        dailyBestText?.SceneObject.SetActive(false);
        watchReplayBtn?.SetActive(false);
        var premium = IsPremiumFeaturesEnabled();
        leaderboardBtn?.SetActive(premium);
        shareBtn?.SetActive(premium);
        settingsUI?.SetActive(false);
        shareUI?.SetActive(false);
        watchRewardedAdBtn?.SetActive(false);
    }

    public void ShowStartUI()
    {
        settingsUI?.SetActive(false);
        header?.SetActive(true);
        ShowHeaderFigures(true);
        title?.SetActive(true);
        playBtn?.SetActive(true);
        restartBtn?.SetActive(false);
        VideoBtn?.SetActive(false);
        menuButtons?.SetActive(true);
        shareBtn?.SetActive(false);
        ShowDailyRoad(StartDailyRoadPosition);
        if (dailyBestText is not null)
        {
            var best = DailyRoad.BestOf(Preferences, DailyRoad.Today, orElse: -1);
            dailyBestText.Text = best < 0 ? "TODAY'S ROAD: NOT YET DRIVEN" : "TODAY'S BEST: " + best.ToString(CultureInfo.InvariantCulture);
            dailyBestText.SceneObject.SetActive(true);
        }

        // The first start of a run also offers the rewarded coins and the daily reward.
        if (GameManager.GameCount == 0)
        {
            ShowWatchForCoinsBtn();
            ShowDailyRewardBtn();
        }

        ArrangeMenuRow();
    }

    /// <summary>Spacing between the menu row's buttons, centre to centre.</summary>
    public const float MenuRowSpacing = 165f;

    /// <summary>
    /// RATE only with a store page to rate on; the row's shown buttons are spaced evenly about the
    /// middle, so a hidden one leaves no gap.
    /// </summary>
    public void ArrangeMenuRow()
    {
        rateBtn?.SetActive(StoreOpener.Instance is { HasStoreLink: true });
        if (menuButtons is null)
        {
            return;
        }

        var shown = 0;
        foreach (var child in menuButtons.Transform.Children)
        {
            shown += child.SceneObject.ActiveSelf ? 1 : 0;
        }

        var i = 0;
        foreach (var child in menuButtons.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<UIRect>() is { } rect)
            {
                rect.AnchoredPosition = new System.Numerics.Vector2((i - (shown - 1) * 0.5f) * MenuRowSpacing, rect.AnchoredPosition.Y);
                i++;
            }
        }
    }

    /// <summary>
    /// The header's best and, once play has scored, its score; the score label itself still waits
    /// for the first point to show (<see cref="OnScoreUpdated"/>).
    /// </summary>
    void ShowHeaderFigures(bool show)
    {
        bestCaption?.SetActive(show);
        bestScore?.SceneObject.SetActive(show);
        if (score is not null && (!show || ScoreManager.Instance is { Score: > 0 }))
        {
            score.SceneObject.SetActive(show);
        }
    }

    public void ShowWatchForCoinsBtn()
    {
        if (watchRewardedAdBtn is null)
        {
            return;
        }

        watchRewardedAdBtn.SetActive(true);
        watchRewardedAdBtn.GetComponent<UIAnimator>()?.SetTrigger("activate");
    }

    public void ShowDailyRewardBtn()
    {
        if (Daily is { disable: true })
        {
            return;
        }

        dailyRewardBtn?.SetActive(true);
    }

    public void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            case GameState.PrePlaying:
                ShowGameUI();
                ShowHighScoreUI();
                break;
            case GameState.Playing:
                ShowGameUI();
                HideHighScoreUI();
                break;
            case GameState.GameOver:
                // Game time: an interstitial on screen holds the time scale at 0, and this waits for it.
                Invoke(ShowGameOverUI, GameOverScreenDelay);
                break;
        }
    }

    public void ShowGameUI()
    {
        header?.SetActive(true);
        ShowHeaderFigures(true);
        title?.SetActive(false);
        playBtn?.SetActive(false);
        menuButtons?.SetActive(false);
        dailyRewardBtn?.SetActive(false);
        watchRewardedAdBtn?.SetActive(false);
        dailyRoadBtn?.SetActive(false);
        dailyBestText?.SceneObject.SetActive(false);
        watchReplayBtn?.SetActive(false);
    }

    public static readonly Vector2 StartDailyRoadPosition = new(0f, 130f);
    public static readonly Vector2 GameOverDailyRoadPosition = new(160f, 178f);

    /// <summary>After a game with no replay to watch, DAILY ROAD takes the middle of its row.</summary>
    public static readonly Vector2 GameOverDailyRoadAlonePosition = new(0f, 178f);

    void ShowDailyRoad(Vector2 position)
    {
        if (dailyRoadBtn is null)
        {
            return;
        }

        if (dailyRoadBtn.GetComponent<UIRect>() is { } rect)
        {
            rect.AnchoredPosition = position;
        }

        dailyRoadBtnText?.Text = DailyRoad.Date is null ? "DAILY ROAD" : "NORMAL ROAD";
        dailyRoadBtn.SetActive(true);
    }

    /// <summary>
    /// DAILY ROAD: today's road, begun at once (the scene is built again on the date's seed);
    /// after a daily game NORMAL ROAD goes back to the roads of chance.
    /// </summary>
    public void ToggleDailyRoad()
    {
        if (DailyRoad.Date is null)
        {
            DailyRoad.Begin(DailyRoad.Today);
        }
        else
        {
            DailyRoad.Date = null;
        }

        GameManager.Instance?.RestartGame(0f);
    }

    public void WatchReplay() => ReplayWatch.Watch();

    /// <summary>Shows the rival of this six-day period, its name shaped for the renderer.</summary>
    public void ShowHighScoreUI()
    {
        var rivals = rivalList?.rivals;
        if (rivals is not { Length: > 0 })
        {
            return;
        }

        var index = Math.Clamp(Preferences.GetInt(SixDayCountdown.HighScoreIndex), 0, LastRivalIndex);
        // A shorter list than the panel needs shows its last rival rather than failing.
        var rival = rivals[Math.Min(index, rivals.Length - 1)];
        if (playerName is not null)
        {
            playerName.Text = ArabicShaper.Shape(rival.Name);
        }

        if (playerScore is not null)
        {
            playerScore.Text = rival.Score.ToString(CultureInfo.InvariantCulture);
        }

        HighScorePanel?.SetActive(true);
    }

    public void HideHighScoreUI() => HighScorePanel?.SetActive(false);

    public void OnScoreUpdated(int newScore)
    {
        if (newScore == 0)
        {
            return;
        }

        score?.SceneObject.SetActive(true);
        scoreAnimator?.Play("NewScore");
    }

    public void ShowGameOverUI()
    {
        header?.SetActive(true);
        title?.SetActive(false);
        newBestScore?.SetActive(ScoreManager.Instance is { HasNewHighScore: true });
        VideoBtn?.SetActive(true);
        playBtn?.SetActive(false);
        restartBtn?.SetActive(true);
        menuButtons?.SetActive(true);
        settingsUI?.SetActive(false);
        ArrangeMenuRow();

        if (ScoreManager.Instance is { } keeper)
        {
            SetNumber(endGameScore, keeper.Score);
            SetNumber(endGameBestScore, keeper.HighScore);
            endGameBest?.SetActive(keeper.HighScore != keeper.Score);
        }

        // The screen's own large figures give the score and the best: each number once.
        ShowHeaderFigures(false);

        ShowDailyRewardBtn();
        ShowDailyRoad(ReplayWatch.IsOffered ? GameOverDailyRoadPosition : GameOverDailyRoadAlonePosition);
        watchReplayBtn?.SetActive(ReplayWatch.IsOffered);
        if (IsPremiumFeaturesEnabled())
        {
            OfferSharing();
            ShowWatchForCoinsBtn();
        }

        CheckFreeVehicleUnlock();
    }

    /// <summary>
    /// Space, Enter and R restart once the game-over screen offers RESTART with nothing over it
    /// (a panel, an ad card, the exit dialog), as a click on it would.
    /// </summary>
    void RestartOnKeys()
    {
        if (restartBtn is not { ActiveInHierarchy: true }
            || restartBtn.GetComponent<UIButton>() is not { IsActiveAndEnabled: true } button
            || !(Input.IsKeyDown(Key.Space) || Input.IsKeyDown(Key.Enter) || Input.IsKeyDown(Key.R)))
        {
            return;
        }

        Runtime.UI.Layout(Runtime);
        if (button.CanBeClicked && Runtime.UI.HitTest(button.ScreenRect.Center) == button)
        {
            Input.TakeKey(Key.Space);
            Input.TakeKey(Key.Enter);
            Input.TakeKey(Key.R);
            button.Click();
        }
    }

    void OfferSharing()
    {
        if (shareUIController is not { disableSharing: false } sharer)
        {
            return;
        }

        sharer.SetPicture(sharer.CapturedScreenshot);
        shareUI?.SetActive(false);
        // The start screen hid the button that opens it; without it the picture offered could never be shared.
        shareBtn?.SetActive(true);
    }

    /// <summary>The free vehicle after the second game ever played: roster entry 2, once.</summary>
    public void CheckFreeVehicleUnlock()
    {
        if (Preferences.GetInt(GameManager.PlayTimeKey) < 2
            || CharacterManager.Instance is not { } roster
            || roster.CharacterAt(2) is not { IsUnlocked: false } character)
        {
            return;
        }

        character.UnlockForFree();
        if (unlockText is not null)
        {
            unlockText.Text = "NEW VEHICLE UNLOCKED!\n" + character.characterName + " is yours, free.";
        }

        ShowCharacterUnlockAfter3GAme();
        roster.CurrentCharacterIndex = character.characterSequenceNumber;
        GameManager.Instance?.CreateNewCharacter(character.characterSequenceNumber);
    }

    public void ShowCharacterUnlockAfter3GAme() => UnlockCharacterUI?.SetActive(true);

    public void StartPrePlayingGame() => GameManager.Instance?.PreGameStarting();

    public void StartGame() => GameManager.Instance?.StartGame();

    public void EndGame() => GameManager.Instance?.GameOver();

    public void RestartGame() => GameManager.Instance?.RestartGame(0.2f);

    public void WatchRewardedAd() => AdService.Instance?.ShowRewardedVideo(RewardKind.Gold);

    public void WatchPlayRewardedAd() => AdService.Instance?.ShowRewardedVideo(RewardKind.Continue);

    /// <summary>Hands out the daily coins, rounded down to a multiple of 5, and starts the next wait.</summary>
    public void GrabDailyReward()
    {
        if (Daily is not { } daily || !daily.CanRewardNow())
        {
            return;
        }

        var reward = daily.GetRandomReward();
        ShowRewardUI(reward / 5 * 5);
        daily.ResetNextRewardTime();
    }

    /// <summary>Opens the reward panel, which opens its gift and adds <paramref name="reward"/> coins.</summary>
    public void ShowRewardUI(int reward)
    {
        if (rewardUI is null)
        {
            return;
        }

        rewardUI.SetActive(true);
        rewardUI.GetComponent<RewardPanel>()?.Present(reward);
    }

    public void HideRewardUI() => rewardUI?.GetComponent<RewardPanel>()?.Close();

    public void ShowSettingsUI()
    {
        settingsUI?.SetActive(true);
        // Each switch shows one face from the first frame, so focus lands on the one seen.
        UpdateSoundButtons();
        UpdateMusicButtons();
    }

    public void HideSettingsUI() => settingsUI?.SetActive(false);

    public void ShowCharacterSelectionScene()
    {
        mainCanvas?.SetActive(false);
        characterSelectionUI?.SetActive(true);
    }

    public void CloseCharacterSelectionScene()
    {
        mainCanvas?.SetActive(true);
        characterSelectionUI?.SetActive(false);
    }

    public void SelectCharacter(int index)
    {
        if (CharacterManager.Instance is { } roster)
        {
            roster.CurrentCharacterIndex = index;
        }
    }

    public void ToggleSound() => SoundManager.Instance?.ToggleSound();

    public void ToggleMusic() => SoundManager.Instance?.ToggleMusic();

    public void HideShareUI() => shareUI?.SetActive(false);

    public void RateApp() => StoreOpener.Instance?.RateApp();

    public void OpenTwitterPage() => StoreOpener.Instance?.OpenTwitterPage();

    public void OpenFacebookPage() => StoreOpener.Instance?.OpenFacebookPage();

    public void ButtonClickSound()
    {
        if (SoundManager.Instance is { button: { } click } sound)
        {
            sound.PlaySound(click);
        }
    }

    public void ShowLeaderboardUI()
    {
    }

    /// <summary>Opens the stats and awards panel, read fresh from the preferences.</summary>
    public void ShowAchievementsUI() => awardsUI?.SetActive(true);

    public void HideAchievementsUI() => awardsUI?.SetActive(false);

    public void OnCompleteRewardedAdToEarnCoins()
    {
    }

    public void UpdateSoundButtons()
    {
        var off = SoundManager.Instance?.IsSoundOff() ?? false;
        soundOnBtn?.SetActive(!off);
        soundOffBtn?.SetActive(off);
    }

    public void UpdateMusicButtons()
    {
        var off = SoundManager.Instance?.IsMusicOff() ?? false;
        musicOffBtn?.SetActive(off);
        musicOnBtn?.SetActive(!off);
    }

    /// <summary>Hours, minutes and seconds of two digits at least: 05:07:09.</summary>
    public static string FormatTimeUntilReward(TimeSpan left) => string.Format(
        CultureInfo.InvariantCulture, DailyRewardTimeFormat, (int)left.TotalHours, left.Minutes, left.Seconds);

    void UpdateCounters()
    {
        if (ScoreManager.Instance is { } keeper)
        {
            SetIfChanged(score, keeper.Score, ref shownScore);
            SetIfChanged(bestScore, keeper.HighScore, ref shownBest);
        }

        if (CoinManager.Instance is { } wallet)
        {
            SetIfChanged(coinText, wallet.Coins, ref shownCoins);
        }
    }

    void ShowTimeUntilReward(TimeSpan left)
    {
        var seconds = (long)left.TotalSeconds;
        if (dailyRewardBtnText is null || seconds == shownRewardSeconds)
        {
            return;
        }

        shownRewardSeconds = seconds;
        dailyRewardBtnText.Text = FormatTimeUntilReward(left);
    }

    void ShowRewardReady()
    {
        if (dailyRewardBtnText is null || shownRewardSeconds == RewardReadyShown)
        {
            return;
        }

        shownRewardSeconds = RewardReadyShown;
        dailyRewardBtnText.Text = dailyRewardReadyText;
    }

    /// <summary>Fires a trigger unless its state is already playing, so a held state is not restarted every frame.</summary>
    static void Trigger(UIAnimator? animator, string state)
    {
        if (animator is not null && animator.CurrentState != state)
        {
            animator.SetTrigger(state);
        }
    }

    static void SetIfChanged(UIText? label, int value, ref int shown)
    {
        if (label is null || value == shown)
        {
            return;
        }

        shown = value;
        label.Text = NumberText.Of(value);
    }

    static void SetNumber(UIText? label, int value)
    {
        if (label is not null)
        {
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
