using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The scene's own screen layers: the dark overlay the game flow fades while the vehicle falls,
/// the white flash of a perfect bonus, and the game screens.
/// </summary>
public sealed class SceneUI
{
    /// <summary>Above the game screens, below the ad network's card.</summary>
    public const int OverlayOrder = 50;

    SceneUI(UIImage darkOverlay, FlashBang flash, UIButton playButton)
    {
        DarkOverlay = darkOverlay;
        Flash = flash;
        PlayButton = playButton;
    }

    public UIImage DarkOverlay { get; }

    public FlashBang Flash { get; }

    /// <summary>The start screen's play button; the scripted player presses it like a person would.</summary>
    public UIButton PlayButton { get; }

    public static SceneUI Build(Runtime runtime, SceneKit kit)
    {
        _ = kit;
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
        flashObject.AddComponent<UIImage>().Color = new Color(1f, 1f, 1f, 0.7f);
        var group = flashObject.AddComponent<UIGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var flash = flashObject.AddComponent<FlashBang>();
        flash.myCG = group;
        flash.fadOUtSpeed = SceneData.FlashFadeSpeed;

        var screens = new SceneObject(runtime, "Screens");
        screens.AddComponent<UICanvas>().SortOrder = 10;
        screens.AddComponent<UIRect>().Stretch();
        var play = new SceneObject(runtime, "playBtn", screens.Transform);
        play.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 110f));
        play.AddComponent<UIImage>().Color = new Color(0.16f, 0.2f, 0.3f, 0.92f);
        var button = play.AddComponent<UIButton>();
        button.OnClick.Add(() =>
        {
            GameManager.Instance?.PreGameStarting();
            play.SetActive(false);
        });
        var label = new SceneObject(runtime, "Label", play.Transform);
        label.AddComponent<UIRect>().Stretch();
        var text = label.AddComponent<UIText>();
        text.Text = "PLAY";
        text.FontSize = 52f;

        return new SceneUI(darkImage, flash, button);
    }
}
