using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The one way the game uses the ad network: keeps an interstitial and the rewarded video loaded,
/// creates and removes banners, holds game time still while an interstitial is on screen and
/// grants the reward of a watched video. Survives scene loads.
/// </summary>
public sealed class AdService : Singleton<AdService>
{
    const string RatingKey = "max_ad_content_rating";
    const string Rating = "G";
    static readonly string Dots71 = new('.', 71);
    static readonly string Dots70 = new('.', 70);
    static readonly string Dots46 = new('.', 46);

    public static string appId = "";
    public static string interstitialUnitId = "";
    public static string rewardedUnitId = "";
    public static string bannerUnitId = "";

    /// <summary>The interstitial created last; each load replaces it, the shown one stays on screen until closed.</summary>
    public static InterstitialCard? interstitial;

    /// <summary>The network's single rewarded video.</summary>
    public static RewardedVideo? rewardBasedVideo;

    public RewardKind rewardKind = RewardKind.Gold;

    public string androidAppId = "";
    public string androidInterstitialUnitId = "";
    public string androidRewardedUnitId = "";
    public string androidBannerUnitId = "";

    // The other mobile platform's ids; this build never reads them.
    public string iosAppId = "";
    public string iosInterstitialUnitId = "";
    public string iosRewardedUnitId = "";
    public string iosBannerUnitId = "";

    public List<BannerStrip> Banners = [];

    static AdNetwork Network => AdNetwork.Shared;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Instance == this)
        {
            SceneObject.KeepAcrossLoads();
        }
    }

    protected override void OnStart()
    {
        // A duplicate on its way out must not attach a second set of handlers.
        if (Instance != this)
        {
            return;
        }

        appId = androidAppId;
        interstitialUnitId = androidInterstitialUnitId;
        rewardedUnitId = androidRewardedUnitId;
        bannerUnitId = androidBannerUnitId;
        InitializeAds();
    }

    protected override void OnDisable()
    {
        // Another live service still needs the handlers on the shared ad objects.
        if (IsInitialized)
        {
            return;
        }

        if (interstitial is not null)
        {
            interstitial.Closed -= OnInterstitialClosed;
        }

        if (rewardBasedVideo is not null)
        {
            rewardBasedVideo.Rewarded -= HandleRewardBasedVideoRewarded;
            rewardBasedVideo.FailedToLoad -= RewardBasedVideoOnOnAdFailedToLoad;
            rewardBasedVideo.Loaded -= RewardBasedVideoOnOnAdLoaded;
            rewardBasedVideo.Closed -= RewardBasedVideoOnOnAdClosed;
        }
    }

    public void InitializeAds()
    {
        Log.Message("Ids :" + appId);
        Network.Initialise(appId);
        LoadInterstitial();
        rewardBasedVideo = Network.RewardedVideo;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.FailedToLoad += RewardBasedVideoOnOnAdFailedToLoad;
        rewardBasedVideo.Loaded += RewardBasedVideoOnOnAdLoaded;
        rewardBasedVideo.Closed += RewardBasedVideoOnOnAdClosed;
        LoadRewardedVideo();
    }

    /// <summary>Every request the service makes: child-directed, general-audience content only.</summary>
    static AdRequest BuildRequest()
    {
        var request = new AdRequest { ChildDirected = true };
        request.Extras[RatingKey] = Rating;
        return request;
    }

    public void LoadInterstitial()
    {
        interstitial = Network.CreateInterstitial(interstitialUnitId);
        interstitial.Load(BuildRequest());
        interstitial.Closed += OnInterstitialClosed;
    }

    /// <summary>Shows the loaded interstitial and holds game time until it is closed; false when none is loaded.</summary>
    public bool ShowInterstitial()
    {
        if (interstitial is null || !interstitial.IsLoaded)
        {
            Log.Message("All_Ads -> Show_Admob_Interstitial : Seting Time To 1");
            Runtime.Clock.TimeScale = 1f;
            return false;
        }

        Log.Message("All_Ads -> Show_Admob_Interstitial : Seting Time To 0");
        Runtime.Clock.TimeScale = 0f;
        interstitial.Show();
        LoadInterstitial();
        return true;
    }

    public void OnInterstitialClosed(object? sender, AdReport args)
    {
        Log.Message("All_Ads -> Interstitial_OnAdClosed : Seting Time To normal");
        Runtime.Clock.TimeScale = 1f;
    }

    public static void LoadRewardedVideo()
    {
        Log.Message(Dots71 + "ADS Loding Request" + Dots46);
        rewardBasedVideo?.Load(BuildRequest(), rewardedUnitId);
    }

    public void ShowRewardedVideo(RewardKind addReward)
    {
        rewardKind = addReward;
        Log.Message(Dots71 + "Show Reward Video clicked" + Dots46);
        if (rewardBasedVideo is null || !rewardBasedVideo.IsLoaded)
        {
            Log.Message(Dots70 + "Reward Video Not Loaded" + Dots46);
            return;
        }

        Log.Message(Dots70 + "Reward Video Loaded" + Dots46);
        rewardBasedVideo.Show();
    }

    /// <summary>Grants a continue at once when one was asked for; offered for binding to a control.</summary>
    public void Handle()
    {
        if (rewardKind == RewardKind.Continue)
        {
            GrantContinue();
        }
    }

    public static void RewardBasedVideoOnOnAdLoaded(object? sender, AdReport args)
    {
        Log.Message(Dots70 + "Reward Video Loaded" + Dots46);
        Log.Message("Add_Loaded :\n" + args);
        Log.Message(args.ToString());
    }

    public static void RewardBasedVideoOnOnAdFailedToLoad(object? sender, AdFailure args)
    {
        Log.Message(Dots70 + "Reward Video Failed" + Dots46);
        LoadRewardedVideo();
        Log.Message("Add_Loading Failed :\n" + args.Message);
    }

    public static void RewardBasedVideoOnOnAdClosed(object? sender, AdReport args)
    {
        Log.Message(Dots70 + "Reward Video Closed" + Dots46);
        Log.Message(args.ToString());
        LoadRewardedVideo();
    }

    public void HandleRewardBasedVideoRewarded(object? sender, AdReward reward)
    {
        switch (rewardKind)
        {
            case RewardKind.Continue:
                GrantContinue();
                break;
            case RewardKind.Gold:
                var amount = reward.Amount;
                UIManager.Instance!.ShowRewardUI((int)amount);
                Log.Message("HandleRewardBasedVideoRewarded event received for "
                    + amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
                break;
        }
    }

    /// <summary>Restarts the lost game with its score kept.</summary>
    static void GrantContinue()
    {
        Log.Message("All_Ads -> HandleRewardBasedVideoRewarded : paly");
        ScoreManager.Instance!.SavePlayerScore = true;
        GameManager.Instance!.RestartGame(0f);
    }

    public void ShowBanner()
    {
        Log.Message("All_Ads -> Show_Banner : Banner has been requisted");
        CreateBanner(AdPosition.Bottom, AdSize.Banner);
    }

    public void CreateBanner(AdPosition position, AdSize size)
    {
        try
        {
            var banner = Network.CreateBanner(bannerUnitId, size, position);
            banner.Load(BuildRequest());
            Banners.Add(banner);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ObjectDisposedException)
        {
            // A banner that cannot be made is simply not shown.
        }
    }

    public void RemoveAllbanners()
    {
        try
        {
            foreach (var banner in Banners)
            {
                banner.Destroy();
            }
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
            throw;
        }

        Banners.Clear();
    }
}
