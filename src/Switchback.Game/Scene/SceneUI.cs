using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The scene's own screen layers: the dark overlay the game flow fades while the vehicle falls,
/// the white flash of a perfect bonus, the game screens with the steering hint and the stored-file
/// notice, the exit confirmation and the pause menu.
/// </summary>
public sealed class SceneUI
{
    /// <summary>Over the world, under the game screens, so the game-over screen reads clearly over the darkness of a fall.</summary>
    public const int OverlayOrder = 5;

    SceneUI(UIImage darkOverlay, FlashBang flash, UIManager screens)
    {
        DarkOverlay = darkOverlay;
        Flash = flash;
        Screens = screens;
    }

    public UIImage DarkOverlay { get; }

    public FlashBang Flash { get; }

    /// <summary>The game screens: start, in game, game over and the panels.</summary>
    public UIManager Screens { get; }

    public static SceneUI Build(Runtime runtime)
    {
        var overlay = new SceneObject(runtime, "Overlay");
        overlay.AddComponent<UICanvas>().SortOrder = OverlayOrder;
        overlay.AddComponent<UIRect>().Stretch();

        var dark = new SceneObject(runtime, "darkImg", overlay.Transform);
        dark.AddComponent<UIRect>().Stretch();
        var darkImage = dark.AddComponent<UIImage>();
        darkImage.Texture = SceneTextures.Vignette;
        darkImage.Color = Color.White.WithAlpha(0f);

        var flashObject = new SceneObject(runtime, "Perfect Flash", overlay.Transform);
        flashObject.AddComponent<UIRect>().Stretch();
        var flashImage = flashObject.AddComponent<UIImage>();
        flashImage.Color = new Color(1f, 1f, 1f, 0.7f);
        var group = flashObject.AddComponent<UIGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var flash = flashObject.AddComponent<FlashBang>();
        flash.myCG = group;
        flash.image = flashImage;
        flash.glow = SceneTextures.EdgeGlow;
        flash.fadOUtSpeed = SceneData.FlashFadeSpeed;

        var style = new GameScreensStyle
        {
            Accent = SceneData.UiAccent,
            Button = SceneData.UiButton,
            Panel = SceneData.UiPanel,
        };
        var screens = GameScreens.Build(runtime, style);
        // A continue keeps the lost game's score until something clears it; a plain restart starts from 0.
        screens.restartBtn?.GetComponent<UIButton>()?.OnClick.Insert(0, () => GameManager.Instance?.DontSaveData());
        SteeringHint.Build(runtime, screens, style);
        StorageNotice.Build(runtime, screens, style);
        ExitConfirmation.Build(runtime, screens, style);
        PauseMenu.Build(runtime, screens, style);

        return new SceneUI(darkImage, flash, screens);
    }
}
