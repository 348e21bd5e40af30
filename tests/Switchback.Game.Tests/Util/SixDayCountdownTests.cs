/*
 * Runs SixDayCountdown on a kit whose clock the tests move by hand, and checks the saved moment,
 * the rival index and the log. Start adds the component and runs its first frame; a test then
 * shifts kit.Now or edits the preferences and steps again to see whether the countdown rolls over.
 * Stepping leaves kit.Now alone, so exact comparisons with it hold.
 */
using System.Globalization;
using Switchback.Engine;
using Switchback.Game.Tests.Platform;

namespace Switchback.Game.Tests.Util;

public sealed class SixDayCountdownTests : IDisposable
{
    const string Key = SixDayCountdown.NextSixDayCountTimePPK;
    const string Index = SixDayCountdown.HighScoreIndex;
    readonly KitRuntime kit = new();

    public void Dispose() => kit.Dispose();

    Preferences Prefs => kit.Runtime.Preferences;

    /// <summary>
    /// The setUp action runs after the component is added but before its first frame, so that frame
    /// already sees the changed fields.
    /// </summary>
    SixDayCountdown Start(Action<SixDayCountdown>? setUp = null)
    {
        var counter = kit.Add<SixDayCountdown>("SixDay");
        setUp?.Invoke(counter);
        kit.Runtime.Step();
        return counter;
    }

    /// <summary>
    /// The moment is kept as the decimal text of DateTime's binary form. Parsing throws on
    /// malformed text, so call this only once a valid moment is stored.
    /// </summary>
    DateTime Stored() => DateTime.FromBinary(long.Parse(Prefs.GetText(Key), CultureInfo.InvariantCulture));

    /// <summary>
    /// Counts rollovers by the start of their log message, so rewording that message breaks the
    /// count.
    /// </summary>
    int Rollovers() => Log.Captured.Count(e => e.Text.StartsWith("SixDayCounterController -> Update : the High Score Index is : ", StringComparison.Ordinal));

    [Fact]
    public void AFirstRunStartsTheCountdownSixDaysAheadAndSavesItAtOnce()
    {
        var counter = Start();

        // Stored, not merely missing: a missing key reads 0 as well.
        Assert.True(Prefs.HasKey(Index), "the first run stores the rival index");
        Assert.Equal(0, Prefs.GetInt(Index));
        // The binary form of a local DateTime has its top bit set and so prints as a negative
        // number; a UTC one would not.
        Assert.StartsWith("-", Prefs.GetText(Key));
        Assert.Equal(kit.Now.AddDays(6), Stored());
        Assert.Equal(TimeSpan.FromDays(6), counter.TimeUntilSixDayEnd);
        Assert.False(counter.CheckNextSixDayCountNow());

        // The moment reached the disk without any other save.
        var onDisk = new Preferences(kit.Folder);
        Assert.Equal(Prefs.GetText(Key), onDisk.GetText(Key));
        Assert.Equal(0, Rollovers());
    }

    [Fact]
    public void TwentyDaysAwayRollOverOnceAndTheNextCountdownRunsFromNow()
    {
        Start();
        kit.Restart();
        // Empties the static slot, so the countdown added next meets no earlier instance.
        SixDayCountdown.ResetInstance();
        // Twenty days span three whole intervals, yet one rollover is expected because the next
        // moment is counted from now.
        kit.Now += TimeSpan.FromDays(20);

        Start();
        kit.Runtime.Step(5);

        Assert.Equal(1, Prefs.GetInt(Index));
        Assert.Equal(kit.Now.AddDays(6), Stored());
        Assert.Equal(1, Rollovers());
        Assert.Contains(Log.Captured, e => e.Text == "SixDayCounterController -> Update : the High Score Index is : 1");
    }

    [Fact]
    public void TheClockSetBackDelaysTheRolloverAndForwardPastTheMomentRollsAtOnce()
    {
        Start();
        kit.Now -= TimeSpan.FromDays(3);
        kit.Runtime.Step(3);
        Assert.Equal(0, Prefs.GetInt(Index));

        // Three days back and nine forward land exactly on the saved moment, six days after the
        // start, so reaching it is enough.
        kit.Now += TimeSpan.FromDays(9);
        kit.Runtime.Step();
        Assert.Equal(1, Prefs.GetInt(Index));
    }

    [Fact]
    public void ARemovedMomentCountsAsNowAndRollsOverInTheNextFrame()
    {
        Start();
        Prefs.DeleteKey(Key);

        kit.Runtime.Step();

        Assert.Equal(1, Prefs.GetInt(Index));
        Assert.Equal(kit.Now.AddDays(6), Stored());
    }

    [Fact]
    public void AZeroIntervalRollsOverEveryFrame()
    {
        // With no interval the next moment is always now, so it is due again in the next frame.
        // One frame in Start and four more give five.
        Start(c => c.SixDayIntervaldays = 0);
        kit.Runtime.Step(4);

        // The first frame's start set up the countdown; each frame since has rolled over once.
        Assert.Equal(5, Prefs.GetInt(Index));
        Assert.Equal(5, Rollovers());
    }

    /// <summary>
    /// The first text is no number and the second is too large for a long, so both fail before a
    /// date is built.
    /// </summary>
    [Theory]
    [InlineData("next tuesday")]
    [InlineData("99999999999999999999")]
    // Ticks past the last representable moment.
    [InlineData("4611686018427387903")]
    public void AStoredMomentThatIsNoMomentWarnsAndCountsAsNow(string stored)
    {
        Start();
        Prefs.SetText(Key, stored);
        // Drops what the first frame logged, so the warning found below comes from reading the bad
        // text.
        Log.ClearCapture();

        kit.Runtime.Step();

        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Warning && e.Text.Contains(Key, StringComparison.Ordinal));
        Assert.Equal(1, Prefs.GetInt(Index));
        Assert.Equal(kit.Now.AddDays(6), Stored());
    }
}
