namespace Switchback.Game;

/// <summary>The device's local wall clock, for the timers that run across app restarts; tests set their own.</summary>
public static class WallClock
{
    static readonly Func<DateTime> System = static () => DateTime.Now;

    public static Func<DateTime> LocalNow { get; set; } = System;

    /// <summary>The current local moment; a clock handing out UTC or unmarked moments is read as local.</summary>
    public static DateTime Now
    {
        get
        {
            var now = LocalNow();
            return now.Kind switch
            {
                DateTimeKind.Local => now,
                DateTimeKind.Utc => now.ToLocalTime(),
                _ => DateTime.SpecifyKind(now, DateTimeKind.Local),
            };
        }
    }

    public static void Reset() => LocalNow = System;
}

/// <summary>Moments stored as the decimal text of their 64-bit binary form.</summary>
public static class StoredMoment
{
    /// <summary>Moments stored before this can only be damage.</summary>
    public static readonly DateTime EarliestPlausible = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static string Format(DateTime moment) => moment.ToBinary().ToString(global::System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stored moment, or false with a warning when the text is not a valid one.</summary>
    public static bool TryParse(string text, string key, out DateTime moment)
    {
        moment = default;
        if (!long.TryParse(text, global::System.Globalization.NumberStyles.AllowLeadingSign, global::System.Globalization.CultureInfo.InvariantCulture, out var binary))
        {
            Engine.Log.Warning($"stored \"{key}\" is not a moment (\"{text}\"); treating it as unset");
            return false;
        }

        try
        {
            moment = DateTime.FromBinary(binary);
        }
        catch (ArgumentException)
        {
            Engine.Log.Warning($"stored \"{key}\" is out of the date range ({text}); treating it as unset");
            return false;
        }

        // A cut-short number still decodes, to a moment in the first centuries: no timer was set then.
        if (moment < EarliestPlausible)
        {
            Engine.Log.Warning($"stored \"{key}\" is not a plausible moment ({text}, {moment:yyyy-MM-dd}); treating it as unset");
            moment = default;
            return false;
        }

        return true;
    }
}
