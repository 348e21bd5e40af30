using System.Globalization;
using Switchback.Engine;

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

    /// <summary>
    /// <paramref name="moment"/> moved by <paramref name="span"/>, held at the first or last
    /// representable moment: a clock in the year 9999 still gets a countdown, not an exception.
    /// </summary>
    public static DateTime Add(DateTime moment, TimeSpan span)
    {
        var ticks = moment.Ticks;
        var target = span.Ticks >= 0
            ? (ticks > DateTime.MaxValue.Ticks - span.Ticks ? DateTime.MaxValue.Ticks : ticks + span.Ticks)
            : (ticks < DateTime.MinValue.Ticks - span.Ticks ? DateTime.MinValue.Ticks : ticks + span.Ticks);
        return new DateTime(target, moment.Kind);
    }
}

/// <summary>
/// Moments stored as the decimal text of their 64-bit binary form: kind in bits 62–63 (10 local,
/// 01 UTC, 00 unspecified), ticks below. Any moment in the representable range is a moment, whatever
/// its year; a clock without a battery may well read 1970.
/// </summary>
public static class StoredMoment
{
    // Bits 62 and 63 both set name no kind. A cut-short local moment lands there: the text loses
    // digits but keeps its minus sign.
    const long KindBits = unchecked((long)0xC000_0000_0000_0000);

    public static string Format(DateTime moment) => moment.ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored moment; false when the text is no moment (not a 64-bit decimal, no kind, or out of range).</summary>
    public static bool TryParse(string text, out DateTime moment, out string problem)
    {
        moment = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary))
        {
            problem = "not a moment";
            return false;
        }

        if ((binary & KindBits) == KindBits)
        {
            problem = "not a moment of any kind";
            return false;
        }

        try
        {
            moment = DateTime.FromBinary(binary);
        }
        catch (ArgumentException)
        {
            problem = "out of the date range";
            return false;
        }

        problem = "";
        return true;
    }

    /// <summary>
    /// The moment stored under <paramref name="key"/>; false when there is none. A damaged value is
    /// dropped from the store with one warning, so it is repaired once instead of warning every frame;
    /// the caller then treats it as unset and writes a fresh one.
    /// </summary>
    public static bool TryRead(Preferences prefs, string key, out DateTime moment)
    {
        moment = default;
        if (!prefs.HasKey(key))
        {
            return false;
        }

        var text = prefs.GetText(key);
        if (TryParse(text, out moment, out var problem))
        {
            return true;
        }

        Log.Warning($"stored \"{key}\" is {problem} (\"{text}\"); treating it as unset");
        prefs.DeleteKey(key);
        return false;
    }
}
