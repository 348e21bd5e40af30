/*
 * Drives the real screens in a headless run and checks what their daily-road and replay buttons
 * show and do. Each test starts a GameRun, attaches a ReplayRecorder, steps frames with StepUntil
 * until the wanted screen is up, then clicks through UIButton. What follows is read from the
 * recorder, the preferences and the static game managers. The wall clock is pinned for each test
 * and given back afterwards, since it is static and would otherwise reach other tests.
 */
using Switchback.Engine;
using Switchback.Game.Tests.Reliability;

namespace Switchback.Game.Tests.Replays;

/// <summary>
/// The screens' ways in: DAILY ROAD on the start screen with today's best under it, and WATCH
/// REPLAY on the game-over screen for the game that just ended.
/// </summary>
public sealed class ReplayScreenTests : IDisposable
{
    public ReplayScreenTests() => WallClock.LocalNow = () => new DateTime(2026, 7, 9, 10, 0, 0, DateTimeKind.Local);

    public void Dispose() => WallClock.Reset();

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no step. It is
    /// evaluated once more for the assertion and must therefore have no side effects.
    /// </summary>
    static void StepUntil(GameRun run, Func<bool> done, int frames = 3000)
    {
        for (var i = 0; i < frames && !done(); i++)
        {
            run.Runtime.Step();
        }

        Assert.True(done(), "the game got there");
    }

    [Fact]
    public void DailyRoadShowsTodaysBestAndBeginsTodaysRoadAtOnce()
    {
        using var run = GameRun.Start(seed: 4, bot: false);
        using var recorder = ReplayRecorder.Attach(run.Runtime, saveFiles: false);
        var today = DailyRoad.Today;
        // Stored before stepping to the start screen, so that the best is there for its text to
        // show.
        DailyRoad.StoreBest(run.Runtime.Preferences, today, 42);
        StepUntil(run, () => GameManager.Instance is { GameState: GameState.Prepare, HasStarted: true } && UIManager.Instance!.playBtn!.ActiveSelf);

        var ui = UIManager.Instance!;
        Assert.True(ui.dailyRoadBtn!.ActiveInHierarchy);
        Assert.Equal("DAILY ROAD", ui.dailyRoadBtnText!.Text);
        Assert.Equal("TODAY'S BEST: 42", ui.dailyBestText!.Text);
        Assert.False(ui.watchReplayBtn!.ActiveInHierarchy);

        ui.dailyRoadBtn.GetComponent<UIButton>()!.Click();
        // A new UIManager instance shows that the scene was loaded again, so the state belongs to
        // the new game and not to the screen just clicked.
        StepUntil(run, () => GameManager.Instance is { GameState: GameState.Playing } && UIManager.Instance != ui);

        Assert.Equal(today, DailyRoad.Date);
        Assert.Equal(today, recorder.Recording!.Start.DailyDate);
        // Begun at once, as a restart is: the scene load's seed is the game's only one.
        Assert.Equal([DailyRoad.SeedOf(today)], recorder.Recording.Start.Seeds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WatchReplayHandsTheWindowTheKeptFileOfTheGameJustEnded(bool window)
    {
        using var run = GameRun.Start(seed: 2);
        using var recorder = ReplayRecorder.Attach(run.Runtime);
        var watched = new List<string>();
        if (window)
        {
            // Stands in for the window and collects the paths it is handed. Without a player the
            // button stays hidden, which is the other case.
            ReplayWatch.Player = watched.Add;
        }

        // The scripted player drives a while and lets go, so the game ends.
        StepUntil(run, () => GameManager.Instance is { GameState: GameState.Playing });
        // Drives for 600 frames first, so there is a game to record before the input is taken
        // away.
        run.Runtime.Step(600);
        run.Runtime.InputSource = null;
        StepUntil(run, () => UIManager.Instance!.restartBtn!.ActiveInHierarchy);

        var ui = UIManager.Instance!;
        Assert.Equal(window, ui.watchReplayBtn!.ActiveInHierarchy);
        Assert.Equal("DAILY ROAD", ui.dailyRoadBtnText!.Text);
        // Beside WATCH REPLAY, else alone in the middle under RESTART (laid out in the next frame).
        run.Runtime.Step(1);
        var middle = ui.restartBtn!.GetComponent<UIRect>()!.ScreenRect.Center.X;
        // With a window the button must sit at least one unit off RESTART's middle, without one
        // less than that.
        Assert.Equal(!window, Math.Abs(ui.dailyRoadBtn!.GetComponent<UIRect>()!.ScreenRect.Center.X - middle) < 1f);
        if (!window)
        {
            return;
        }

        ui.watchReplayBtn.GetComponent<UIButton>()!.Click();
        Assert.Equal([recorder.Store!.LastPath], watched);
        // Compares the file on disk with the replay in memory, which shows that the path leads to
        // this game and not to an older file.
        Assert.Equal(recorder.LastReplay!.Outcome, ReplayFile.Load(watched[0]).Outcome);
    }

    [Fact]
    public void ADailyGameCountsItsCoinsAndGameAsAnyOtherAndNormalRoadGoesBack()
    {
        var day = new DateOnly(2026, 7, 9);
        using var run = GameRun.Start(seed: 6, daily: day);
        using var recorder = ReplayRecorder.Attach(run.Runtime);
        StepUntil(run, () => GameManager.Instance is { GameState: GameState.Playing });
        // Coins and game count are read once play has begun, so the differences checked below
        // belong to this one game. The count going up by one also shows that it is raised after
        // play begins.
        var coins = CoinManager.Instance!.Coins;
        var played = run.Runtime.Preferences.GetInt(GameManager.PlayTimeKey);
        run.Runtime.Step(2400);
        run.Runtime.InputSource = null;
        StepUntil(run, () => UIManager.Instance!.restartBtn!.ActiveInHierarchy);

        var game = recorder.LastReplay!;
        Assert.Equal(day, game.Start.DailyDate);
        // Without this, a game that took no coins would pass the next check without showing
        // anything.
        Assert.True(game.Outcome.Coins > 0, "the daily game took coins");
        Assert.Equal(coins + game.Outcome.Coins, CoinManager.Instance!.Coins);
        Assert.Equal(played + 1, run.Runtime.Preferences.GetInt(GameManager.PlayTimeKey));
        // The recorder saves files here, and the date's best is noted along with the date's file.
        Assert.Equal(game.Outcome.Score, DailyRoad.BestOf(run.Runtime.Preferences, day));

        var ui = UIManager.Instance!;
        Assert.Equal("NORMAL ROAD", ui.dailyRoadBtnText!.Text);
        ui.dailyRoadBtn!.GetComponent<UIButton>()!.Click();
        StepUntil(run, () => GameManager.Instance is { GameState: GameState.Playing } && UIManager.Instance != ui);

        Assert.Null(DailyRoad.Date);
        // Recording is the game now being played, while LastReplay, used above, is the finished
        // one.
        Assert.Null(recorder.Recording!.Start.DailyDate);
    }
}

