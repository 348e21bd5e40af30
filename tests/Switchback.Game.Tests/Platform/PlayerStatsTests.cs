/*
 * Plays whole games in the real scene and compares the lifetime figures and award dates stored in
 * the preferences with numbers the tests work out themselves. Most tests go through PlayAndDie,
 * which starts a game, lets it run, adds points and coins by hand and ends it with a chosen cause
 * of death. It needs a scene that is ready to start, so a second game in a test comes after a
 * restart and a few steps. One test hands the driving to a scripted player and checks the stored
 * totals against counts from the static events and from the player itself. The last test covers
 * the rate button and the start menu's row.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests.Platform;

/// <summary>The lifetime figures and awards, counted in the real scene and shown on the awards panel.</summary>
public sealed class PlayerStatsTests : RealGameFixture
{
    /// <summary>
    /// Award dates come from this clock, so a fixed day makes them predictable, and a test that
    /// moves it on can tell which game earned an award. The base constructor has already cleared
    /// the shared state by now, and the fixture's Dispose resets the clock.
    /// </summary>
    public PlayerStatsTests() => WallClock.LocalNow = () => new DateTime(2026, 3, 14, 9, 30, 0, DateTimeKind.Local);

    Preferences P => runtime.Preferences;

    /// <summary>Plays a game with <paramref name="points"/> added to what it scores itself; returns its score.</summary>
    int PlayAndDie(int points, DeathCause cause, float seconds, int coins = 0)
    {
        var game = GameManager.Instance!;
        // The state is only checked after a step, and the scene must be waiting to start: a caller
        // that has just ended a game has to restart it first.
        game.StartGame();
        runtime.Step();
        Assert.Equal(GameState.Playing, game.GameState);
        runtime.StepSeconds(seconds);
        // These points come on top of whatever the drive has scored, so the final score can be
        // higher than the number passed in. That is why callers compare with the returned value.
        for (var i = 0; i < points; i++)
        {
            ScoreManager.Instance!.AddScore(1);
        }

        for (var i = 0; i < coins; i++)
        {
            TouchACoin();
        }

        // Read before the death, so that the caller gets the score the game ended with.
        var score = ScoreManager.Instance!.Score;
        game.playerController!.Die(cause);
        Assert.Equal(GameState.GameOver, game.GameState);
        // The game is over as soon as Die returns; the half second lets the frames that follow a
        // game over run before the caller reads any totals or restarts.
        runtime.StepSeconds(0.5f);
        return score;
    }

    /// <summary>A coin where the vehicle is: its trigger touched by the vehicle's body at the next physics step.</summary>
    void TouchACoin()
    {
        var coin = new SceneObject(runtime, "testCoin") { Tag = PlayerController.CoinTag };
        coin.Transform.Position = GameManager.Instance!.playerController!.Transform.Position;
        coin.AddComponent<SphereCollider>().IsTrigger = true;
        var touched = false;
        void Touched() => touched = true;
        // The event is static and outlives this coin and this runtime, so the handler is taken off
        // again right after the steps.
        PlayerController.CoinCollected += Touched;
        runtime.Step(3);
        PlayerController.CoinCollected -= Touched;
        Assert.True(touched, "the coin was not touched");
        // Removed at once, so that it is gone before the caller ends the game and cannot be met
        // again.
        SceneObject.DestroyNow(coin);
    }

    [Fact]
    public void AFallAndACrashAreCountedWithTheirGamesPointsAndAwards()
    {
        LoadGame();
        var first = PlayAndDie(12, DeathCause.Fall, 3f);
        Assert.Equal(1, P.GetInt(PlayerStats.GamesKey));
        Assert.Equal(1, P.GetInt(PlayerStats.FallsKey));
        Assert.Equal(0, P.GetInt(PlayerStats.CrashesKey));
        Assert.Equal(first, P.GetInt(PlayerStats.BestScoreKey));
        // At least the 12 added points, and below 50, so that this game can earn the 10 point
        // award and must leave the 50 point one open for the second game.
        Assert.InRange(first, 12, 49);
        Assert.Equal("2026-03-14", P.GetText(PlayerStats.AwardPrefix + "Points10"));
        Assert.False(P.HasKey(PlayerStats.AwardPrefix + "Points50"));

        GameManager.Instance!.RestartGame(0f);
        runtime.Step(3);
        WallClock.LocalNow = () => new DateTime(2026, 3, 15, 9, 30, 0, DateTimeKind.Local);
        // Fifty added points reach the second award whatever the drive scores, while one second of
        // play is too short to beat the first game's three.
        var second = PlayAndDie(50, DeathCause.Obstacle, 1f);
        Assert.Equal(2, P.GetInt(PlayerStats.GamesKey));
        Assert.Equal(1, P.GetInt(PlayerStats.FallsKey));
        Assert.Equal(1, P.GetInt(PlayerStats.CrashesKey));
        // Gates add up over the games while the best score takes the larger one: games of 12 and
        // 50 would give 62 and 50.
        Assert.Equal(first + second, P.GetInt(PlayerStats.GatesKey));
        Assert.Equal(Math.Max(first, second), P.GetInt(PlayerStats.BestScoreKey));
        // The longer run stays the longest.
        Assert.InRange(P.GetInt(PlayerStats.LongestRunKey), 2900, 3400);
        // Earned once: the first date stays.
        Assert.Equal("2026-03-14", P.GetText(PlayerStats.AwardPrefix + "Points10"));
        Assert.Equal("2026-03-15", P.GetText(PlayerStats.AwardPrefix + "Points50"));

        UIManager.Instance!.ShowAchievementsUI();
        runtime.Step();
        var stats = runtime.Find("statsText")!.GetComponent<UIText>()!.Text;
        var awards = runtime.Find("awardsText")!.GetComponent<UIText>()!.Text;
        Assert.Contains("Games played: 2", stats);
        Assert.Contains($"Best score: {Math.Max(first, second)}", stats);
        Assert.Contains("Falls: 1", stats);
        Assert.Contains("Crashes: 1", stats);
        Assert.Contains("10 points in a game: 2026-03-14", awards);
        Assert.Contains("50 points in a game: 2026-03-15", awards);
        // An award not yet earned is listed with a dash in place of its date, which also requires
        // both games to have stayed under 100 points.
        Assert.Contains("100 points in a game: -", awards);

        // Kept on disk: a new start reads the same figures and dates.
        P.Save();
        // A second object on the same folder has to read what Save wrote, so the comparison does
        // not merely look at values held in memory.
        var stored = new Preferences(folder);
        foreach (var key in new[] { PlayerStats.GamesKey, PlayerStats.BestScoreKey, PlayerStats.LongestRunKey, PlayerStats.CoinsKey, PlayerStats.GatesKey, PlayerStats.FallsKey, PlayerStats.CrashesKey })
        {
            Assert.Equal(P.GetInt(key), stored.GetInt(key));
        }

        Assert.Equal("2026-03-14", stored.GetText(PlayerStats.AwardPrefix + "Points10"));

        // Esc on the start screen closes the panel before it asks to exit.
        Assert.True(ExitConfirmation.Find(runtime)!.Back());
        Assert.False(UIManager.Instance!.awardsUI!.ActiveSelf);
        Assert.False(ExitConfirmation.Find(runtime)!.IsShowing);
    }

    [Fact]
    public void AContinuedGameIsOneGameAndItsCarriedPointsAreNotCountedTwice()
    {
        LoadGame();
        var first = PlayAndDie(12, DeathCause.Fall, 1f);

        // The kind is set before Handle is called, because it decides what the finished ad gives:
        // here the game goes on instead of starting afresh.
        AdService.Instance!.rewardKind = RewardKind.Continue;
        AdService.Instance.Handle();
        // The pattern also matches while there is no manager at all, so the wait survives a change
        // of scene. The limit turns a continue that never comes into a failure instead of an
        // endless loop.
        for (var frame = 0; GameManager.Instance is not { GameState: GameState.Playing }; frame++)
        {
            Assert.True(frame < 1200, "the continued game never began");
            runtime.Step();
        }

        Assert.Equal(first, ScoreManager.Instance!.Score);
        for (var i = 0; i < 5; i++)
        {
            ScoreManager.Instance.AddScore(1);
        }

        var final = ScoreManager.Instance.Score;
        GameManager.Instance.playerController!.Die(DeathCause.Obstacle);
        runtime.StepSeconds(0.5f);
        // One game with two deaths: the fall before the continue and the crash after it are both
        // counted, so falls and crashes can add up to more than the games.
        Assert.Equal(1, P.GetInt(PlayerStats.GamesKey));
        Assert.Equal(1, P.GetInt(PlayerStats.FallsKey));
        Assert.Equal(1, P.GetInt(PlayerStats.CrashesKey));
        // If the first part ended at 12, the five points make 17, and 17 is the total expected.
        // Counting the carried points again would give 29.
        Assert.Equal(final, P.GetInt(PlayerStats.GatesKey));
        Assert.Equal(final, P.GetInt(PlayerStats.BestScoreKey));

        // RESTART after it begins a game of its own.
        UIManager.Instance!.restartBtn!.GetComponent<UIButton>()!.Click();
        runtime.StepSeconds(0.5f);
        PlayAndDie(1, DeathCause.Fall, 1f);
        Assert.Equal(2, P.GetInt(PlayerStats.GamesKey));
    }

    [Fact]
    public void AGameTheRunQuitsInTheMiddleOfIsNoGameOverButRanItsLength()
    {
        LoadGame();
        GameManager.Instance!.StartGame();
        runtime.Step();
        runtime.StepSeconds(4f);
        // Nobody has died, so the quit must add no game, yet the four seconds played still have to
        // be written as the longest run, in milliseconds.
        runtime.Quit();
        Assert.Equal(0, P.GetInt(PlayerStats.GamesKey));
        Assert.InRange(P.GetInt(PlayerStats.LongestRunKey), 3900, 4400);
    }

    [Fact]
    public void TheScriptedPlayersGamesCoinsAndDeathsAreTheStatsOnes()
    {
        // Seeded before the scene is loaded, so that whatever loading draws from the generator is
        // the same on each run.
        Rng.Seed(1);
        runtime.LoadScene(Switchback.Game.GameScene.Register(runtime));
        var bot = ScriptedPlayer.Attach(runtime);
        // Kept to the centre line it drives into what stands there: crashes of its own.
        bot.lanes = [0f];
        var causes = new List<DeathCause>();
        var scored = 0;
        void Died()
        {
            causes.Add(PlayerController.LastDeath.Cause);
            // The score is taken inside the death event, while it still belongs to the game that
            // is ending; the next game begins its own.
            scored += ScoreManager.Instance!.Score;
        }

        PlayerController.PlayerDied += Died;
        var coins = 0;
        void Coin() => coins++;
        PlayerController.CoinCollected += Coin;
        // Both events are static, so the handlers must come off even when a step throws, or they
        // would go on counting in later tests.
        try
        {
            // Every second game it lets go once the game is under way, and the vehicle falls at a bend.
            for (var frame = 0; frame < 30_000 && !(causes.Count >= 3 && causes.Distinct().Count() == 2); frame++)
            {
                runtime.Step();
                // After one death the count is odd, so in the second game the input is dropped
                // once a point is scored; after two it is even and the bot keeps driving. Waiting
                // for play and a point leaves the bot in charge of starting the game.
                var lettingGo = causes.Count % 2 == 1 && GameManager.Instance is { GameState: GameState.Playing } && ScoreManager.Instance!.Score > 0;
                runtime.InputSource = lettingGo ? null : bot;
            }

            // One more game is cut short by the run's end with points on the board.
            runtime.InputSource = bot;
            for (var frame = 0; frame < 5_000 && !(GameManager.Instance is { GameState: GameState.Playing } && ScoreManager.Instance!.Score > 0); frame++)
            {
                runtime.Step();
            }
        }
        finally
        {
            PlayerController.PlayerDied -= Died;
            PlayerController.CoinCollected -= Coin;
        }

        // The loop can also end by running out of frames, so this makes sure both causes occurred
        // before their counts are compared.
        Assert.True(causes.Distinct().Count() == 2, $"{bot.Games} games and not both a fall and a crash in the scripted run: {string.Join(", ", causes)}");
        Assert.Equal(causes.Count(c => c == DeathCause.Fall), P.GetInt(PlayerStats.FallsKey));
        Assert.Equal(causes.Count(c => c == DeathCause.Obstacle), P.GetInt(PlayerStats.CrashesKey));
        Assert.Equal(bot.Deaths, causes.Count);
        Assert.Equal(causes.Count, P.GetInt(PlayerStats.GamesKey));
        Assert.True(coins > 0, "no coin collected");
        Assert.True(ScoreManager.Instance!.Score > 0, "the last game scored nothing");
        // Coins of the game still running when the steps ran out are written when the run quits.
        runtime.Quit();
        Assert.Equal(coins, P.GetInt(PlayerStats.CoinsKey));
        // A point a gate: every game's score, the one cut short included.
        Assert.Equal(scored + ScoreManager.Instance!.Score, P.GetInt(PlayerStats.GatesKey));
        // The bot's best is combined with the score on the board, since the game still running at
        // the quit may be the highest of all.
        Assert.Equal(Math.Max(bot.BestScore, ScoreManager.Instance.Score), P.GetInt(PlayerStats.BestScoreKey));
        Assert.Equal(bot.GatesPassed, P.GetInt(PlayerStats.GatesKey));
        // From the start of play, not of the lead-in before it; the game cut short counts too.
        Assert.Equal(bot.AllAliveSeconds().Max() * 1000.0, P.GetInt(PlayerStats.LongestRunKey), 25.0);
    }

    [Theory]
    [InlineData(true)] // the last one bought on the vehicle screen, then AWARDS
    [InlineData(false)] // the last one won, then a game ends
    public void EveryVehicleOwnedIsAnAward(bool openThePanel)
    {
        LoadGame();
        var roster = CharacterManager.Instance!;
        // Leaves just the last vehicle locked, so that the game played next ends one short of the
        // award.
        for (var i = 0; i < roster.characters.Count - 1; i++)
        {
            roster.CharacterAt(i)!.UnlockForFree();
        }

        PlayAndDie(0, DeathCause.Fall, 0.5f);
        Assert.False(P.HasKey(PlayerStats.AwardPrefix + "AllVehicles"));
        GameManager.Instance!.RestartGame(0f);
        runtime.Step(3);

        WallClock.LocalNow = () => new DateTime(2026, 3, 16, 9, 30, 0, DateTimeKind.Local);
        roster.CharacterAt(roster.characters.Count - 1)!.UnlockForFree();
        // The award is looked for both when the panel opens and when a game ends, and each route
        // has to find it without the other.
        if (openThePanel)
        {
            UIManager.Instance!.ShowAchievementsUI();
            runtime.Step();
        }
        else
        {
            PlayAndDie(0, DeathCause.Fall, 0.5f);
        }

        Assert.Equal("2026-03-16", P.GetText(PlayerStats.AwardPrefix + "AllVehicles"));
    }

    [Fact]
    public void TheThousandthCoinEarnsItsAward()
    {
        // Stored before the scene loads, so that counting goes on from 998: the first game's coin
        // makes 999 and no award, the second makes 1000 and earns it.
        P.SetInt(PlayerStats.CoinsKey, 998);
        LoadGame();
        PlayAndDie(0, DeathCause.Fall, 0.5f, coins: 1);
        Assert.Equal(999, P.GetInt(PlayerStats.CoinsKey));
        Assert.False(P.HasKey(PlayerStats.AwardPrefix + "Coins1000"));

        GameManager.Instance!.RestartGame(0f);
        runtime.Step(3);
        PlayAndDie(0, DeathCause.Fall, 0.5f, coins: 1);
        Assert.Equal(1000, P.GetInt(PlayerStats.CoinsKey));
        Assert.Equal("2026-03-14", P.GetText(PlayerStats.AwardPrefix + "Coins1000"));
    }

    [Fact]
    public void ARestartInTheMiddleOfAGameKeepsWhatItCounted()
    {
        LoadGame();
        var game = GameManager.Instance!;
        game.StartGame();
        runtime.Step();
        runtime.StepSeconds(2f);
        for (var i = 0; i < 3; i++)
        {
            ScoreManager.Instance!.AddScore(1);
        }

        var score = ScoreManager.Instance!.Score;
        TouchACoin();
        var pause = runtime.FindObjectOfType<PauseMenu>()!;
        pause.Pause();
        pause.Restart();
        runtime.Step(5);
        // A different manager proves that the restart really replaced the scene, so the figures
        // below outlived the game that counted them.
        Assert.NotSame(game, GameManager.Instance);
        Assert.Equal(0, P.GetInt(PlayerStats.GamesKey));
        Assert.Equal(score, P.GetInt(PlayerStats.GatesKey));
        Assert.Equal(1, P.GetInt(PlayerStats.CoinsKey));
        Assert.InRange(P.GetInt(PlayerStats.LongestRunKey), 1900, 2400);
    }

    [Fact]
    public void ANewGameWhosePointsRepeatTheLastGamesScoreStillCountsThem()
    {
        LoadGame();
        // A tenth of a second scores nothing by itself, so both games end on exactly 1. If the
        // second score were taken for an unchanged first one, the total would stay at 1 instead of
        // 2.
        Assert.Equal(1, PlayAndDie(1, DeathCause.Fall, 0.1f));
        GameManager.Instance!.RestartGame(0f);
        runtime.Step(3);
        Assert.Equal(1, PlayAndDie(1, DeathCause.Fall, 0.1f));
        Assert.Equal(2, P.GetInt(PlayerStats.GatesKey));
    }

    [Fact]
    public void RateHidesWithoutAStorePage()
    {
        LoadGame();
        Assert.False(UIManager.Instance!.rateBtn!.ActiveSelf);

        // With a store page the button is there, and the row is spaced evenly either way.
        StoreOpener.Instance!.storeUrl = "https://example.org/switchback";
        // Showing the start screen again is what makes the button follow the new address.
        UIManager.Instance!.ShowStartUI();
        Assert.True(UIManager.Instance!.rateBtn!.ActiveSelf);
        var xs = runtime.Find("menuButtons")!.Transform.Children
            .Where(c => c.SceneObject.ActiveSelf)
            .Select(c => c.SceneObject.GetComponent<UIRect>()!.AnchoredPosition.X)
            .ToList();
        Assert.Equal(0f, xs.Sum(), 3);
        for (var i = 1; i < xs.Count; i++)
        {
            Assert.Equal(UIManager.MenuRowSpacing, xs[i] - xs[i - 1], 3);
        }
    }
}
