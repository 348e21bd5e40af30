using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

public partial class StartupSequence
{
    /// <summary>Whether the manager shows a loading bar while its components run.</summary>
    public bool showLoadingBar = true;

    /// <summary>Bar size in reference pixels, and how far above the bottom edge it sits.</summary>
    public Vector2 loadingBarSize = new(640f, 24f);

    public float loadingBarMargin = 64f;

    public Color loadingBarTrackColor = new(0f, 0f, 0f, 0.55f);

    public Color loadingBarFillColor = new(1f, 0.82f, 0.2f);

    /// <summary>Draws above every game screen.</summary>
    public int loadingBarSortOrder = 1000;

    SceneObject? loadingScreen;
    UIRect? loadingFill;

    /// <summary>The bar's fill, its width the share done; null when no bar is shown.</summary>
    public UIRect? LoadingFill => loadingFill;

    /// <summary>The bar's canvas, a child of this object; hidden once start-up is complete.</summary>
    public SceneObject? LoadingScreen => loadingScreen;

    void ShowLoadingBar()
    {
        if (!showLoadingBar)
        {
            return;
        }

        loadingScreen = new SceneObject(Runtime, "LoadingBar", Transform);
        loadingScreen.AddComponent<UICanvas>().SortOrder = loadingBarSortOrder;

        var track = new SceneObject(Runtime, "Track", loadingScreen.Transform);
        track.AddComponent<UIRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -loadingBarMargin), loadingBarSize);
        track.AddComponent<UIImage>().Color = loadingBarTrackColor;

        var fill = new SceneObject(Runtime, "Fill", track.Transform);
        loadingFill = fill.AddComponent<UIRect>();
        loadingFill.AnchorMin = Vector2.Zero;
        loadingFill.Pivot = Vector2.Zero;
        loadingFill.SizeDelta = Vector2.Zero;
        fill.AddComponent<UIImage>().Color = loadingBarFillColor;
        UpdateLoadingBar();
    }

    // Called on each report rather than each frame, so the bar is right in the frame it changes.
    void UpdateLoadingBar()
    {
        if (loadingFill is null)
        {
            return;
        }

        loadingFill.AnchorMax = new Vector2(PercentComplete / 100f, 1f);
        if (IsComplete)
        {
            loadingScreen!.SetActive(false);
        }
    }
}
