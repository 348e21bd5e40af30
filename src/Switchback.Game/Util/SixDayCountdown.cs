using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// A wall-clock countdown that survives app restarts. Each time it runs out it starts again from now
/// and advances "HighScoreIndex", which picks the rival shown on the high-score panel.
/// </summary>
public sealed class SixDayCountdown : Singleton<SixDayCountdown>
{
    public const string NextSixDayCountTimePPK = "Six_Day";
    public const string HighScoreIndex = "HighScoreIndex";

    public int SixDayIntervaldays = 6;
    public int SixDayIntervalHours;
    public int SixDayIntervalMinutes;
    public int SixDayIntervalSeconds;

    public DateTime NextSixDayTime => GetNextSixDayCountTime();

    public TimeSpan TimeUntilSixDayEnd => NextSixDayTime - WallClock.Now;

    TimeSpan Interval => TimeSpan.FromDays(SixDayIntervaldays) + TimeSpan.FromHours(SixDayIntervalHours)
        + TimeSpan.FromMinutes(SixDayIntervalMinutes) + TimeSpan.FromSeconds(SixDayIntervalSeconds);

    protected override void OnStart()
    {
        if (Instance != this || Preferences.HasKey(NextSixDayCountTimePPK))
        {
            return;
        }

        ResetNextSixDayCountTime();
        Preferences.SetInt(HighScoreIndex, 0);
    }

    protected override void OnFrame()
    {
        // A duplicate on its way out must not roll the counter a second time.
        if (Instance != this || !CheckNextSixDayCountNow())
        {
            return;
        }

        // The new countdown runs from now, however many intervals passed while the app was closed.
        ResetNextSixDayCountTime();
        var index = Preferences.GetInt(HighScoreIndex) + 1;
        Preferences.SetInt(HighScoreIndex, index);
        Log.Message("SixDayCounterController -> Update : the High Score Index is : " + index);
    }

    public bool CheckNextSixDayCountNow() => TimeUntilSixDayEnd <= TimeSpan.Zero;

    public void ResetNextSixDayCountTime() => StoreNextSixDayCountTime(WallClock.Add(WallClock.Now, Interval));

    DateTime GetNextSixDayCountTime()
    {
        // Damage warns once and is dropped: it counts as now, so the frame's rollover writes a sound moment.
        return StoredMoment.TryRead(Preferences, NextSixDayCountTimePPK, out var moment) ? moment : WallClock.Now;
    }

    void StoreNextSixDayCountTime(DateTime time)
    {
        Preferences.SetText(NextSixDayCountTimePPK, StoredMoment.Format(time));
        Preferences.Save();
    }
}
