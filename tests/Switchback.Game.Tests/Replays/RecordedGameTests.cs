using Switchback.Engine;

namespace Switchback.Game.Tests.Replays;

/// <summary>
/// Games recorded headless play back to the same outcome, field for field: a game begun on the
/// start screen, a continue's (its score carried over) and a restart's, with several vehicles.
/// </summary>
public sealed class RecordedGameTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(8, 2)]
    public void AStartScreenGameAContinueAndARestartPlayBackToTheirOutcomes(int seed, int vehicle)
    {
        var continued = -1;
        var games = Playback.Record(seed, games: 3, vehicle: vehicle, act: (run, recorded) =>
        {
            // Half a second after the first game over, the rewarded continue, as the ad service grants it.
            if (recorded.Count == 1 && continued < 0 && run.Runtime.Clock.GameTime > 0.5 + recorded[0].Start.Timing.GameTime + recorded[0].Seconds)
            {
                continued = recorded.Count;
                AdService.Instance!.rewardKind = RewardKind.Continue;
                AdService.Instance.Handle();
            }
        });

        Assert.False(games[0].Start.BeginsAtOnce);
        Assert.True(games[1].Start.CarriesScore, "the second game is the first one continued");
        Assert.Equal(games[0].Outcome.Score, games[1].Start.CarriedScore);
        Assert.True(games[2].Start.BeginsAtOnce && !games[2].Start.CarriesScore, "the third game is a restart");
        Assert.Equal(vehicle, games[0].Start.Vehicle);

        foreach (var game in games)
        {
            Assert.True(game.Outcome.Score > 0 && game.Checks.Count > 5, $"a game worth replaying ({game.Outcome})");
            var (result, played) = Playback.Play(game);
            Assert.Equal(game.Outcome, played);
            Assert.True(result.Matched, $"diverged at frame {result.DivergedAt}");
            Assert.Equal(game.Frames.Count, result.Frames);
        }
    }

    [Fact]
    public void DailyGamesAndTheirRestartPlayBackOnTheDatesRoad()
    {
        var day = new DateOnly(2026, 8, 30);
        var games = Playback.Record(seed: 4, games: 2, daily: day, letGoAfter: 900);
        DailyRoad.Date = null;
        Assert.True(games[1].Start.BeginsAtOnce, "the second game is the first's restart");

        foreach (var game in games)
        {
            Assert.Equal(day, game.Start.DailyDate);
            var (result, played) = Playback.Play(game);
            Assert.True(result.Matched, $"diverged at frame {result.DivergedAt}");
            Assert.Equal(game.Outcome, played);
        }
    }

    [Fact]
    public void AChangedInputIsReportedDivergedWithinASecondOfItsFrame()
    {
        var game = Playback.Record(seed: 2, games: 1)[0];

        // A frame well into play where the pointer steers; let go of it for that one frame.
        var changed = Enumerable.Range(game.Frames.Count / 2, game.Frames.Count / 2)
            .First(i => (game.Frames[i].Input & FrameInput.PointerHeld) != 0 && (game.Frames[i].Input & FrameInput.CapturedByUI) == 0);
        var bytes = game.ToBytes();
        var copy = ReplayFile.Read(bytes);
        var frame = copy.Frames[changed];
        frame.Input &= ~FrameInput.PointerHeld;
        copy.Frames[changed] = frame;

        var (result, _) = Playback.Play(ReplayFile.Read(copy.ToBytes()));

        Assert.False(result.Matched);
        Assert.InRange(result.DivergedAt, changed, changed + (int)(ReplayRecorder.CheckEverySeconds * 60f) + 1);
    }

    [Fact]
    public void APlaybackRunsTheWallClockOnFromTheRecordingsStartAndGivesItBackAfter()
    {
        var recorded = new DateTime(2026, 7, 9, 10, 0, 0, DateTimeKind.Local);
        var elsewhere = new DateTime(2023, 1, 1, 0, 0, 0, DateTimeKind.Local);
        try
        {
            WallClock.LocalNow = () => recorded;
            var game = Playback.Record(seed: 1, games: 1)[0];
            Assert.Equal(recorded, game.Start.WallClock);

            // Played back years away: what the clock gates (the daily gift, the rival) reads the recording's moment.
            WallClock.LocalNow = () => elsewhere;
            var seen = new List<DateTime>();
            var (result, _) = Playback.Play(ReplayFile.Read(game.ToBytes()), _ => seen.Add(WallClock.Now));

            Assert.True(result.Matched, $"diverged at frame {result.DivergedAt}");
            var real = game.Frames.Sum(f => (double)f.Delta);
            Assert.InRange((seen[0] - recorded).TotalSeconds, 0, 0.1);
            Assert.InRange((seen[^1] - recorded).TotalSeconds, real - 0.1, real + 0.1);
            Assert.Equal(elsewhere, WallClock.Now);
        }
        finally
        {
            WallClock.Reset();
        }
    }

    [Fact]
    public void PlayingBackWritesNothingAndLeavesTheGeneratorToTheRecordedSeeds()
    {
        var game = Playback.Record(seed: 1, games: 1)[0];
        Assert.Equal(2, game.Start.Seeds.Count); // the scene load's and the start screen's

        // A draw on the start screen of the playback (a daily gift) must not shift the game.
        var drew = false;
        var (result, _) = Playback.Play(ReplayFile.Read(game.ToBytes()), runtime =>
        {
            if (!drew && GameManager.Instance is { GameState: GameState.Prepare, HasStarted: true })
            {
                drew = true;
                Rng.Range(0, 100);
            }
        });

        Assert.True(drew);
        Assert.True(result.Matched, $"diverged at frame {result.DivergedAt}");
    }
}
