namespace Switchback.Game.Tests;

/// <summary>
/// The local network's frequency cap, played as a run of games: which game overs get the loaded
/// interstitial, and that one held back stays loaded, never a failed load.
/// </summary>
public class AdFrequencyCapTests
{
    /// <summary>Game seconds each kind of game lasts before its game over.</summary>
    static float Length(char game) => game switch
    {
        'g' => 50f, // a game
        's' => 10f, // a short game
        'c' => 100f, // a game continued through a rewarded video
        _ => throw new ArgumentOutOfRangeException(nameof(game)),
    };

    [Theory]
    // games apart, seconds apart, hold back after a continue, the games played → which game overs showed one
    [InlineData(3, 120f, true, "gggggg", "--S--S")]
    // Within 120 s of the last one nothing shows, however many games pass.
    [InlineData(3, 120f, true, "sssssssssssssss", "--S-----------S")]
    // A continue is not a new game, and its game over shows nothing even when the rest allows it.
    [InlineData(3, 120f, true, "gggsssc" + "s", "--S----S")]
    [InlineData(3, 120f, false, "gggsssc" + "s", "--S---S-")]
    [InlineData(3, 120f, true, "ggcg", "---S")]
    // 0 switches the cap off: every game over, the continued one too, shows the loaded card.
    [InlineData(0, 120f, true, "scss", "SSSS")]
    [InlineData(1, 0f, true, "sss", "SSS")]
    public void TheCapDecidesWhichGameOversShowTheLoadedInterstitial(int gamesApart, float secondsApart, bool holdAfterContinue, string games, string shown)
    {
        using var run = new TestRuntime();
        var runtime = run.Runtime;
        var network = new AdNetwork(new AdNetworkSettings
        {
            LoadLatency = 0f,
            ReportFromWorkerThread = false,
            VideoLength = 1f,
            InterstitialGamesApart = gamesApart,
            InterstitialSecondsApart = secondsApart,
            HoldBackAfterContinue = holdAfterContinue,
        });
        network.Initialise("app-test");
        var card = Loaded(network, runtime);

        var seen = "";
        foreach (var game in games)
        {
            if (game == 'c')
            {
                WatchRewardedVideo(network, runtime);
            }

            runtime.StepSeconds(Length(game));
            network.NoteGameEnded();
            if (!card.IsLoaded)
            {
                seen += "-";
                Assert.True(card.IsHeldBack, "the held card stays loaded");
                var requests = network.RequestCount;
                card.Show();
                Assert.Null(network.ShownCard);
                Assert.Equal(requests, network.RequestCount);
                continue;
            }

            seen += "S";
            card.Show();
            Assert.Equal(AdCardKind.Interstitial, network.ShownCard?.Kind);
            Assert.True(network.CloseShownCard(), "the card closes at once");
            runtime.Step();
            card = Loaded(network, runtime);
        }

        Assert.Equal(shown, seen);
    }

    static InterstitialCard Loaded(AdNetwork network, Engine.Runtime runtime)
    {
        var card = network.CreateInterstitial("unit-interstitial");
        card.Load(new AdRequest());
        runtime.Step(2);
        Assert.True(card.IsLoaded || card.IsHeldBack, "the interstitial loads");
        return card;
    }

    static void WatchRewardedVideo(AdNetwork network, Engine.Runtime runtime)
    {
        var video = network.RewardedVideo;
        var rewarded = false;
        void OnRewarded(object? sender, AdReward reward) => rewarded = true;
        video.Rewarded += OnRewarded;
        video.Load(new AdRequest(), "unit-rewarded");
        runtime.Step(2);
        video.Show();
        runtime.StepSeconds(1.2f);
        Assert.True(network.CloseShownCard());
        runtime.Step();
        video.Rewarded -= OnRewarded;
        Assert.True(rewarded, "the video was watched to the end");
    }
}
