using Switchback.Engine;
using Xunit.Abstractions;

namespace Switchback.Game.Tests.Scene;

/// <summary>The scripted player plays the real scene headless, seed after seed, through the pointer alone.</summary>
public sealed class BotAcceptanceTests(ITestOutputHelper output)
{
    /// <summary>Lines the game writes as a matter of course; anything else at warning level is a fault.</summary>
    static readonly string[] ExpectedWarnings = [];

    /// <summary>Ten seeds of 200 s each: long enough that a good game is not cut short too early.</summary>
    [Fact]
    public void TenSeedsPlayGamesOfAMinuteOnAverageWithoutFaults()
    {
        var alive = new List<float>();
        var gates = 0;
        var deaths = 0;
        for (var seed = 1; seed <= 10; seed++)
        {
            var (bot, log) = Play(seed, frames: 12000);
            Assert.True(bot.Games >= 1, $"seed {seed}: the bot never got a game started");
            Assert.True(bot.Presses.Contains("playBtn"), $"seed {seed}: started without the play button");
            Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);
            Assert.DoesNotContain(log, e => e.Level == LogLevel.Warning && !ExpectedWarnings.Any(w => e.Text.Contains(w, StringComparison.Ordinal)));
            Assert.True(bot.GatesPassed > 0, $"seed {seed}: no gate passed");

            // The game still running at the end counts with the time it had.
            alive.AddRange(bot.AllAliveSeconds());
            gates += bot.GatesPassed;
            deaths += bot.Deaths;
        }

        // A game cut short by the end of the run has not ended, so the length of a game is the time
        // played per game lost; the plain mean over games, the cut ones included, is printed beside it.
        var perDeath = alive.Sum() / Math.Max(1, deaths);
        output.WriteLine($"games {alive.Count}, deaths {deaths}, alive per game lost {perDeath:F1} s, per game {alive.Average():F1} s, gates {gates}");
        Assert.All(alive, a => Assert.True(a > 1.5f, "every game outlives the vehicle's switch-on"));
        Assert.True(perDeath >= 60f, $"a game lasts {perDeath:F1} s on average");
        Assert.True(alive.Average() >= 60f, $"games last {alive.Average():F1} s on average, cut ones included");
    }

    /// <summary>
    /// Seeds on which an earlier player lost a game every half minute or so: four minutes of play
    /// each. A fall where the road stops (a piece ahead taken back before the vehicle got there) is
    /// the road's, not the player's, and is counted apart.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(26)]
    [InlineData(33)]
    [InlineData(44)]
    public void LosesAGameNoMoreThanOnceAMinuteWhereItUsedToDieEarly(int seed)
    {
        using var roadEnds = new RoadEndFalls();
        var roadsStopped = 0;
        void Died() => roadsStopped += GameManager.Instance?.playerController?.KilledBy is null && roadEnds.FellAtEnd ? 1 : 0;
        PlayerController.PlayerDied += Died;
        ScriptedPlayer bot;
        try
        {
            (bot, _) = Play(seed, frames: 4 * 60 * 60);
        }
        finally
        {
            PlayerController.PlayerDied -= Died;
        }

        var alive = bot.AllAliveSeconds();
        var own = bot.Deaths - roadsStopped;
        var perDeath = alive.Sum() / Math.Max(1, own);
        output.WriteLine($"seed {seed}: games {alive.Count}, deaths {bot.Deaths} ({roadsStopped} where the road stopped), alive per game lost {perDeath:F1} s");
        Assert.True(perDeath >= 60f, $"seed {seed}: a game lasts {perDeath:F1} s on average over the player's own losses");
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGame()
    {
        var (first, _) = Play(3, frames: 1500);
        var (second, _) = Play(3, frames: 1500);

        Assert.Equal(first.AliveSeconds, second.AliveSeconds);
        Assert.Equal(first.GatesPassed, second.GatesPassed);
    }

    [Fact]
    public void KeepsPlayingPastThePanelThatCoversTheGameOverScreen()
    {
        // A vehicle is given away when the second game ever ends; its panel covers the restart button.
        // The player lets go a while into each game, so games end however well it drives.
        var (bot, _) = Play(1, frames: 12000, playedBefore: 1, letGoAfter: 1200);

        var closed = bot.Presses.IndexOf("closeUnlockBtn");
        Assert.True(closed >= 0, "the unlock panel never showed");
        Assert.Contains("restartBtn", bot.Presses.Skip(closed + 1));
        Assert.True(bot.Games >= 2, $"only {bot.Games} games: no game after the panel");
    }

    /// <summary>Plays <paramref name="frames"/> frames; with <paramref name="letGoAfter"/>, the player lets go of the pointer that many frames into each game.</summary>
    static (ScriptedPlayer Bot, List<LogEntry> Log) Play(int seed, int frames, int playedBefore = 0, int letGoAfter = 0)
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchback-bot-" + Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder });
        // The ad network outlives runtimes: each play starts from a fresh one, or one game's card carries into the next.
        AdNetwork.Shared = new AdNetwork();
        Rng.Seed(seed);
        Log.ClearCapture();
        try
        {
            if (playedBefore > 0)
            {
                runtime.Preferences.SetInt(GameManager.PlayTimeKey, playedBefore);
            }

            runtime.LoadScene(Switchback.Game.GameScene.Register(runtime));
            var bot = ScriptedPlayer.Attach(runtime);
            if (letGoAfter <= 0)
            {
                runtime.Step(frames);
                return (bot, [.. Log.Captured]);
            }

            var playing = 0;
            for (var frame = 0; frame < frames; frame++)
            {
                runtime.Step();
                playing = GameManager.Instance is { GameState: GameState.Playing } ? playing + 1 : 0;
                runtime.InputSource = playing >= letGoAfter ? null : bot;
            }

            return (bot, [.. Log.Captured]);
        }
        finally
        {
            foreach (var root in runtime.Roots.ToList())
            {
                SceneObject.DestroyNow(root);
            }

            Log.ClearCapture();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
