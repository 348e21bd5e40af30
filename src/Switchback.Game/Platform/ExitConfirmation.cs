using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Asks before the game closes. The back key (Esc on the desktop) on the start or game-over
/// screen, once no panel is open over it, or a request to close the window at any time, shows
/// the dialog; "Yes" quits, and quitting writes the save file and the preferences; "No" (or the
/// back key again) closes it.
/// During the lead-in and play the back key is left to the window, which pauses. Game time stands
/// still while the dialog is up, so a close request in the middle of a run costs nothing.
/// </summary>
public sealed class ExitConfirmation : Behaviour
{
    /// <summary>Above everything, the ad card and the loading bar included: a close request must always be answerable.</summary>
    public const int CanvasOrder = 1100;

    public string title = "Exit Game";

    public string message = "Are you sure you want to exit?";

    public string yesText = "Yes";

    public string noText = "No";

    /// <summary>The dialog with its backdrop; shown and hidden as a whole.</summary>
    public SceneObject? dialog;

    float resumeScale = 1f;
    bool holdsTime;

    public bool IsShowing => dialog is { ActiveSelf: true };

    /// <summary>True while the game is on a screen the back key leaves from: the start or game-over screen.</summary>
    public static bool OnMenuScreen =>
        GameManager.Instance is not { } game || game.GameState is GameState.Prepare or GameState.GameOver;

    /// <summary>
    /// The back key: closes the open dialog, else an ad card on screen; on a menu screen, first goes back from an open panel
    /// (settings, awards, vehicles, a reward, sharing), then asks. False when the key is not the dialog's.
    /// </summary>
    public bool Back()
    {
        if (IsShowing)
        {
            No();
            return true;
        }

        // An ad card over the screen takes the back key: it closes the card, as the card's own keys do.
        if (AdNetwork.Shared.ShownCard is not null)
        {
            AdNetwork.Shared.CloseShownCard();
            return true;
        }

        if (!OnMenuScreen)
        {
            return false;
        }

        if (!CloseOpenPanel())
        {
            Show();
        }

        return true;
    }

    /// <summary>Closes the panel the player opened over a menu screen, the one drawn on top first; false when none is open.</summary>
    static bool CloseOpenPanel()
    {
        if (UIManager.Instance is not { } ui)
        {
            return false;
        }

        if (ui.characterSelectionUI is { ActiveSelf: true })
        {
            ui.CloseCharacterSelectionScene();
        }
        else if (ui.UnlockCharacterUI is { ActiveInHierarchy: true })
        {
            ui.UnlockCharacterUI.SetActive(false);
        }
        else if (ui.rewardUI is { ActiveInHierarchy: true })
        {
            ui.HideRewardUI();
        }
        else if (ui.shareUI is { ActiveInHierarchy: true })
        {
            ui.HideShareUI();
        }
        else if (ui.settingsUI is { ActiveInHierarchy: true })
        {
            ui.HideSettingsUI();
        }
        else if (ui.awardsUI is { ActiveInHierarchy: true })
        {
            ui.HideAchievementsUI();
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>The window is asked to close: ask the player first, whatever the screen.</summary>
    public void RequestClose() => Show();

    public void Show()
    {
        if (dialog is null || IsShowing)
        {
            return;
        }

        dialog.SetActive(true);
        resumeScale = Runtime.Clock.TimeScale;
        holdsTime = true;
        Runtime.Clock.TimeScale = 0f;
    }

    /// <summary>Quits; the save component and the preferences write their files on the way out.</summary>
    public void Yes()
    {
        Hide();
        Runtime.Quit();
    }

    public void No() => Hide();

    void Hide()
    {
        if (!IsShowing)
        {
            return;
        }

        dialog!.SetActive(false);
        ReleaseTime();
    }

    protected override void OnDisable() => ReleaseTime();

    void ReleaseTime()
    {
        if (!holdsTime)
        {
            return;
        }

        holdsTime = false;
        // Someone else changed the time scale meanwhile (an ad, the window's pause): theirs stands.
        if (Runtime.Clock.TimeScale == 0f)
        {
            Runtime.Clock.TimeScale = resumeScale;
        }
    }

    /// <summary>The dialog of a runtime's scene, or null when the scene has none.</summary>
    public static ExitConfirmation? Find(Runtime runtime) => runtime.FindObjectOfType<ExitConfirmation>();

    /// <summary>Builds the dialog in the game screens' style, hidden; its buttons click like theirs.</summary>
    public static ExitConfirmation Build(Runtime runtime, UIManager screens, GameScreensStyle? style = null)
    {
        style ??= new GameScreensStyle();
        runtime.BeginBuild();
        try
        {
            var s = new GameScreens.Builder(runtime, style, screens);
            var root = new SceneObject(runtime, "ExitConfirmation");
            var exit = root.AddComponent<ExitConfirmation>();
            var canvas = s.Canvas("exitCanvas", root, CanvasOrder);

            // A dim backdrop over the whole screen that takes the presses meant for what it covers.
            var backdrop = s.Panel("exitDialog", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            backdrop.GetComponent<UIRect>()!.Stretch();
            backdrop.GetComponent<UIImage>()!.Color = new Color(0f, 0f, 0f, 0.55f);
            exit.dialog = backdrop;

            var center = new Vector2(0.5f, 0.5f);
            var panel = s.Panel("exitPanel", backdrop, center, Vector2.Zero, new Vector2(600f, 300f));
            s.Label("exitTitle", panel, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(560f, 60f), 48f).Text = exit.title;
            var text = s.Label("exitMessage", panel, center, new Vector2(0f, -20f), new Vector2(560f, 50f), 30f);
            text.Text = exit.message;
            text.Color = style.Dim;
            var yes = s.Button("exitYesBtn", panel, new Vector2(0.5f, 1f), new Vector2(-130f, -30f), new Vector2(220f, 70f), exit.yesText, exit.Yes, 34f);
            var no = s.Button("exitNoBtn", panel, new Vector2(0.5f, 1f), new Vector2(130f, -30f), new Vector2(220f, 70f), exit.noText, exit.No, 34f);
            // Enter on the question keeps the game: a stray key press never quits.
            yes.GetComponent<UIButton>()!.Shortcut = Key.Y;
            var noButton = no.GetComponent<UIButton>()!;
            noButton.Shortcut = Key.N;
            noButton.FocusFirst = true;
            backdrop.SetActive(false);
            return exit;
        }
        finally
        {
            runtime.EndBuild();
        }
    }
}
