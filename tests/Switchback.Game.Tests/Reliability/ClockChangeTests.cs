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
}
