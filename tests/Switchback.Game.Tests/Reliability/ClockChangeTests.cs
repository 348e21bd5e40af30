using Switchback.Engine;

namespace Switchback.Game.Tests.Reliability;

/// <summary>
/// The device clock moved under the running game: back a day, forward a month, and through both
/// daylight-saving changes of a zone that has them. The six-day countdown rolls over at most once
/// per lapse, the daily reward's countdown text never goes negative, and nothing fails.
/// </summary>
public sealed class ClockChangeTests : IDisposable
{
    const string Zone = "Europe/Berlin";

    readonly string? savedTz = Environment.GetEnvironmentVariable("TZ");
    DateTime utcNow;

    public ClockChangeTests()
    {
        // The zone's rules decide what the game's local clock reads; the runtime reads TZ afresh after a cache clear.
        Environment.SetEnvironmentVariable("TZ", Zone);
        TimeZoneInfo.ClearCachedData();
        Assert.Equal(Zone, TimeZoneInfo.Local.Id);
        WallClock.LocalNow = () => utcNow;
        Log.ClearCapture();
    }

    public void Dispose()
    {
        WallClock.Reset();
        Environment.SetEnvironmentVariable("TZ", savedTz);
        TimeZoneInfo.ClearCachedData();
        Log.ClearCapture();
    }

    public enum Change
    {
        BackADay,
        ForwardAMonth,
        IntoSummerTime,
        OutOfSummerTime,
    }

    /// <summary>
    /// Start (UTC), the jump made once the game runs, then how long the clock keeps running in
    /// steps, and the six-day rollovers expected over all of it.
    /// </summary>
    static (DateTime Start, TimeSpan Jump, TimeSpan RunFor, TimeSpan Step, int Rollovers) Plan(Change change) => change switch
    {
        Change.BackADay => (new DateTime(2026, 6, 10, 9, 0, 0, DateTimeKind.Utc), TimeSpan.FromDays(-1), TimeSpan.FromDays(6.5), TimeSpan.FromHours(1), 0),
        Change.ForwardAMonth => (new DateTime(2026, 6, 10, 9, 0, 0, DateTimeKind.Utc), TimeSpan.FromDays(31), TimeSpan.FromDays(5.5), TimeSpan.FromHours(1), 1),

        // Clocks go from 02:00 to 03:00 on 29 March 2026; the countdown started six days before,
        // at 12:00 local, runs out at 12:00 local that day, eleven real hours later.
        Change.IntoSummerTime => (new DateTime(2026, 3, 23, 11, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(5 * 24 + 13), TimeSpan.FromHours(12), TimeSpan.FromMinutes(10), 1),

        // Clocks go from 03:00 back to 02:00 on 25 October 2026; the countdown runs out at 02:30,
        // an hour the clock shows twice.
        Change.OutOfSummerTime => (new DateTime(2026, 10, 19, 0, 30, 0, DateTimeKind.Utc), TimeSpan.FromHours(5 * 24 + 22), TimeSpan.FromHours(5), TimeSpan.FromMinutes(5), 1),
        _ => throw new ArgumentOutOfRangeException(nameof(change)),
    };

    [Theory]
    [InlineData(Change.BackADay)]
    [InlineData(Change.ForwardAMonth)]
    [InlineData(Change.IntoSummerTime)]
    [InlineData(Change.OutOfSummerTime)]
    public void CountdownsRollOverOnceAndNeverShowANegativeTime(Change change)
    {
        var (start, jump, runFor, step, rollovers) = Plan(change);
        utcNow = start;
        using var run = GameRun.Start(seed: 9, bot: false);
        run.Runtime.Step(5);
        var prefs = run.Runtime.Preferences;
        var counter = SixDayCountdown.Instance!;
        var daily = DailyRewardController.Instance!;
        var ui = run.Runtime.FindObjectOfType<UIManager>()!;
        Assert.Equal(0, prefs.GetInt(SixDayCountdown.HighScoreIndex));
        Assert.Equal(TimeSpan.FromDays(6), counter.TimeUntilSixDayEnd);

        // Take the first run's reward, so the daily countdown is running when the clock moves.
        Assert.True(daily.CanRewardNow());
        ui.GrabDailyReward();
        run.Runtime.Step(5);
        Assert.False(daily.CanRewardNow());

        utcNow += jump;
        var texts = new List<string>();
        for (var elapsed = TimeSpan.Zero; elapsed <= runFor; elapsed += step)
        {
            run.Runtime.Step(2);
            texts.Add(ui.dailyRewardBtnText!.Text);
            Assert.InRange(daily.TimeUntilReward, TimeSpan.Zero, daily.Interval);
            Assert.True(counter.TimeUntilSixDayEnd > TimeSpan.Zero, $"the countdown stands at {counter.TimeUntilSixDayEnd} after a frame");
            utcNow += step;
        }

        Assert.Equal(rollovers, prefs.GetInt(SixDayCountdown.HighScoreIndex));
        Assert.DoesNotContain(texts, t => t.Contains('-', StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Captured, e => e.Level != LogLevel.Message);

        // Whatever the clock did, the reward comes back within one interval and pays once.
        utcNow += daily.Interval;
        run.Runtime.Step(2);
        Assert.True(daily.CanRewardNow());
        ui.GrabDailyReward();
        Assert.False(daily.CanRewardNow());
    }

    public enum Reading
    {
        Year1970,
        Year1999,
        Today,
        Year9999,
        ForwardAWeekThenBack,
    }

    /// <summary>
    /// The clock the game starts under (UTC), the jumps made after 200 and 400 frames, and what
    /// 600 frames must leave: six-day rollovers, daily rewards taken (one whenever one is due),
    /// and files the preferences wrote. No year is too early or too late to count down in.
    /// </summary>
    static (DateTime Start, TimeSpan First, TimeSpan Second, int Rollovers, int Rewards, int Writes) Plan(Reading reading) => reading switch
    {
        Reading.Year1970 => (new DateTime(1970, 1, 5, 0, 0, 0, DateTimeKind.Utc), TimeSpan.Zero, TimeSpan.Zero, 0, 1, 3),
        Reading.Year1999 => (new DateTime(1999, 12, 31, 23, 30, 0, DateTimeKind.Utc), TimeSpan.Zero, TimeSpan.Zero, 0, 1, 3),
        Reading.Today => (new DateTime(2026, 6, 10, 9, 0, 0, DateTimeKind.Utc), TimeSpan.Zero, TimeSpan.Zero, 0, 1, 3),

        // Six days on from here is past the last representable moment: the countdown stops there.
        Reading.Year9999 => (new DateTime(9999, 12, 30, 12, 0, 0, DateTimeKind.Utc), TimeSpan.Zero, TimeSpan.Zero, 0, 1, 3),
        Reading.ForwardAWeekThenBack => (new DateTime(2026, 6, 10, 9, 0, 0, DateTimeKind.Utc), TimeSpan.FromDays(7), TimeSpan.FromDays(-7), 1, 2, 6),
        _ => throw new ArgumentOutOfRangeException(nameof(reading)),
    };

    [Theory]
    [InlineData(Reading.Year1970)]
    [InlineData(Reading.Year1999)]
    [InlineData(Reading.Today)]
    [InlineData(Reading.Year9999)]
    [InlineData(Reading.ForwardAWeekThenBack)]
    public void BothCountdownsRunWhateverYearTheClockSaysWithoutWarningsOrRepeatedSaves(Reading reading)
    {
        var (start, first, second, rollovers, rewards, writes) = Plan(reading);
        utcNow = start;
        using var run = GameRun.Start(seed: 9, bot: false);
        run.Runtime.Step();
        var prefs = run.Runtime.Preferences;
        var ui = run.Runtime.FindObjectOfType<UIManager>()!;
        var taken = 0;
        for (var frame = 1; frame < 600; frame++)
        {
            utcNow += frame == 200 ? first : frame == 400 ? second : TimeSpan.Zero;
            run.Runtime.Step();
            var daily = DailyRewardController.Instance!;
            if (frame > 5 && daily.CanRewardNow())
            {
                ui.GrabDailyReward();
                taken++;
                Assert.False(daily.CanRewardNow(), $"the reward is due again right after it was taken, at frame {frame}");
            }

            Assert.True(SixDayCountdown.Instance!.TimeUntilSixDayEnd > TimeSpan.Zero, $"the countdown stands at {SixDayCountdown.Instance!.TimeUntilSixDayEnd} at frame {frame}");
        }

        Assert.Equal(
            (rollovers, rewards, writes, 0),
            (prefs.GetInt(SixDayCountdown.HighScoreIndex), taken, prefs.Writes, Log.Captured.Count(e => e.Level != LogLevel.Message)));
    }

    [Theory]
    [InlineData(SixDayCountdown.NextSixDayCountTimePPK, "zzz")]
    [InlineData(SixDayCountdown.NextSixDayCountTimePPK, "")]
    [InlineData(SixDayCountdown.NextSixDayCountTimePPK, "-461168601")]
    [InlineData(SixDayCountdown.NextSixDayCountTimePPK, "4611686018427387903")]
    [InlineData(DailyRewardController.NextRewardKey, "zzz")]
    [InlineData(DailyRewardController.NextRewardKey, "")]
    [InlineData(DailyRewardController.NextRewardKey, "-461168601")]
    [InlineData(DailyRewardController.NextRewardKey, "99999999999999999999")]
    public void ADamagedMomentIsRepairedOnceWithOneWarningAndOneSave(string key, string damage)
    {
        utcNow = new DateTime(2026, 6, 10, 9, 0, 0, DateTimeKind.Utc);
        using var run = GameRun.Start(seed: 9, bot: false);
        run.Runtime.Step(5);
        var prefs = run.Runtime.Preferences;
        prefs.SetText(key, damage);
        var writes = prefs.Writes;
        Log.ClearCapture();

        run.Runtime.Step(600);

        var warning = Assert.Single(Log.Captured, e => e.Level != LogLevel.Message);
        Assert.Contains(key, warning.Text, StringComparison.Ordinal);
        Assert.Equal(1, prefs.Writes - writes);
        var stored = new Preferences(run.Folder);
        Assert.True(!stored.HasKey(key) || StoredMoment.TryParse(stored.GetText(key), out _, out _), $"\"{stored.GetText(key)}\" is on disk");
    }

    [Fact]
    public void AMomentOfAnyYearReadsBackAndMovingPastTheEndsStopsThere()
    {
        foreach (var moment in (DateTime[])[new(1, 1, 2, 0, 0, 0, DateTimeKind.Local), new(1970, 1, 5, 0, 0, 0, DateTimeKind.Local), DateTime.MaxValue.AddDays(-1)])
        {
            Assert.True(StoredMoment.TryParse(StoredMoment.Format(moment), out var back, out var problem), problem);
            Assert.Equal(moment, back);
        }

        Assert.Equal(DateTime.MaxValue.Ticks, WallClock.Add(DateTime.MaxValue.AddDays(-1), TimeSpan.FromDays(6)).Ticks);
        Assert.Equal(DateTime.MinValue.Ticks, WallClock.Add(DateTime.MinValue.AddDays(1), TimeSpan.FromDays(-6)).Ticks);
    }
}
