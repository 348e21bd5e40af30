using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The one way the game uses the ad network: keeps an interstitial and the rewarded video loaded,
/// creates and removes banners, holds game time still while an interstitial is on screen and
/// grants the reward of a watched video. Survives scene loads.
/// </summary>
public sealed class All_Ads : Singleton<All_Ads>
{
    const string RatingKey = "max_ad_content_rating";
    const string Rating = "G";
    static readonly string Dots71 = new('.', 71);
    static readonly string Dots70 = new('.', 70);
    static readonly string Dots46 = new('.', 46);

    public static string _Admob_ID = "";
    public static string _Admob_Interstitial_ID = "";
    public static string _Admob_Reward_Video = "";
    public static string _Admob_Banner_ID = "";

    /// <summary>The interstitial created last; each load replaces it, the shown one stays on screen until closed.</summary>
    public static InterstitialCard? interstitial;

    /// <summary>The network's single rewarded video.</summary>
    public static RewardedVideo? rewardBasedVideo;

    public AddRewardEnum addRewardEnum = AddRewardEnum.gold;

    public string Admob_Android_ID = "";
    public string Admob_Android_Interstitial_ID = "";
    public string Admob_Android_Reward_ID = "";
    public string Admob_Android_Banner_ID = "";

    // The other mobile platform's ids; this build never reads them.
    public string Admob_IOS_ID = "";
    public string Admob_IOS_Interstitial_ID = "";
    public string Admob_IOS_Reward_ID = "";
    public string Admob_IOS_Banner_ID = "";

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

        _Admob_ID = Admob_Android_ID;
        _Admob_Interstitial_ID = Admob_Android_Interstitial_ID;
        _Admob_Reward_Video = Admob_Android_Reward_ID;
        _Admob_Banner_ID = Admob_Android_Banner_ID;
        Admob_Inetilization();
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
            interstitial.Closed -= Interstitial_OnAdClosed;
        }

        if (rewardBasedVideo is not null)
        {
            rewardBasedVideo.Rewarded -= HandleRewardBasedVideoRewarded;
            rewardBasedVideo.FailedToLoad -= RewardBasedVideoOnOnAdFailedToLoad;
            rewardBasedVideo.Loaded -= RewardBasedVideoOnOnAdLoaded;
            rewardBasedVideo.Closed -= RewardBasedVideoOnOnAdClosed;
        }
    }

    public void Admob_Inetilization()
    {
        Log.Message("Ids :" + _Admob_ID);
        Network.Initialise(_Admob_ID);
        Load_Interstitial();
        rewardBasedVideo = Network.RewardedVideo;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.FailedToLoad += RewardBasedVideoOnOnAdFailedToLoad;
        rewardBasedVideo.Loaded += RewardBasedVideoOnOnAdLoaded;
        rewardBasedVideo.Closed += RewardBasedVideoOnOnAdClosed;
        Load_Reward_Video();
    }

    /// <summary>Every request the service makes: child-directed, general-audience content only.</summary>
    static AdRequest BuildRequest()
    {
        var request = new AdRequest { ChildDirected = true };
        request.Extras[RatingKey] = Rating;
        return request;
    }

    public void Load_Interstitial()
    {
        interstitial = Network.CreateInterstitial(_Admob_Interstitial_ID);
        interstitial.Load(BuildRequest());
        interstitial.Closed += Interstitial_OnAdClosed;
    }

    /// <summary>Shows the loaded interstitial and holds game time until it is closed; false when none is loaded.</summary>
    public bool Show_Admob_Interstitial()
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
        Load_Interstitial();
        return true;
    }

    public void Interstitial_OnAdClosed(object? sender, AdReport args)
    {
        Log.Message("All_Ads -> Interstitial_OnAdClosed : Seting Time To normal");
        Runtime.Clock.TimeScale = 1f;
    }

    public static void Load_Reward_Video()
    {
        Log.Message(Dots71 + "ADS Loding Request" + Dots46);
        rewardBasedVideo?.Load(BuildRequest(), _Admob_Reward_Video);
    }

    public void Show_Reward_Video(AddRewardEnum addReward)
    {
        addRewardEnum = addReward;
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
        if (addRewardEnum == AddRewardEnum.paly)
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
        Load_Reward_Video();
        Log.Message("Add_Loading Failed :\n" + args.Message);
    }

    public static void RewardBasedVideoOnOnAdClosed(object? sender, AdReport args)
    {
        Log.Message(Dots70 + "Reward Video Closed" + Dots46);
        Log.Message(args.ToString());
        Load_Reward_Video();
    }

    public void HandleRewardBasedVideoRewarded(object? sender, AdReward reward)
    {
        switch (addRewardEnum)
        {
            case AddRewardEnum.paly:
                GrantContinue();
                break;
            case AddRewardEnum.gold:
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

    public void Show_Banner()
    {
        Log.Message("All_Ads -> Show_Banner : Banner has been requisted");
        Create_Banner(AdPosition.Bottom, AdSize.Banner);
    }

    public void Create_Banner(AdPosition position, AdSize size)
    {
        try
        {
            var banner = Network.CreateBanner(_Admob_Banner_ID, size, position);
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
