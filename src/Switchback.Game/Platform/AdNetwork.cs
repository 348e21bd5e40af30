using Switchback.Engine;

namespace Switchback.Game;

/// <summary>How the local ad network behaves: how long loads take, how often they fill or fail, what a reward is.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Real seconds between a load request and its report; 0 reports at the network's next tick.</summary>
    public float LoadLatency { get; set; } = 0.4f;

    /// <summary>
    /// Deliver reports from a worker thread, as a real network's callbacks arrive, through the
    /// runtime's main-thread queue. The network waits for each hand-over, so a report still lands in
    /// the queue of the frame that produced it and runs are exact. Off, reports are queued directly.
    /// </summary>
    public bool ReportFromWorkerThread { get; set; } = true;

    /// <summary>Chance in [0, 1] that a load finds an ad to show; the rest report "No fill".</summary>
    public float Fill { get; set; } = 1f;

    /// <summary>Chance in [0, 1] that a load fails with a network error, drawn before the fill.</summary>
    public float Failure { get; set; }

    /// <summary>Reward type reported by a rewarded card watched to the end.</summary>
    public string RewardType { get; set; } = "coins";

    /// <summary>Reward amount reported by a rewarded card watched to the end.</summary>
    public double RewardAmount { get; set; } = 10;

    /// <summary>Real seconds before the interstitial card offers its close button; 0 lets it be closed at once.</summary>
    public float CloseDelay { get; set; }

    /// <summary>
    /// Frequency cap: at most one interstitial every this many games. A loaded interstitial is held
    /// back (it reads as not loaded, and stays loaded) until the cap allows it. 0 switches the
    /// whole cap off, so every game over may show one.
    /// </summary>
    public int InterstitialGamesApart { get; set; } = 3;

    /// <summary>Frequency cap: no interstitial within this many seconds of game time of the last one shown.</summary>
    public float InterstitialSecondsApart { get; set; } = 120f;

    /// <summary>
    /// Frequency cap: none at the game over that ends a game continued through a rewarded video,
    /// which has just shown an ad; the continued game does not count as a new game either.
    /// </summary>
    public bool HoldBackAfterContinue { get; set; } = true;

    /// <summary>Real seconds a rewarded card must stay on screen to earn its reward.</summary>
    public float VideoLength { get; set; } = 5f;

    /// <summary>Seed of the network's own draws, kept apart from the game's generator so ads never change a run.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>How many of the latest load requests the network keeps for inspection; older ones are dropped.</summary>
    public int RequestHistory { get; set; } = 16;
}

/// <summary>What an ad request carries: the child-directed flag and text extras.</summary>
public sealed class AdRequest
{
    public bool ChildDirected { get; init; }

    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>A load request the network received, kept so tests and diagnostics can see what was asked.</summary>
public readonly record struct AdRequestRecord(string Kind, string UnitId, AdRequest Request);

public enum AdCardKind
{
    Interstitial,
    Rewarded,
}

/// <summary>A full-screen card on show: the house interstitial or a rewarded card.</summary>
public sealed class AdCard(AdCardKind kind, string unitId, float closeDelay, float videoLength)
{
    public AdCardKind Kind { get; } = kind;

    public string UnitId { get; } = unitId;

    /// <summary>Real seconds the card has been on screen.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>True once a rewarded card has been watched to the end (its reward is then reported).</summary>
    public bool Watched { get; internal set; }

    /// <summary>Seconds the viewer must wait: the close countdown or the rest of the video.</summary>
    public float Remaining => MathF.Max(0f, (Kind == AdCardKind.Interstitial ? closeDelay : videoLength) - Elapsed);

    /// <summary>An interstitial offers its close button after its countdown; a rewarded card may be closed at any time.</summary>
    public bool CanClose => Kind == AdCardKind.Rewarded || Remaining <= 0f;
}

/// <summary>
/// A stand-in ad network that serves house cards and never goes on the network. Loads finish after
/// <see cref="AdNetworkSettings.LoadLatency"/> real seconds as the network's frame tick counts them
/// (never inside the request, so a retry on failure cannot spin within one frame); every report
/// reaches its listeners through the runtime's main-thread queue, as a real network's callbacks
/// from its own threads would.
/// </summary>
public sealed class AdNetwork
{
    public const string NoFillMessage = "No fill";
    public const string NetworkErrorMessage = "Network error";
    public const string NotInitialisedMessage = "Ad network not initialised";
    public const string NoUnitMessage = "No ad unit id configured";

    static AdNetwork? shared;

    readonly List<PendingLoad> pending = [];
    readonly List<BannerStrip> banners = [];
    readonly List<AdRequestRecord> requests = [];
    readonly Random random;
    RewardedVideo? rewardedVideo;
    object? showing;
    int gamesEnded;
    int gamesSinceInterstitial;
    double? lastInterstitialAt;
    bool rewardedSinceGameOver;
    bool continuedGameEnded;

    public AdNetwork(AdNetworkSettings? settings = null)
    {
        Settings = settings ?? new AdNetworkSettings();
        random = new Random(Settings.Seed);
    }

    /// <summary>The process-wide network the game talks to; tests put a fresh one in place.</summary>
    public static AdNetwork Shared
    {
        get => shared ??= new AdNetwork();
        set => shared = value;
    }

    public AdNetworkSettings Settings { get; }

    /// <summary>The application id given at initialisation, or null before.</summary>
    public string? AppId { get; private set; }

    public bool IsInitialised => !string.IsNullOrEmpty(AppId);

    /// <summary>The runtime whose main-thread queue receives the reports.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>The card on screen, or null.</summary>
    public AdCard? ShownCard { get; private set; }

    /// <summary>Banners loaded and not destroyed, in load order.</summary>
    public IReadOnlyList<BannerStrip> Banners => banners;

    /// <summary>The latest load requests, oldest first, at most <see cref="AdNetworkSettings.RequestHistory"/> of them.</summary>
    public IReadOnlyList<AdRequestRecord> Requests => requests;

    /// <summary>Every load request received since the network was made, including those dropped from <see cref="Requests"/>.</summary>
    public long RequestCount { get; private set; }

    /// <summary>The network's single rewarded-video object.</summary>
    public RewardedVideo RewardedVideo => rewardedVideo ??= new RewardedVideo(this);

    public void Initialise(string appId)
    {
        Runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime is running");
        if (string.IsNullOrEmpty(appId))
        {
            Log.Warning("ad network: no application id is configured; every ad load will fail");
        }

        AppId = appId;
        EnsureTicker();
    }

    public InterstitialCard CreateInterstitial(string unitId) => new(this, unitId);

    /// <summary>Whether the frequency cap lets an interstitial show now.</summary>
    public bool InterstitialAllowed
    {
        get
        {
            if (Settings.InterstitialGamesApart <= 0)
            {
                return true;
            }

            if (Settings.HoldBackAfterContinue && continuedGameEnded)
            {
                return false;
            }

            return gamesSinceInterstitial >= Settings.InterstitialGamesApart
                && (lastInterstitialAt is not { } last || GameTime - last >= Settings.InterstitialSecondsApart);
        }
    }

    /// <summary>
    /// A game has ended (the game reports each game over). A rewarded video watched since the
    /// last game over means the game that ended was a continue of the one lost before it.
    /// </summary>
    public void NoteGameEnded()
    {
        continuedGameEnded = rewardedSinceGameOver && gamesEnded > 0;
        rewardedSinceGameOver = false;
        gamesEnded++;
        if (!continuedGameEnded)
        {
            gamesSinceInterstitial++;
        }
    }

    double GameTime => Runtime?.Clock.GameTime ?? 0d;

    internal void NoteInterstitialShown()
    {
        gamesSinceInterstitial = 0;
        lastInterstitialAt = GameTime;
    }

    /// <summary>A banner for a unit; an empty unit id is a configuration error and throws.</summary>
    public BannerStrip CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        if (string.IsNullOrEmpty(unitId))
        {
            throw new ArgumentException(NoUnitMessage, nameof(unitId));
        }

        return new BannerStrip(this, unitId, size, position);
    }

    /// <summary>Advances load latencies and the shown card by real seconds; run by the network's ticker each frame.</summary>
    public void Advance(float realSeconds)
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var load = pending[i];
            load.Remaining -= realSeconds;
            if (load.Remaining <= 0f)
            {
                pending.RemoveAt(i--);
                Finish(load);
            }
        }

        if (ShownCard is { } card)
        {
            card.Elapsed += realSeconds;
            if (card.Kind == AdCardKind.Rewarded && !card.Watched && card.Remaining <= 0f)
            {
                card.Watched = true;
                rewardedSinceGameOver = true;
                rewardedVideo?.ReportRewarded(Settings.RewardType, Settings.RewardAmount);
            }
        }
    }

    /// <summary>The viewer closes the card on screen; false while its countdown runs or when none is shown.</summary>
    public bool CloseShownCard()
    {
        if (ShownCard is not { CanClose: true })
        {
            return false;
        }

        var ad = showing;
        ShownCard = null;
        showing = null;
        switch (ad)
        {
            case InterstitialCard interstitial:
                interstitial.ReportClosed();
                break;
            case RewardedVideo video:
                video.ReportClosed();
                break;
        }

        return true;
    }

    /// <summary>Runs a report on the main thread, where game state may be touched.</summary>
    internal void Report(Action report)
    {
        if (Runtime is not { } runtime)
        {
            return;
        }

        if (Settings.ReportFromWorkerThread)
        {
            Task.Run(() => runtime.Post(report)).Wait();
        }
        else
        {
            runtime.Post(report);
        }
    }

    internal void RequestLoad(string kind, string unitId, AdRequest request, Action loaded, Action<string> failed)
    {
        // A session asks for an ad after every game; keeping all of them would grow without end.
        RequestCount++;
        var history = Math.Max(0, Settings.RequestHistory);
        while (requests.Count > 0 && requests.Count >= history)
        {
            requests.RemoveAt(0);
        }

        if (history > 0)
        {
            requests.Add(new AdRequestRecord(kind, unitId, request));
        }

        pending.Add(new PendingLoad(unitId, loaded, failed) { Remaining = Settings.LoadLatency });
    }

    /// <summary>Puts a card on screen; false when another card is already showing.</summary>
    internal bool Show(object ad, AdCardKind kind, string unitId)
    {
        if (ShownCard is not null)
        {
            return false;
        }

        ShownCard = new AdCard(kind, unitId, Settings.CloseDelay, Settings.VideoLength);
        showing = ad;
        return true;
    }

    internal void AddBanner(BannerStrip banner)
    {
        if (!banners.Contains(banner))
        {
            banners.Add(banner);
        }
    }

    internal void RemoveBanner(BannerStrip banner) => banners.Remove(banner);

    void Finish(PendingLoad load)
    {
        if (!IsInitialised)
        {
            load.Failed(NotInitialisedMessage);
            return;
        }

        if (string.IsNullOrEmpty(load.UnitId))
        {
            load.Failed(NoUnitMessage);
            return;
        }

        var draw = random.NextDouble();
        if (draw < Settings.Failure)
        {
            load.Failed(NetworkErrorMessage);
        }
        else if (random.NextDouble() >= Settings.Fill)
        {
            load.Failed(NoFillMessage);
        }
        else
        {
            load.Loaded();
        }
    }

    void EnsureTicker()
    {
        var runtime = Runtime!;
        foreach (var root in runtime.Roots)
        {
            if (root.GetComponent<AdScreen>() is { } existing && existing.Network == this)
            {
                return;
            }
        }

        var obj = new SceneObject(runtime, "AdScreen");
        obj.KeepAcrossLoads();
        obj.AddComponent<AdScreen>().Network = this;
    }

    sealed class PendingLoad(string unitId, Action loaded, Action<string> failed)
    {
        public string UnitId { get; } = unitId;

        public Action Loaded { get; } = loaded;

        public Action<string> Failed { get; } = failed;

        public float Remaining { get; set; }
    }
}
