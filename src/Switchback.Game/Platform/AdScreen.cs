using System.Globalization;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The ad network's presence in the scene: counts its real-time latencies and draws what it serves
/// on a canvas above the game's own: the full-screen card with its close button, and a strip per
/// loaded banner. Everything runs on unscaled time, since an interstitial holds game time at 0.
/// </summary>
public sealed class AdScreen : Behaviour
{
    public const int CanvasOrder = 1000;

    static readonly Vector2 BottomCenter = new(0.5f, 1f);
    static readonly Vector2 TopCenter = new(0.5f, 0f);

    readonly List<(BannerStrip Banner, SceneObject Strip)> strips = [];
    SceneObject? card;
    UIText? cardTitle;
    UIText? cardCountdown;
    UIText? closeLabel;
    UIButton? closeButton;
    int shownSeconds = -1;
    float resumeScale = 1f;
    bool holdsTime;

    readonly Action<GameState, GameState> onGameStateChanged;

    public AdScreen() => onGameStateChanged = GameManager_GameStateChanged;

    public AdNetwork? Network { get; set; }

    public Color CardColor { get; set; } = new(0.08f, 0.09f, 0.14f, 0.96f);

    public Color BannerColor { get; set; } = new(0.95f, 0.78f, 0.2f);

    /// <summary>The close button of the card on screen, or null; tests click it like a viewer.</summary>
    public UIButton? CloseButton => card is { ActiveSelf: true } ? closeButton : null;

    /// <summary>The strips on screen, one per loaded banner.</summary>
    public int BannerStrips => strips.Count;

    protected override void OnCreate()
    {
        SceneObject.AddComponent<UICanvas>().SortOrder = CanvasOrder;
        SceneObject.AddComponent<UIRect>().Stretch();
        BuildCard();
    }

    protected override void OnEnable() => GameManager.GameStateChanged += onGameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= onGameStateChanged;

    // The network's frequency cap counts games.
    void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.GameOver)
        {
            Network?.NoteGameEnded();
        }
    }

    protected override void OnFrame()
    {
        if (Network is not { } network)
        {
            return;
        }

        network.Advance(Clock.UnscaledDelta);
        if (network.ShownCard is { } shown && ClosePressed(shown))
        {
            network.CloseShownCard();
        }

        SyncCard(network.ShownCard);
        SyncBanners(network.Banners, network.ShownCard is null);
    }

    /// <summary>
    /// The keys that close a card: Esc (or a pad's back button) closes any card that can be
    /// closed; Enter and Space close an interstitial, or a rewarded card once it has paid.
    /// </summary>
    bool ClosePressed(AdCard shown)
    {
        if (Take(Key.Escape))
        {
            return true;
        }

        return (shown.Kind == AdCardKind.Interstitial || shown.Watched) && (Take(Key.Enter) || Take(Key.Space));
    }

    bool Take(Key key)
    {
        if (!Input.IsKeyDown(key))
        {
            return false;
        }

        Input.TakeKey(key);
        return true;
    }

    void BuildCard()
    {
        card = new SceneObject(Runtime, "AdCard", Transform);
        card.AddComponent<UIRect>().Stretch();
        card.AddComponent<UIImage>().Color = CardColor;
        // The card takes every press, so nothing of the game below can be pressed through it.
        card.AddComponent<UIButton>().PressedTint = Color.White;
        card.AddComponent<UIFocusScope>();

        cardTitle = Label(card, "Title", new Vector2(0f, -60f), 56f);
        cardCountdown = Label(card, "Countdown", new Vector2(0f, 20f), 32f);

        var close = new SceneObject(Runtime, "Close", card.Transform);
        close.AddComponent<UIRect>().Place(new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(160f, 64f));
        close.AddComponent<UIImage>().Color = new Color(1f, 1f, 1f, 0.9f);
        closeButton = close.AddComponent<UIButton>();
        closeButton.OnClick.Add(() => Network?.CloseShownCard());
        closeLabel = Label(close, "Label", Vector2.Zero, 28f);
        closeLabel.Color = Color.Black;
        closeLabel.SceneObject.GetComponent<UIRect>()!.Stretch();
        card.SetActive(false);
    }

    UIText Label(SceneObject parent, string name, Vector2 offset, float size)
    {
        var obj = new SceneObject(Runtime, name, parent.Transform);
        obj.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), offset, new Vector2(900f, size * 1.5f));
        var text = obj.AddComponent<UIText>();
        text.FontSize = size;
        return text;
    }

    void SyncCard(AdCard? shown)
    {
        if (shown is null)
        {
            if (card!.ActiveSelf)
            {
                card.SetActive(false);
                ReleaseTime();
            }

            return;
        }

        if (!card!.ActiveSelf)
        {
            card.SetActive(true);
            HoldTime();
            shownSeconds = -1;
            cardTitle!.Text = shown.Kind == AdCardKind.Interstitial ? "Switchback: one more run?" : "Watch to the end for your reward";
        }

        closeButton!.Interactable = shown.CanClose;
        // Enter on a rewarded card that has not paid yet must not forfeit the reward by a stray press.
        closeButton.Focusable = shown.Kind == AdCardKind.Interstitial || shown.Watched;
        var seconds = (int)MathF.Ceiling(shown.Remaining);
        if (seconds == shownSeconds)
        {
            return;
        }

        shownSeconds = seconds;
        cardCountdown!.Text = seconds > 0
            ? (shown.Kind == AdCardKind.Interstitial ? "Close in " : "Reward in ") + seconds.ToString(CultureInfo.InvariantCulture)
            : (shown.Kind == AdCardKind.Rewarded ? "Reward earned" : "");
        closeLabel!.Text = seconds > 0 && shown.Kind == AdCardKind.Interstitial
            ? seconds.ToString(CultureInfo.InvariantCulture)
            : "Close";
    }

    // A full-screen card stands in for an ad that takes over the screen, and the game waits behind
    // it: a continue granted at the end of a rewarded video must not start playing unseen.
    void HoldTime()
    {
        resumeScale = Clock.TimeScale;
        holdsTime = true;
        Clock.TimeScale = 0f;
    }

    void ReleaseTime()
    {
        if (!holdsTime)
        {
            return;
        }

        holdsTime = false;
        // Someone changed the time scale meanwhile (the ad service on an interstitial's close): theirs stands.
        if (Clock.TimeScale == 0f)
        {
            Clock.TimeScale = resumeScale;
        }
    }

    /// <summary>Strips for the loaded banners; hidden while a full-screen card covers everything.</summary>
    void SyncBanners(IReadOnlyList<BannerStrip> banners, bool visible)
    {
        for (var i = strips.Count - 1; i >= 0; i--)
        {
            if (!Contains(banners, strips[i].Banner))
            {
                SceneObject.DestroyNow(strips[i].Strip);
                strips.RemoveAt(i);
            }
        }

        for (var i = 0; i < banners.Count; i++)
        {
            if (!HasStrip(banners[i]))
            {
                strips.Add((banners[i], BuildStrip(banners[i], StackIndex(banners[i]))));
            }
        }

        foreach (var (_, strip) in strips)
        {
            if (strip.ActiveSelf != visible)
            {
                strip.SetActive(visible);
            }
        }
    }

    int StackIndex(BannerStrip banner)
    {
        var index = 0;
        foreach (var (other, _) in strips)
        {
            if (other.Position == banner.Position)
            {
                index++;
            }
        }

        return index;
    }

    SceneObject BuildStrip(BannerStrip banner, int stack)
    {
        var bottom = banner.Position == AdPosition.Bottom;
        var anchor = bottom ? BottomCenter : TopCenter;
        var step = banner.Size.Height * stack;
        var strip = new SceneObject(Runtime, "Banner", Transform);
        strip.AddComponent<UIRect>().Place(anchor, new Vector2(0f, bottom ? -step : step), new Vector2(banner.Size.Width, banner.Size.Height));
        strip.AddComponent<UIImage>().Color = BannerColor;
        var text = Label(strip, "Label", Vector2.Zero, 22f);
        text.SceneObject.GetComponent<UIRect>()!.Stretch();
        text.Color = Color.Black;
        text.Text = "Ad - Switchback";
        // The strip is only a picture: clicks pass through to the game below.
        strip.AddComponent<UIGroup>().BlocksRaycasts = false;
        return strip;
    }

    bool HasStrip(BannerStrip banner)
    {
        foreach (var (b, _) in strips)
        {
            if (b == banner)
            {
                return true;
            }
        }

        return false;
    }

    static bool Contains(IReadOnlyList<BannerStrip> banners, BannerStrip banner)
    {
        for (var i = 0; i < banners.Count; i++)
        {
            if (banners[i] == banner)
            {
                return true;
            }
        }

        return false;
    }
}
