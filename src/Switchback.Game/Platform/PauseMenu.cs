using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The pause menu of a game in progress: Resume, Restart, Settings and Quit (through the exit
/// question). Pausing is not a game state: it holds game time at 0 while the menu is up and gives
/// back the time scale that was in force (an ad card's 0 included, or one set while paused).
/// Settings opens the settings panel in the menu's place; closing the panel comes back to the menu.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>Over the game screens and their panels, under the ad card and the exit question.</summary>
    public const int CanvasOrder = 900;

    /// <summary>The backdrop with the menu; shown and hidden as a whole.</summary>
    public SceneObject? menu;

    float resumeScale = 1f;
    bool inSettings;

    /// <summary>True from a pause until the player resumes, the settings panel opened from it included.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether the menu itself is on screen (not while the settings panel stands in for it).</summary>
    public bool IsShowing => menu is { ActiveSelf: true };

    /// <summary>A game is under way with nothing over it that holds it already (the exit question, an ad card).</summary>
    public bool CanPause =>
        GameManager.Instance is { GameState: GameState.PrePlaying or GameState.Playing }
        && ExitConfirmation.Find(Runtime)?.IsShowing != true
        && AdNetwork.Shared.ShownCard is null;

    public static PauseMenu? Find(Runtime runtime) => runtime.FindObjectOfType<PauseMenu>();

    /// <summary>Pauses, when a game is under way; true when the game is paused afterwards.</summary>
    public bool Pause()
    {
        if (IsPaused)
        {
            return true;
        }

        if (!CanPause)
        {
            return false;
        }

        IsPaused = true;
        resumeScale = Clock.TimeScale;
        Clock.TimeScale = 0f;
        menu?.SetActive(true);
        return true;
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        LeaveSettings();
        menu?.SetActive(false);
        Clock.TimeScale = resumeScale;
    }

    /// <summary>A pad's Start: pauses a game under way, resumes a paused one.</summary>
    public void Toggle()
    {
        if (IsPaused)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }

    /// <summary>The back key: from the settings panel back to the menu, from the menu back to the game, in play a pause.</summary>
    public bool Back()
    {
        if (inSettings)
        {
            UIManager.Instance?.HideSettingsUI();
            ReturnFromSettings();
            return true;
        }

        if (IsPaused)
        {
            Resume();
            return true;
        }

        return Pause();
    }

    public void Restart()
    {
        Resume();
        // A fresh game from 0, as the game-over screen's RESTART starts one.
        GameManager.Instance?.DontSaveData();
        GameManager.Instance?.RestartGame(0f);
    }

    public void OpenSettings()
    {
        if (UIManager.Instance is not { settingsUI: not null } ui)
        {
            return;
        }

        inSettings = true;
        menu?.SetActive(false);
        ui.ShowSettingsUI();
    }

    public void Quit() => ExitConfirmation.Find(Runtime)?.Show();

    protected override void OnFrame()
    {
        if (!IsPaused)
        {
            return;
        }

        // The game changed its time scale while paused: that is the one to come back to.
        if (Clock.TimeScale != 0f)
        {
            resumeScale = Clock.TimeScale;
            Clock.TimeScale = 0f;
        }

        if (inSettings && UIManager.Instance?.settingsUI is not { ActiveSelf: true })
        {
            ReturnFromSettings();
        }
    }

    protected override void OnDisable()
    {
        // A scene load takes the menu away: the next scene starts with time running.
        if (IsPaused)
        {
            Resume();
        }
    }

    void ReturnFromSettings()
    {
        LeaveSettings();
        menu?.SetActive(IsPaused);
    }

    void LeaveSettings()
    {
        if (inSettings)
        {
            inSettings = false;
            UIManager.Instance?.HideSettingsUI();
        }
    }

    /// <summary>Builds the menu in the game screens' style, hidden.</summary>
    public static PauseMenu Build(Runtime runtime, UIManager screens, GameScreensStyle? style = null)
    {
        style ??= new GameScreensStyle();
        runtime.BeginBuild();
        try
        {
            var s = new GameScreens.Builder(runtime, style, screens);
            var root = new SceneObject(runtime, "PauseMenu");
            var pause = root.AddComponent<PauseMenu>();
            var canvas = s.Canvas("pauseCanvas", root, CanvasOrder);

            var backdrop = s.Panel("pauseMenu", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            backdrop.GetComponent<UIRect>()!.Stretch();
            backdrop.GetComponent<UIImage>()!.Color = new Color(0f, 0f, 0f, 0.55f);
            pause.menu = backdrop;

            var center = new Vector2(0.5f, 0.5f);
            var panel = s.Panel("pausePanel", backdrop, center, Vector2.Zero, new Vector2(420f, 470f));
            s.Label("pauseTitle", panel, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(380f, 70f), 56f).Text = "PAUSED";
            var resume = s.Button("resumeBtn", panel, center, new Vector2(0f, -85f), new Vector2(300f, 70f), "RESUME", pause.Resume, 32f);
            resume.GetComponent<UIButton>()!.FocusFirst = true;
            s.Button("pauseRestartBtn", panel, center, new Vector2(0f, 0f), new Vector2(300f, 70f), "RESTART", pause.Restart, 32f);
            s.Button("pauseSettingsBtn", panel, center, new Vector2(0f, 85f), new Vector2(300f, 70f), "SETTINGS", pause.OpenSettings, 32f);
            s.Button("pauseQuitBtn", panel, center, new Vector2(0f, 170f), new Vector2(300f, 70f), "QUIT", pause.Quit, 32f);
            backdrop.SetActive(false);
            return pause;
        }
        finally
        {
            runtime.EndBuild();
        }
    }
}
