using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Looks of the game screens; the scene builder may change any of them before building.</summary>
public sealed class GameScreensStyle
{
    public Color Accent { get; set; } = new(1f, 0.76f, 0.2f);
    public Color Button { get; set; } = new(0.16f, 0.2f, 0.3f, 0.92f);
    public Color ButtonText { get; set; } = Color.White;
    public Color Panel { get; set; } = new(0.06f, 0.07f, 0.11f, 0.9f);
    public Color Text { get; set; } = Color.White;
    public Color Dim { get; set; } = new(0.75f, 0.78f, 0.85f);

    /// <summary>Behind the vehicle on the vehicle screen: lighter than the panel, so a dark vehicle still stands out.</summary>
    public Color PreviewBackdrop { get; set; } = new(0.32f, 0.38f, 0.5f);
    public string Title { get; set; } = "SWITCHBACK";
}

/// <summary>
/// Builds the game screens from the engine's UI model and wires every control to its
/// <see cref="UIManager"/> operation: the main canvas with the header, start, game-over and the
/// panels, and the character-selection screen with its scroller. Objects carry the names of the
/// manager's fields.
/// </summary>
public static class GameScreens
{
    static readonly Vector2 Top = new(0.5f, 0f);
    static readonly Vector2 TopLeft = new(0f, 0f);
    static readonly Vector2 TopRight = new(1f, 0f);
    static readonly Vector2 Center = new(0.5f, 0.5f);
    static readonly Vector2 Bottom = new(0.5f, 1f);
    static readonly Vector2 BottomLeft = new(0f, 1f);
    static readonly Vector2 BottomRight = new(1f, 1f);

    public static UIManager Build(Runtime runtime, GameScreensStyle? style = null)
    {
        style ??= new GameScreensStyle();
        runtime.BeginBuild();
        try
        {
            return BuildAll(runtime, style);
        }
        finally
        {
            runtime.EndBuild();
        }
    }

    static UIManager BuildAll(Runtime runtime, GameScreensStyle style)
    {
        var root = new SceneObject(runtime, "GameScreens");
        var ui = root.AddComponent<UIManager>();
        var s = new Builder(runtime, style, ui);

        var main = s.Canvas("mainCanvas", root, 10);
        ui.mainCanvas = main;

        // Header: best on the left, score in the middle, coins on the right.
        var header = s.Rect("header", main, Top, Vector2.Zero, new Vector2(1280f, 110f));
        // The window's full width at any shape, so best and coins stay in its corners.
        var headerRect = header.GetComponent<UIRect>()!;
        headerRect.AnchorMin = TopLeft;
        headerRect.AnchorMax = TopRight;
        headerRect.SizeDelta = new Vector2(0f, 110f);
        ui.header = header;
        var bestCaption = s.Label("bestCaption", header, TopLeft, new Vector2(24f, 18f), new Vector2(90f, 40f), 30f, TextAlignment.UpperLeft);
        bestCaption.Text = "BEST";
        ui.bestCaption = bestCaption.SceneObject;
        ui.bestScore = s.Label("bestScore", header, TopLeft, new Vector2(110f, 18f), new Vector2(200f, 40f), 30f, TextAlignment.UpperLeft);
        ui.bestScore.Color = style.Dim;
        ui.score = s.Label("score", header, Top, new Vector2(0f, 14f), new Vector2(300f, 90f), 80f);
        ui.score.SceneObject.AddComponent<UIAnimator>();
        ui.coinText = s.Label("coinText", header, TopRight, new Vector2(-70f, 18f), new Vector2(200f, 40f), 32f, TextAlignment.UpperRight);
        ui.coinText.Color = style.Accent;
        s.Image("coinIcon", header, TopRight, new Vector2(-24f, 22f), new Vector2(34f, 34f), Color.White).Texture = SceneTextures.CoinIcon;

        ui.title = s.Label("title", main, Center, new Vector2(0f, -170f), new Vector2(900f, 120f), 96f).SceneObject;
        ui.playBtn = s.Button("playBtn", main, Center, new Vector2(0f, 20f), new Vector2(320f, 110f), "PLAY", ui.StartPrePlayingGame, 52f);
        ui.playBtn.GetComponent<UIButton>()!.FocusFirst = true;

        // Game over: restart, with the scores above it (they show and hide with it), and continue.
        ui.restartBtn = s.Button("restartBtn", main, Center, new Vector2(0f, -5f), new Vector2(320f, 100f), "RESTART", ui.RestartGame, 46f);
        ui.restartBtn.GetComponent<UIButton>()!.FocusFirst = true;
        var scores = s.Rect("gameOverScores", ui.restartBtn, Top, new Vector2(0f, -220f), new Vector2(500f, 210f));
        ui.newBestScore = s.Label("newBestScore", scores, Top, Vector2.Zero, new Vector2(400f, 50f), 40f).SceneObject;
        ui.newBestScore.GetComponent<UIText>()!.Text = "NEW BEST!";
        ui.newBestScore.GetComponent<UIText>()!.Color = style.Accent;
        ui.endGameScore = s.Label("endGameScore", scores, Top, new Vector2(0f, 50f), new Vector2(400f, 110f), 96f);
        ui.endGameBest = s.Rect("endGameBest", scores, Top, new Vector2(0f, 165f), new Vector2(260f, 40f));
        s.Label("endGameBestCaption", ui.endGameBest, Center, new Vector2(-70f, 0f), new Vector2(120f, 40f), 30f, TextAlignment.MiddleRight).Text = "BEST";
        ui.endGameBestScore = s.Label("endGameBestScore", ui.endGameBest, Center, new Vector2(70f, 0f), new Vector2(120f, 40f), 34f, TextAlignment.MiddleLeft);
        ui.endGameBestScore.Color = style.Dim;
        // The daily road: under PLAY with today's best beneath it; beside WATCH REPLAY after a game,
        // in the row between CONTINUE and the menu buttons, clear of both.
        ui.dailyRoadBtn = s.Button("dailyRoadBtn", main, Center, UIManager.StartDailyRoadPosition, new Vector2(300f, 60f), "DAILY ROAD", ui.ToggleDailyRoad, 30f);
        ui.dailyRoadBtnText = ui.dailyRoadBtn.GetComponentInChildren<UIText>(includeInactive: true);
        ui.dailyBestText = s.Label("dailyBestText", main, Center, new Vector2(0f, 192f), new Vector2(600f, 40f), 26f);
        ui.dailyBestText.Color = style.Dim;
        ui.watchReplayBtn = s.Button("watchReplayBtn", main, Center, new Vector2(-160f, 178f), new Vector2(300f, 60f), "WATCH REPLAY", ui.WatchReplay, 30f);
        ui.VideoBtn = s.Button("VideoBtn", main, Center, new Vector2(0f, 100f), new Vector2(420f, 76f), "CONTINUE  (watch ad)", ui.WatchPlayRewardedAd, 30f);

        // Offers: rewarded coins and the daily reward, both pulsing when ready.
        ui.watchRewardedAdBtn = s.Button("watchRewardedAdBtn", main, BottomLeft, new Vector2(24f, -170f), new Vector2(260f, 70f), "FREE COINS", ui.WatchRewardedAd, 28f);
        ui.watchRewardedAdBtn.AddComponent<UIAnimator>();
        ui.dailyRewardBtn = s.Button("dailyRewardBtn", main, BottomRight, new Vector2(-24f, -170f), new Vector2(260f, 70f), "DAILY GIFT", ui.GrabDailyReward, 28f);
        ui.dailyRewardBtn.AddComponent<UIAnimator>();
        ui.dailyRewardBtnText = ui.dailyRewardBtn.GetComponentInChildren<UIText>(includeInactive: true);

        // Menu row along the bottom.
        // Above the banner strip, which takes the bottom 50 pixels on the menu and game-over screens.
        var menu = s.Rect("menuButtons", main, Bottom, new Vector2(0f, -70f), new Vector2(1000f, 80f));
        ui.menuButtons = menu;
        // The optional buttons sit at the two ends, so the row stays centred without them.
        string[] labels = ["RANKS", "SETTINGS", "VEHICLES", "RATE", "AWARDS", "SHARE"];
        Action[] actions = [ui.ShowLeaderboardUI, ui.ShowSettingsUI, ui.ShowCharacterSelectionScene, ui.RateApp, ui.ShowAchievementsUI, OpenShare];
        var menuButtons = new SceneObject[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            var x = (i - (labels.Length - 1) * 0.5f) * 165f;
            menuButtons[i] = s.Button(labels[i].ToLowerInvariant() + "Btn", menu, Center, new Vector2(x, 0f), new Vector2(155f, 70f), labels[i], actions[i], 24f);
        }

        ui.leaderboardBtn = menuButtons[0];
        ui.rateBtn = menuButtons[3];
        ui.achievementBtn = menuButtons[4];
        ui.shareBtn = menuButtons[5];

        // Rival of the week, during the lead-in.
        // Shown while the player may already steer, so presses on it go to the game.
        var rival = s.Panel("HighScorePanel", main, Top, new Vector2(0f, 130f), new Vector2(460f, 120f), blocksPresses: false);
        ui.HighScorePanel = rival;
        s.Label("beat", rival, Top, new Vector2(0f, 8f), new Vector2(440f, 30f), 24f).Color = style.Dim;
        rival.GetComponentInChildren<UIText>()!.Text = "BEAT THIS WEEK'S RIVAL";
        ui.playerName = s.Label("playerName", rival, Center, new Vector2(-60f, 18f), new Vector2(280f, 50f), 40f);
        ui.playerScore = s.Label("playerScore", rival, Center, new Vector2(150f, 18f), new Vector2(140f, 50f), 44f);
        ui.playerScore.Color = style.Accent;
        ui.rivalList = root.AddComponent<RivalList>();
        ui.rivalList.rivals = RivalList.DefaultRivals();
        rival.SetActive(false);

        BuildSettings(s, ui, main);
        BuildAwards(s, ui, main, root);
        BuildReward(s, ui, main);
        BuildUnlock(s, ui, main);
        BuildShare(s, ui, main, root);
        BuildCharacterSelection(s, ui, root);
        return ui;

        void OpenShare() => ui.shareUIController?.Open();
    }

    static void BuildSettings(Builder s, UIManager ui, SceneObject main)
    {
        var panel = s.Panel("settingsUI", main, Center, Vector2.Zero, new Vector2(640f, 620f));
        ui.settingsUI = panel;
        var settings = panel.AddComponent<SettingsPanel>();
        s.Label("settingsTitle", panel, Top, new Vector2(0f, 16f), new Vector2(480f, 50f), 40f).Text = "SETTINGS";
        var row = new Vector2(460f, 56f);
        ui.soundOnBtn = s.Button("soundOnBtn", panel, Center, new Vector2(0f, -215f), row, "SOUND: ON", ui.ToggleSound, 26f);
        ui.soundOffBtn = s.Button("soundOffBtn", panel, Center, new Vector2(0f, -215f), row, "SOUND: OFF", ui.ToggleSound, 26f);
        ui.musicOnBtn = s.Button("musicOnBtn", panel, Center, new Vector2(0f, -150f), row, "MUSIC: ON", ui.ToggleMusic, 26f);
        ui.musicOffBtn = s.Button("musicOffBtn", panel, Center, new Vector2(0f, -150f), row, "MUSIC: OFF", ui.ToggleMusic, 26f);
        settings.musicVolumeText = Slider("musicVolume", -85f, settings.ChangeMusicVolume);
        settings.soundVolumeText = Slider("soundVolume", -20f, settings.ChangeSoundVolume);
        settings.fullscreenText = Row("fullscreenBtn", 45f, settings.ToggleFullscreen);
        settings.reduceFlashesText = Row("reduceFlashesBtn", 110f, settings.ToggleReduceFlashes);
        settings.ghostText = Row("ghostBtn", 175f, settings.ToggleGhost);
        s.Button("closeSettingsBtn", panel, Bottom, new Vector2(0f, -20f), new Vector2(200f, 60f), "CLOSE", ui.HideSettingsUI, 28f);
        panel.SetActive(false);

        UIText Row(string name, float y, Action toggle) =>
            s.Button(name, panel, Center, new Vector2(0f, y), row, "", toggle, 26f).GetComponentInChildren<UIText>()!;

        // A slider: the bar takes the focus and Left/Right; the - and + beside it are for the pointer.
        UIText Slider(string name, float y, Action<int> change)
        {
            var bar = s.Button(name + "Slider", panel, Center, new Vector2(0f, y), new Vector2(340f, 56f), "", static () => { }, 26f);
            bar.GetComponent<UIButton>()!.Adjust = change;
            foreach (var (suffix, x, steps) in new[] { ("Down", -205f, -1), ("Up", 205f, 1) })
            {
                var step = s.Button(name + suffix + "Btn", panel, Center, new Vector2(x, y), new Vector2(56f, 56f), steps < 0 ? "-" : "+", () => change(steps), 34f);
                step.GetComponent<UIButton>()!.Focusable = false;
            }

            return bar.GetComponentInChildren<UIText>()!;
        }
    }

    static void BuildAwards(Builder s, UIManager ui, SceneObject main, SceneObject root)
    {
        root.AddComponent<PlayerStats>();
        var panel = s.Panel("awardsUI", main, Center, Vector2.Zero, new Vector2(980f, 520f));
        ui.awardsUI = panel;
        var awards = panel.AddComponent<AwardsPanel>();
        s.Label("awardsTitle", panel, Top, new Vector2(0f, 16f), new Vector2(600f, 56f), 44f).Text = "STATS AND AWARDS";
        awards.statsText = s.Label("statsText", panel, TopLeft, new Vector2(40f, 100f), new Vector2(400f, 300f), 28f, TextAlignment.UpperLeft);
        awards.awardsText = s.Label("awardsText", panel, TopLeft, new Vector2(450f, 100f), new Vector2(500f, 300f), 28f, TextAlignment.UpperLeft);
        awards.awardsText.Color = s.Style.Dim;
        s.Button("closeAwardsBtn", panel, Bottom, new Vector2(0f, -20f), new Vector2(200f, 60f), "CLOSE", ui.HideAchievementsUI, 28f);
        panel.SetActive(false);
    }

    static void BuildReward(Builder s, UIManager ui, SceneObject main)
    {
        var panel = s.Panel("rewardUI", main, Center, Vector2.Zero, new Vector2(460f, 360f));
        ui.rewardUI = panel;
        var reward = panel.AddComponent<RewardPanel>();
        var gift = s.Image("gift", panel, Center, new Vector2(0f, -50f), new Vector2(130f, 130f), s.Style.Accent);
        reward.giftAnimator = gift.SceneObject.AddComponent<UIAnimator>();
        reward.rewardText = s.Label("rewardText", panel, Center, new Vector2(0f, 60f), new Vector2(400f, 60f), 52f);
        reward.rewardText.Color = s.Style.Accent;
        s.Button("closeRewardBtn", panel, Bottom, new Vector2(0f, -20f), new Vector2(200f, 60f), "OK", ui.HideRewardUI, 28f);
        panel.SetActive(false);
    }

    static void BuildUnlock(Builder s, UIManager ui, SceneObject main)
    {
        // Beside the game-over screen's buttons, not over them, and not in their way: RESTART stays
        // one press or key away while the news shows.
        var panel = s.Panel("UnlockCharacterUI", main, new Vector2(1f, 0.5f), new Vector2(-230f, -60f), new Vector2(400f, 240f), blocksPresses: false);
        ui.UnlockCharacterUI = panel;
        // Opaque like the other panels, so nothing under it reads through.
        panel.GetComponent<UIImage>()!.Color = s.Style.Panel.WithAlpha(1f);
        ui.unlockText = s.Label("unlockText", panel, Center, new Vector2(0f, -35f), new Vector2(380f, 120f), 30f);
        ui.unlockText.Text = "NEW VEHICLE UNLOCKED!\nIt's yours, free.";
        s.Button("closeUnlockBtn", panel, Bottom, new Vector2(0f, -20f), new Vector2(200f, 60f), "GREAT", () => panel.SetActive(false), 28f);
        panel.SetActive(false);
    }

    static void BuildShare(Builder s, UIManager ui, SceneObject main, SceneObject root)
    {
        var sharer = root.AddComponent<ShareScreen>();
        ui.shareUIController = sharer;
        var panel = s.Panel("shareUI", main, Center, Vector2.Zero, new Vector2(720f, 520f));
        ui.shareUI = panel;
        sharer.panel = panel;
        sharer.preview = s.Image("preview", panel, Top, new Vector2(0f, 20f), new Vector2(560f, 315f), Color.White);
        sharer.messageText = s.Label("shareMessage", panel, Center, new Vector2(0f, 120f), new Vector2(680f, 40f), 22f);
        s.Button("savePictureBtn", panel, BottomLeft, new Vector2(60f, -20f), new Vector2(260f, 60f), "SAVE PICTURE", () => sharer.Share(), 26f);
        s.Button("closeShareBtn", panel, BottomRight, new Vector2(-60f, -20f), new Vector2(200f, 60f), "CLOSE", ui.HideShareUI, 26f);
        panel.SetActive(false);
    }

    static void BuildCharacterSelection(Builder s, UIManager ui, SceneObject root)
    {
        var screen = s.Canvas("characterSelectionUI", root, 20);
        ui.characterSelectionUI = screen;
        screen.AddComponent<UIImage>().Color = s.Style.Panel;
        var scroller = screen.AddComponent<CharacterScroller>();
        s.Label("selectionTitle", screen, Top, new Vector2(0f, 30f), new Vector2(800f, 70f), 56f).Text = "CHOOSE YOUR VEHICLE";
        scroller.coinsText = s.Label("characterCoins", screen, Top, new Vector2(0f, 100f), new Vector2(700f, 40f), 30f);
        scroller.coinsText.Color = s.Style.Dim;
        // The vehicle being browsed, lit and turning, in front of the screen's backdrop.
        scroller.preview = s.Rect("characterPreview", screen, Center, new Vector2(0f, -115f), new Vector2(460f, 210f)).AddComponent<UIModelView>();
        scroller.preview.Color = s.Style.PreviewBackdrop;
        scroller.nameText = s.Label("characterName", screen, Center, new Vector2(0f, 30f), new Vector2(700f, 70f), 56f);
        scroller.priceText = s.Label("characterPrice", screen, Center, new Vector2(0f, 85f), new Vector2(400f, 44f), 36f);
        scroller.priceText.Color = s.Style.Accent;
        // Held in from the window's sides, so they stay on screen however narrow the window is, and
        // level with the name rather than the vehicle, so a narrow window does not put them over it.
        s.Button("previousBtn", screen, new Vector2(0f, 0.5f), new Vector2(120f, 55f), new Vector2(110f, 110f), "<", scroller.Previous, 60f);
        s.Button("nextBtn", screen, new Vector2(1f, 0.5f), new Vector2(-120f, 55f), new Vector2(110f, 110f), ">", scroller.Next, 60f);
        scroller.unlockBtn = s.Button("unlockBtn", screen, Center, new Vector2(0f, 155f), new Vector2(300f, 80f), "UNLOCK", () => scroller.UnlockFocused(), 34f);
        scroller.selectBtn = s.Button("selectBtn", screen, Center, new Vector2(0f, 155f), new Vector2(300f, 80f), "SELECT", () => scroller.SelectFocused(), 34f);
        // In the price's place: a vehicle shows its price until bought, then this once it is the one in use.
        scroller.selectedMark = s.Label("selectedMark", screen, Center, new Vector2(0f, 85f), new Vector2(300f, 44f), 32f).SceneObject;
        scroller.selectedMark.GetComponent<UIText>()!.Text = "SELECTED";
        scroller.selectedMark.GetComponent<UIText>()!.Color = s.Style.Accent;
        s.Button("closeSelectionBtn", screen, Bottom, new Vector2(0f, -80f), new Vector2(220f, 70f), "BACK", ui.CloseCharacterSelectionScene, 30f);
        screen.SetActive(false);
    }

    internal sealed class Builder(Runtime runtime, GameScreensStyle style, UIManager ui)
    {
        public GameScreensStyle Style => style;

        public SceneObject Canvas(string name, SceneObject parent, int order)
        {
            var obj = new SceneObject(runtime, name, parent.Transform);
            // The screens stack centred, edge and corner rows; fitting keeps them apart at any window shape.
            var canvas = obj.AddComponent<UICanvas>();
            canvas.SortOrder = order;
            canvas.FitsReference = true;
            obj.AddComponent<UIRect>().Stretch();
            return obj;
        }

        public SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
        {
            var obj = new SceneObject(runtime, name, parent.Transform);
            obj.AddComponent<UIRect>().Place(anchor, position, size);
            return obj;
        }

        public SceneObject Panel(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, bool blocksPresses = true)
        {
            var obj = Rect(name, parent, anchor, position, size);
            var image = obj.AddComponent<UIImage>();
            image.Color = style.Panel;
            if (blocksPresses)
            {
                // Keys move among the panel's own buttons while it is open.
                obj.AddComponent<UIFocusScope>();
                // The controls a panel covers cannot be pressed through it, nor their labels read through it.
                obj.AddComponent<UIButton>().PressedTint = Color.White;
                image.Color = style.Panel.WithAlpha(1f);
            }

            return obj;
        }

        public UIImage Image(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
        {
            var image = Rect(name, parent, anchor, position, size).AddComponent<UIImage>();
            image.Color = color;
            return image;
        }

        public UIText Label(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
            TextAlignment alignment = TextAlignment.MiddleCenter)
        {
            var text = Rect(name, parent, anchor, position, size).AddComponent<UIText>();
            text.FontSize = fontSize;
            text.Alignment = alignment;
            text.Color = style.Text;
            if (name == "title")
            {
                text.Text = style.Title;
                text.Color = style.Accent;
            }

            return text;
        }

        /// <summary>A button that clicks, then does its job.</summary>
        public SceneObject Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Action onClick, float fontSize)
        {
            var obj = Rect(name, parent, anchor, position, size);
            obj.AddComponent<UIImage>().Color = style.Button;
            var button = obj.AddComponent<UIButton>();
            button.OnClick.Add(ui.ButtonClickSound);
            button.OnClick.Add(onClick);
            var text = Label("label", obj, Center, Vector2.Zero, size, fontSize);
            text.Text = label;
            text.Color = style.ButtonText;
            return obj;
        }
    }
}
