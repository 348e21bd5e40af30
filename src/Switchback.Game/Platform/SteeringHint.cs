using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Tells a new player how to steer: the hint shows through the lead-in, while the vehicle is not
/// yet moving, and goes when play begins.
/// </summary>
public sealed class SteeringHint : Behaviour
{
    public string hint = "HOLD LEFT OR RIGHT TO STEER";

    /// <summary>The hint's panel; it lets presses through, since the player may already steer.</summary>
    public SceneObject? panel;

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        panel?.SetActive(GameManager.Instance is { GameState: GameState.PrePlaying });
    }

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    public void GameManager_GameStateChanged(GameState newState, GameState oldState) =>
        panel?.SetActive(newState == GameState.PrePlaying);

    /// <summary>Builds the hint on the main screen, above the banner strip, hidden until a lead-in.</summary>
    public static SteeringHint Build(Runtime runtime, UIManager screens, GameScreensStyle? style = null)
    {
        style ??= new GameScreensStyle();
        runtime.BeginBuild();
        try
        {
            var s = new GameScreens.Builder(runtime, style, screens);
            var parent = screens.mainCanvas ?? screens.SceneObject;
            var panel = s.Panel("steeringHint", parent, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(640f, 64f), blocksPresses: false);
            // On the screens' object, which stays active while the panel comes and goes.
            var steering = screens.SceneObject.AddComponent<SteeringHint>();
            steering.panel = panel;
            var text = s.Label("steeringHintText", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 56f), 30f);
            text.Text = steering.hint;
            text.Color = style.Accent;
            panel.SetActive(false);
            return steering;
        }
        finally
        {
            runtime.EndBuild();
        }
    }
}
