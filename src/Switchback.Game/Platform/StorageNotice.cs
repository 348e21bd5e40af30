using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Tells the player on the start screen what happened to a stored file that was damaged, kept
/// aside or could not be written, and where the copy is: a player who starts the game from a
/// launcher never sees the log, and would otherwise just find the coins and best score reset.
/// One line, until dismissed; a later problem brings it back.
/// </summary>
public sealed class StorageNotice : Behaviour
{
    public string dismissText = "OK";

    public SceneObject? panel;

    public UIText? line;

    /// <summary>Shown while the start screen is: the line follows its play button.</summary>
    public SceneObject? startScreen;

    // The lines the text was last made for, so a steady frame builds no string.
    int shownFrom = -1;
    int shownTo = -1;

    public bool IsShowing => panel is { ActiveSelf: true };

    protected override void OnEnable() => Refresh();

    protected override void OnFrame() => Refresh();

    /// <summary>Hides the line until something new happens to a stored file; a scene reload keeps it hidden.</summary>
    public void Dismiss()
    {
        Runtime.StorageProblemsSeen = Runtime.StorageProblems.Count;
        Refresh();
    }

    void Refresh()
    {
        if (panel is null || line is null)
        {
            return;
        }

        var problems = Runtime.StorageProblems;
        var seen = Math.Min(Runtime.StorageProblemsSeen, problems.Count);
        var show = problems.Count > seen && startScreen is not { ActiveInHierarchy: false };
        if (show && (shownFrom != seen || shownTo != problems.Count))
        {
            shownFrom = seen;
            shownTo = problems.Count;
            var unseen = problems.Count - seen;
            line.Text = unseen == 1 ? problems[seen] : $"{problems[seen]} (and {unseen - 1} more in the log)";
        }

        if (panel.ActiveSelf != show)
        {
            panel.SetActive(show);
        }
    }

    /// <summary>Builds the line between the header and the title of the start screen, hidden until there is something to say.</summary>
    public static StorageNotice Build(Runtime runtime, UIManager screens, GameScreensStyle? style = null)
    {
        style ??= new GameScreensStyle();
        runtime.BeginBuild();
        try
        {
            var s = new GameScreens.Builder(runtime, style, screens);
            var parent = screens.mainCanvas ?? screens.SceneObject;

            // Not a dialog: keys stay on the start screen (Enter still plays) and Tab reaches its button.
            var panel = s.Panel("storageNotice", parent, new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(1240f, 44f), blocksPresses: false);
            panel.AddComponent<UIButton>().PressedTint = Color.White;

            // On the screens' object, which stays active while the panel comes and goes.
            var notice = screens.SceneObject.AddComponent<StorageNotice>();
            notice.panel = panel;
            notice.startScreen = screens.playBtn;
            notice.line = s.Label("storageNoticeText", panel, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(1110f, 40f), 19f, TextAlignment.MiddleLeft);
            notice.line.Color = style.Accent;
            s.Button("storageNoticeOkBtn", panel, new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(96f, 38f), notice.dismissText, notice.Dismiss, 22f);
            panel.SetActive(false);
            return notice;
        }
        finally
        {
            runtime.EndBuild();
        }
    }
}
