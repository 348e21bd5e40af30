namespace Switchback.Game;

/// <summary>A banner's size in screen points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner strip.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A plain report from the ad network; its text describes what happened.</summary>
public class AdReport(string text) : EventArgs
{
    public string Text { get; } = text;

    public override string ToString() => Text;
}

/// <summary>A load that found nothing to show, and why.</summary>
public sealed class AdFailure(string message) : AdReport(message)
{
    public string Message => Text;
}

/// <summary>The reward of a rewarded card watched to the end.</summary>
public sealed class AdReward(string type, double amount) : AdReport($"{amount} {type}")
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>A full-screen house card for one unit: load it, show it once, hear when it is closed.</summary>
public sealed class InterstitialCard
{
    readonly AdNetwork network;

    internal InterstitialCard(AdNetwork network, string unitId)
    {
        this.network = network;
        UnitId = unitId;
    }

    bool filled;

    public string UnitId { get; }

    /// <summary>Loaded and allowed by the network's frequency cap; a card the cap holds back stays loaded for later.</summary>
    public bool IsLoaded => filled && network.InterstitialAllowed;

    /// <summary>Loaded, but held back by the frequency cap.</summary>
    public bool IsHeldBack => filled && !network.InterstitialAllowed;

    /// <summary>Raised on the main thread when the shown card is closed.</summary>
    public event EventHandler<AdReport>? Closed;

    public void Load(AdRequest request) => network.RequestLoad("interstitial", UnitId, request,
        () => network.Report(() => filled = true),
        _ => { });

    /// <summary>
    /// Puts the card on screen; does nothing unless it is loaded. A card shows once. If another card
    /// holds the screen, this one reports closed at once, so whoever paused the game for it resumes.
    /// </summary>
    public void Show()
    {
        if (!IsLoaded)
        {
            return;
        }

        filled = false;
        if (!network.Show(this, AdCardKind.Interstitial, UnitId))
        {
            ReportClosed();
            return;
        }

        network.NoteInterstitialShown();
    }

    internal void ReportClosed() => network.Report(() => Closed?.Invoke(this, new AdReport($"Interstitial {UnitId} closed")));
}

/// <summary>The network's single rewarded video: load it for a unit, show it, hear its reports.</summary>
public sealed class RewardedVideo
{
    readonly AdNetwork network;
    string unitId = "";

    internal RewardedVideo(AdNetwork network) => this.network = network;

    public bool IsLoaded { get; private set; }

    /// <summary>Raised when the card was watched to the end, before it is closed.</summary>
    public event EventHandler<AdReward>? Rewarded;

    public event EventHandler<AdFailure>? FailedToLoad;

    public event EventHandler<AdReport>? Loaded;

    public event EventHandler<AdReport>? Closed;

    public void Load(AdRequest request, string unitId)
    {
        this.unitId = unitId;
        network.RequestLoad("rewarded", unitId, request,
            () => network.Report(() =>
            {
                IsLoaded = true;
                Loaded?.Invoke(this, new AdReport($"Rewarded video {unitId} loaded"));
            }),
            message => network.Report(() =>
            {
                IsLoaded = false;
                FailedToLoad?.Invoke(this, new AdFailure(message));
            }));
    }

    /// <summary>Puts the rewarded card on screen; does nothing unless a video is loaded.</summary>
    public void Show()
    {
        if (IsLoaded && network.Show(this, AdCardKind.Rewarded, unitId))
        {
            IsLoaded = false;
        }
    }

    internal void ReportRewarded(string type, double amount) => network.Report(() => Rewarded?.Invoke(this, new AdReward(type, amount)));

    internal void ReportClosed() => network.Report(() => Closed?.Invoke(this, new AdReport($"Rewarded video {unitId} closed")));
}

/// <summary>A banner strip drawn at the top or bottom of the screen from its load until it is destroyed.</summary>
public sealed class BannerStrip
{
    readonly AdNetwork network;

    internal BannerStrip(AdNetwork network, string unitId, AdSize size, AdPosition position)
    {
        this.network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Requests the banner's ad; the strip shows once the load has filled.</summary>
    public void Load(AdRequest request)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        network.RequestLoad("banner", UnitId, request,
            () => network.Report(() =>
            {
                if (!IsDestroyed)
                {
                    network.AddBanner(this);
                }
            }),
            _ => { });
    }

    public void Destroy()
    {
        IsDestroyed = true;
        network.RemoveBanner(this);
    }
}
