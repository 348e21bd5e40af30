using Switchback.Engine;

namespace Switchback.Game.Tests.Screens;

/// <summary>
/// A headless runtime with the ad service, the wallet, the score keeper, the game flow and a reward
/// panel, talking to a fresh local ad network whose loads fill at its next tick. Unless a test gives
/// settings of its own, the network's frequency cap is off: every game over may show an interstitial.
/// </summary>
public sealed class ScreensFixture : TestRuntime
{
    public const string Scene = "Game";

    public ScreensFixture(AdNetworkSettings? settings = null, Action<Runtime>? extraScene = null, bool fullScreens = false)
    {
        Network = new AdNetwork(settings ?? new AdNetworkSettings { LoadLatency = 0f, InterstitialGamesApart = 0 });
        AdNetwork.Shared = Network;

        // Kept across loads, as in the game: the ad service and the score keeper.
        var services = new SceneObject(Runtime, "Services");
        Ads = services.AddComponent<AdService>();
        Ads.androidAppId = "app-test";
        Ads.androidInterstitialUnitId = "unit-interstitial";
        Ads.androidRewardedUnitId = "unit-rewarded";
        Ads.androidBannerUnitId = "unit-banner";
        new SceneObject(Runtime, "Score").AddComponent<ScoreManager>();
        new SceneObject(Runtime, "Tools").AddComponent<DelayedCalls>().SceneObject.KeepAcrossLoads();

        Runtime.AddScene(Scene, runtime =>
        {
            new SceneObject(runtime, "GameManager").AddComponent<GameManager>();
            new SceneObject(runtime, "Coins").AddComponent<CoinManager>();
            if (fullScreens)
            {
                GameScreens.Build(runtime);
            }
            else
            {
                var ui = new SceneObject(runtime, "UI").AddComponent<UIManager>();
                ui.rewardUI = new SceneObject(runtime, "RewardUI");
                ui.rewardUI.AddComponent<RewardPanel>();
                ui.rewardUI.SetActive(false);
            }

            extraScene?.Invoke(runtime);
        });
        Runtime.LoadScene(Scene);
        Runtime.Step();
    }

    public AdNetwork Network { get; }

    public AdService Ads { get; }

    public int Coins => CoinManager.Instance!.Coins;

    public ScoreManager Score => ScoreManager.Instance!;

    public float TimeScale => Runtime.Clock.TimeScale;

    public UIManager UI => UIManager.Instance!;

    public int RequestsOf(string kind) => Network.Requests.Count(r => r.Kind == kind);

    public bool Logged(string line) => Log.Captured.Any(e => e.Text == line);

    /// <summary>Lets the viewer watch the card on screen for <paramref name="seconds"/>, then close it.</summary>
    public void WatchAndClose(float seconds)
    {
        Runtime.StepSeconds(seconds);
        Assert.True(Network.CloseShownCard());
        Step();
    }
}
