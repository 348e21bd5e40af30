/*
 * Runs the ad service against a simulated ad network inside a full screens fixture and checks
 * requests, log lines, the time scale and the rewards paid. Network settings choose the outcome of
 * a load: latency, fill, failure, video length and close delay. Reports reach the service as the
 * runtime steps, so tests step after each load or close before they look at the result. The
 * service keeps its cards and unit ids in static members, which the tests read directly.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests.Screens;

public class AdServiceTests
{
    /// <summary>
    /// Dot runs that frame the service's log lines; their exact lengths are part of the text looked
    /// for.
    /// </summary>
    static readonly string Dots71 = new('.', 71);
    static readonly string Dots70 = new('.', 70);
    static readonly string Dots46 = new('.', 46);

    [Fact]
    public void StartUpInitialisesWithTheConfiguredIdsAndEveryRequestIsChildDirectedAndRatedG()
    {
        using var f = new ScreensFixture();
        f.Ads.ShowBanner();
        f.Step(2);

        Assert.True(f.Logged("Ids :app-test"));
        Assert.Equal("app-test", f.Network.AppId);
        // The list is compared in order: the two loads made at start-up come before both banners.
        Assert.Equal(
            // The game manager's start asks for the menu banner before the test's own.
            [("interstitial", "unit-interstitial"), ("rewarded", "unit-rewarded"), ("banner", "unit-banner"), ("banner", "unit-banner")],
            f.Network.Requests.Select(r => (r.Kind, r.UnitId)));
        Assert.All(f.Network.Requests, r =>
        {
            Assert.True(r.Request.ChildDirected);
            Assert.Equal("G", r.Request.Extras["max_ad_content_rating"]);
        });
        Assert.True(f.Logged(Dots71 + "ADS Loding Request" + Dots46));
    }

    [Fact]
    public void TwoBannersStayUntilOneRemovalDestroysBoth()
    {
        using var f = new ScreensFixture();
        // Start-up has already asked for a banner; removing it lets the counts below start from
        // zero.
        f.Ads.RemoveAllbanners();
        f.Ads.ShowBanner();
        f.Ads.ShowBanner();
        f.Step(2);

        Assert.Equal(2, f.Ads.Banners.Count);
        Assert.Equal(2, f.Network.Banners.Count);
        Assert.All(f.Ads.Banners, b => Assert.Equal((AdPosition.Bottom, 320, 50), (b.Position, b.Size.Width, b.Size.Height)));
        Assert.Equal(2, f.Runtime.FindObjectOfType<AdScreen>()!.BannerStrips);
        Assert.True(f.Logged("All_Ads -> Show_Banner : Banner has been requisted"));

        // Copied first, because the removal empties the service's own list and the destroyed
        // banners could no longer be checked.
        var banners = f.Ads.Banners.ToList();
        f.Ads.RemoveAllbanners();
        f.Step();

        Assert.Empty(f.Ads.Banners);
        Assert.Empty(f.Network.Banners);
        Assert.All(banners, b => Assert.True(b.IsDestroyed));
        Assert.Equal(0, f.Runtime.FindObjectOfType<AdScreen>()!.BannerStrips);
    }

    [Fact]
    public void ABannerThatCannotBeMadeIsDroppedSilently()
    {
        using var f = new ScreensFixture();
        f.Ads.RemoveAllbanners();
        AdService.bannerUnitId = "";
        // Cleared after the set-up, so an empty capture speaks for the failed creation alone.
        Log.ClearCapture();

        f.Ads.CreateBanner(AdPosition.Bottom, AdSize.Banner);

        Assert.Empty(f.Ads.Banners);
        Assert.Empty(Log.Captured);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void NoInterstitialLoadedReturnsFalseSetsTimeOneAndRequestsNothing(float scaleBefore)
    {
        // With a fill of 0 no load gets an ad, so there is no interstitial to show.
        using var f = new ScreensFixture(new AdNetworkSettings { LoadLatency = 0f, Fill = 0f });
        f.Step(2);
        f.Runtime.Clock.TimeScale = scaleBefore;
        // Counted before the attempt, so the comparison below shows that a refused show does not
        // start a new load.
        var requests = f.RequestsOf("interstitial");

        Assert.False(f.Ads.ShowInterstitial());
        f.Step(3);

        Assert.Equal(1f, f.TimeScale);
        Assert.Equal(requests, f.RequestsOf("interstitial"));
        Assert.True(f.Logged("All_Ads -> Show_Admob_Interstitial : Seting Time To 1"));
    }

    [Fact]
    public void TimeStaysStillWhileTheInterstitialShowsAndResumesOnItsClose()
    {
        // Zero games apart switches the frequency cap off, so the first interstitial may show at
        // once.
        using var f = new ScreensFixture(new AdNetworkSettings { LoadLatency = 0f, CloseDelay = 2f, InterstitialGamesApart = 0 });
        f.Step(2);
        // Kept to show that ShowInterstitial puts a new card in the static field while this one is
        // on screen.
        var shown = AdService.interstitial!;

        Assert.True(f.Ads.ShowInterstitial());
        Assert.Equal(0f, f.TimeScale);
        Assert.NotSame(shown, AdService.interstitial);
        // One request from start-up and one made by the show itself.
        Assert.Equal(2, f.RequestsOf("interstitial"));

        // The close button waits for its countdown, and nothing but the close report resumes time.
        var close = f.Runtime.FindObjectOfType<AdScreen>()!;
        f.Step();
        Assert.False(close.CloseButton!.Interactable);
        // The network refuses a close too while the 2 s countdown runs, whatever the button's
        // state.
        Assert.False(f.Network.CloseShownCard());
        var gameTime = f.Runtime.Clock.GameTime;
        // The countdown runs out although game time stands still, so it must go by real time.
        f.Runtime.StepSeconds(2.1f);
        Assert.Equal(0f, f.TimeScale);
        Assert.Equal(gameTime, f.Runtime.Clock.GameTime);

        Assert.True(close.CloseButton!.Interactable);
        close.CloseButton.Click();
        // The click only asks for the close; time stays stopped until the report arrives in the
        // next frame.
        Assert.Equal(0f, f.TimeScale);
        f.Step();

        Assert.Equal(1f, f.TimeScale);
        Assert.True(f.Logged("All_Ads -> Show_Admob_Interstitial : Seting Time To 0"));
        Assert.True(f.Logged("All_Ads -> Interstitial_OnAdClosed : Seting Time To normal"));
        Assert.Null(close.CloseButton);

        // The next one loaded while the first was on screen.
        Assert.True(AdService.interstitial!.IsLoaded);
    }

    [Fact]
    public void AFailedInterstitialIsNeverRetried()
    {
        using var f = new ScreensFixture(new AdNetworkSettings { LoadLatency = 0f, Failure = 1f });
        // Five frames leave room for a retry, which would raise the request count above 1.
        f.Step(5);

        Assert.Equal(1, f.RequestsOf("interstitial"));
        Assert.False(f.Ads.ShowInterstitial());
    }

    [Fact]
    public void TenPointNineRewardedAfterGoldAddsTenCoinsThroughTheRewardPanel()
    {
        // The amount 10.9 is cut, not rounded, to 10 coins, while the log line keeps the full
        // figure.
        using var f = new ScreensFixture(new AdNetworkSettings { LoadLatency = 0f, RewardAmount = 10.9, VideoLength = 3f });
        f.Step(2);
        Assert.True(AdService.rewardBasedVideo!.IsLoaded);
        // The load is reported as it comes, and the show once more.
        int LoadedLines() => Log.Captured.Count(e => e.Text == Dots70 + "Reward Video Loaded" + Dots46);
        Assert.Equal(1, LoadedLines());
        Assert.Contains(Log.Captured, e => e.Text.StartsWith("Add_Loaded :\n", StringComparison.Ordinal));

        f.Ads.ShowRewardedVideo(RewardKind.Gold);
        Assert.Equal(2, LoadedLines());
        // Just past the 3 s video, so the reward is earned before the close.
        f.WatchAndClose(3.1f);
        var panel = UIManager.Instance!.rewardUI!;
        Assert.True(panel.ActiveSelf);
        // The coins are paid through the panel, which needs some running time before the total is
        // checked.
        f.Runtime.StepSeconds(2f);

        Assert.Equal(10, f.Coins);
        Assert.Equal(10, f.Runtime.Preferences.GetInt(CoinManager.CoinsKey));
        Assert.True(f.Logged("HandleRewardBasedVideoRewarded event received for 10.9 coins"));
        Assert.True(f.Logged(Dots70 + "Reward Video Closed" + Dots46));
        // Closing the video asks for the next one, on top of the request made at start-up.
        Assert.Equal(2, f.RequestsOf("rewarded"));
    }

    [Fact]
    public void ClosingTheRewardedVideoEarlyGrantsNothingAndLoadsAnother()
    {
        using var f = new ScreensFixture(new AdNetworkSettings { LoadLatency = 0f, VideoLength = 5f });
        f.Step(2);

        f.Ads.ShowRewardedVideo(RewardKind.Gold);
        // Closed 2 s into a 5 s video, before the reward is due.
        f.WatchAndClose(2f);
        f.Runtime.StepSeconds(3f);

        Assert.Equal(0, f.Coins);
        Assert.False(UIManager.Instance!.rewardUI!.ActiveSelf);
        Assert.Equal(2, f.RequestsOf("rewarded"));
        Assert.True(AdService.rewardBasedVideo!.IsLoaded);
    }

    [Fact]
    public void NoRewardedVideoLoadedOnlyLogs()
    {
        // Ten seconds of latency keep the start-up request unanswered for the whole test.
        using var f = new ScreensFixture(new AdNetworkSettings { LoadLatency = 10f });
        f.Step(2);

        f.Ads.ShowRewardedVideo(RewardKind.Continue);

        // The kind is stored even though no video could be shown.
        Assert.Equal(RewardKind.Continue, f.Ads.rewardKind);
        Assert.Null(f.Network.ShownCard);
        Assert.Equal(1, f.RequestsOf("rewarded"));
        Assert.True(f.Logged(Dots71 + "Show Reward Video clicked" + Dots46));
        Assert.True(f.Logged(Dots70 + "Reward Video Not Loaded" + Dots46));
        Assert.False(f.Logged(Dots70 + "Reward Video Loaded" + Dots46));
    }

    [Fact]
    public void AFailedRewardedLoadIsRetriedAtOnceEveryTime()
    {
        // Here "no fill" counts as a failed load, and each failure report starts the next request,
        // so requests stay one ahead of failures.
        using var f = new ScreensFixture(new AdNetworkSettings { LoadLatency = 0f, Fill = 0f });
        f.Step(4);

        // One request at start-up, then one more for each failure report: one per network tick.
        var failures = Log.Captured.Count(e => e.Text == Dots70 + "Reward Video Failed" + Dots46);
        Assert.True(failures >= 3);
        Assert.Equal(failures + 1, f.RequestsOf("rewarded"));
        Assert.True(f.Logged("Add_Loading Failed :\n" + AdNetwork.NoFillMessage));
    }

    [Fact]
    public void HandleGrantsAContinueOnlyWhenOneWasAskedFor()
    {
        using var f = new ScreensFixture();
        // No reward kind was asked for, so the call must leave SavePlayerScore unset.
        f.Ads.Handle();
        f.Step(2);
        Assert.False(f.Score.SavePlayerScore);
        Assert.False(f.Logged("All_Ads -> HandleRewardBasedVideoRewarded : paly"));

        f.Ads.rewardKind = RewardKind.Continue;
        // The flag is checked without a frame in between: Handle sets it during the call.
        f.Ads.Handle();
        Assert.True(f.Score.SavePlayerScore);
        Assert.True(f.Logged("All_Ads -> HandleRewardBasedVideoRewarded : paly"));
    }

    [Fact]
    public void AWatchedContinueRestartsAtOnceWithTheScoreAndPerfectCountKept()
    {
        using var f = new ScreensFixture();
        for (var i = 0; i < 13; i++)
        {
            f.Score.AddScore(1);
        }

        // Kept to show that the continue really restarts the game, which puts a new game manager
        // in place.
        var gameManager = GameManager.Instance;
        f.Step();
        f.Ads.ShowRewardedVideo(RewardKind.Continue);
        f.WatchAndClose(f.Network.Settings.VideoLength + 0.1f);
        f.Step(2);

        Assert.NotSame(gameManager, GameManager.Instance);
        Assert.Equal(13, f.Score.Score);
        Assert.Equal(3, f.Score.perfectScore);
        // A continue pays with the restart only; no coins are added.
        Assert.Equal(0, f.Coins);
    }

    [Fact]
    public void ReportsFromTheNetworksWorkerThreadRunOnTheMainThreadInTheFrameTheyArrive()
    {
        // The network reports from another thread, so the service's events have to be brought over
        // to the main one before handlers run.
        using var f = new ScreensFixture(new AdNetworkSettings { LoadLatency = 0f, ReportFromWorkerThread = true });
        var threads = new List<int>();
        // Records the thread the handler runs on; the expected list has one entry, so a second
        // report would fail as well.
        AdService.rewardBasedVideo!.Loaded += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        AdService.LoadRewardedVideo();

        f.Step();

        Assert.Equal([f.Runtime.MainThread], threads);
        Assert.True(AdService.rewardBasedVideo.IsLoaded);
    }

    [Fact]
    public void ASecondServiceInTheSameRunGoesAwayWithoutAttachingItsOwnHandlers()
    {
        // The scene brings its own copy on every load; the kept one stays the only one.
        using var f = new ScreensFixture(extraScene: r => new SceneObject(r, "Duplicate").AddComponent<AdService>());
        f.Step(2);
        Assert.Single(f.Runtime.FindObjectsOfType<AdService>());

        f.Ads.ShowRewardedVideo(RewardKind.Gold);
        f.WatchAndClose(f.Network.Settings.VideoLength + 0.1f);
        f.Runtime.StepSeconds(2f);

        // Exactly 10: a duplicate with handlers of its own would have paid the same video twice.
        Assert.Equal(10, f.Coins);
        // The duplicate made no load either, or there would be two requests.
        Assert.Equal(1, f.RequestsOf("interstitial"));

        // Switched off while it is the live service, it keeps its handlers: back on, a video still pays.
        f.Ads.SceneObject.SetActive(false);
        f.Step();
        f.Ads.SceneObject.SetActive(true);
        // Gives the next video time to load before it is shown.
        f.Runtime.StepSeconds(1f);
        f.Ads.ShowRewardedVideo(RewardKind.Gold);
        f.WatchAndClose(f.Network.Settings.VideoLength + 0.1f);
        f.Runtime.StepSeconds(2f);
        // The second video adds 10 to the first 10; lost handlers would leave 10 and doubled ones
        // would give 30.
        Assert.Equal(20, f.Coins);
    }
}
