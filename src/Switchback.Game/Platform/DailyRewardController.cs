using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The daily coin reward: one reward per interval on the wall clock, the next moment stored so it
/// survives restarts. A first run may take a reward at once.
/// </summary>
public sealed class DailyRewardController : Singleton<DailyRewardController>
{
    public const string NextRewardKey = "Kit.NextDailyReward";

    /// <summary>Switches the daily reward off entirely.</summary>
    public bool disable;

    public int rewardIntervalHours = 6;
    public int rewardIntervalMinutes;
    public int rewardIntervalSeconds;

    /// <summary>Smallest and largest reward, both possible.</summary>
    public int minRewardValue = 20;
    public int maxRewardValue = 60;

    public TimeSpan Interval => TimeSpan.FromHours(rewardIntervalHours) + TimeSpan.FromMinutes(rewardIntervalMinutes)
        + TimeSpan.FromSeconds(rewardIntervalSeconds);

    /// <summary>
    /// The moment the next reward is due. One stored further ahead than a whole interval can only
    /// come from the clock having been set back; it is held to one interval from now, so the player
    /// never waits longer than the interval.
    /// </summary>
    public DateTime NextRewardTime
    {
        get
        {
            var now = WallClock.Now;
            var stored = Preferences.HasKey(NextRewardKey);
            if (!StoredMoment.TryRead(Preferences, NextRewardKey, out var next))
            {
                // A damaged moment was dropped: the reward is due, and the store written without it once.
                if (stored)
                {
                    Preferences.Save();
                }

                return now;
            }

            return next - now > Interval ? WallClock.Add(now, Interval) : next;
        }
    }

    /// <summary>Time left until the next reward; zero once it is due.</summary>
    public TimeSpan TimeUntilReward
    {
        get
        {
            var left = NextRewardTime - WallClock.Now;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    public bool CanRewardNow() => !disable && TimeUntilReward <= TimeSpan.Zero;

    /// <summary>A reward drawn from the global generator between the two bounds, both included.</summary>
    public int GetRandomReward() => Rng.Range(minRewardValue, Math.Max(minRewardValue, maxRewardValue) + 1);

    /// <summary>Starts the next interval from now.</summary>
    public void ResetNextRewardTime()
    {
        Preferences.SetText(NextRewardKey, StoredMoment.Format(WallClock.Add(WallClock.Now, Interval)));
        Preferences.Save();
    }
}
