/*
 * Tests the preferences store against real files in a temporary folder. Most cases put a file or
 * some values in place, load or save through one Preferences, then open a second one on the same
 * folder to see what a later start would find. A file that cannot be read as a whole is moved
 * aside under a ".corrupt" name; one with single bad values stays and is copied there. The
 * captured log and the AtomicFile.BeforeRename hook are static, so the constructor and Dispose
 * reset them around a test, and the counts of warnings depend on that.
 */
using System.Text;
using System.Text.Json;

namespace Switchback.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    readonly TempFolder folder = new();

    string PrefsPath => folder.File(Preferences.FileName);

    /// <summary>
    /// xUnit builds a new instance for each test case, so warnings from an earlier case do not
    /// enter the counts made here.
    /// </summary>
    public PreferencesTests() => Log.ClearCapture();

    /// <summary>
    /// The hook is cleared here as well as in the test that sets it, because a failed assert would
    /// skip that line and later saves would go on throwing.
    /// </summary>
    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
        folder.Dispose();
    }

    [Fact]
    public void ValuesRoundTripThroughTheFileInItsDocumentedShape()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("HIGHSCORE", 42);
        prefs.SetInt("min", int.MinValue);
        prefs.SetInt("max", int.MaxValue);
        prefs.SetText("name", "Zoë \"the\" racer\n🚗");
        prefs.SetText("empty", "");
        Assert.True(prefs.Save());

        var again = new Preferences(folder.Path);
        Assert.Equal(42, again.GetInt("HIGHSCORE"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal("Zoë \"the\" racer\n🚗", again.GetText("name"));
        // GetText gives "" for a missing key too, so HasKey is what shows that an empty text was
        // really stored.
        Assert.True(again.HasKey("empty"));
        Assert.False(again.IsDirty);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(["ints", "texts"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(42, doc.RootElement.GetProperty("ints").GetProperty("HIGHSCORE").GetInt32());
        Assert.Equal("", doc.RootElement.GetProperty("texts").GetProperty("empty").GetString());
        // The preferences file is alone in the folder: the save leaves no temporary file and the
        // load sets nothing aside.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Runs on a store without a folder, which holds its values in memory.
    /// </summary>
    [Fact]
    public void KeysHaveOneValueHasKeyAndDelete()
    {
        var prefs = new Preferences();
        Assert.False(prefs.HasKey("k"));
        Assert.Equal(7, prefs.GetInt("k", 7));
        Assert.Equal("none", prefs.GetText("k", "none"));

        prefs.SetText("k", "text");
        prefs.SetInt("k", 3); // a key holds one value: the int replaces the text
        Assert.Equal(3, prefs.GetInt("k"));
        // With no fallback given, a key without a text reads as "", which shows that the old text
        // went when the int came.
        Assert.Equal("", prefs.GetText("k"));

        prefs.DeleteKey("k");
        // Deleting a key that does not exist is allowed and does nothing.
        prefs.DeleteKey("never there");
        Assert.False(prefs.HasKey("k"));

        prefs.SetInt("a", 1);
        prefs.SetText("b", "2");
        prefs.DeleteAll();
        Assert.False(prefs.HasKey("a") || prefs.HasKey("b"));
    }

    public enum Change
    {
        /// <summary>
        /// Zero under a key the file lacks is still a new entry, so it must be written.
        /// </summary>
        NewZero,
        IntChanged,
        TextChanged,
        /// <summary>
        /// The key moves from one section to the other: "i" leaves the ints and appears among the
        /// texts as "i=one".
        /// </summary>
        TextOverInt,
        IntOverText,
        IntDeleted,
        TextDeleted,
        AllDeleted,
        SetAsItWas,
    }

    /// <summary>
    /// The quit writes the store only when something changed, so every kind of change must count
    /// as one, or it is lost at the next start; a value set to what it was writes nothing.
    /// </summary>
    [Theory]
    [InlineData(Change.NewZero, "i=1 n=0", "t=x")]
    [InlineData(Change.IntChanged, "i=2", "t=x")]
    [InlineData(Change.TextChanged, "i=1", "t=y")]
    [InlineData(Change.TextOverInt, "", "i=one t=x")]
    [InlineData(Change.IntOverText, "i=1 t=5", "")]
    [InlineData(Change.IntDeleted, "", "t=x")]
    [InlineData(Change.TextDeleted, "i=1", "")]
    [InlineData(Change.AllDeleted, "", "")]
    [InlineData(Change.SetAsItWas, "i=1", "t=x")]
    public void EveryChangeReachesTheFileTheQuitWrites(Change change, string ints, string texts)
    {
        // The common starting point is i=1 and t=x; the expected strings are this state with one
        // change applied.
        File.WriteAllText(PrefsPath, "{\"ints\": {\"i\": 1}, \"texts\": {\"t\": \"x\"}}");
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder.Path });
        var prefs = runtime.Preferences;
        switch (change)
        {
            case Change.NewZero: prefs.SetInt("n", 0); break;
            case Change.IntChanged: prefs.SetInt("i", 2); break;
            case Change.TextChanged: prefs.SetText("t", "y"); break;
            case Change.TextOverInt: prefs.SetText("i", "one"); break;
            case Change.IntOverText: prefs.SetInt("t", 5); break;
            case Change.IntDeleted: prefs.DeleteKey("i"); break;
            case Change.TextDeleted: prefs.DeleteKey("t"); break;
            case Change.AllDeleted: prefs.DeleteAll(); break;
            default: prefs.SetInt("i", 1); prefs.SetText("t", "x"); break;
        }

        runtime.Quit();

        var stored = new Preferences(folder.Path);
        Assert.Empty(Log.Captured);
        // Sorted by key and joined, so the comparison does not depend on the store's own order; an
        // empty section gives an empty string.
        Assert.Equal(ints, string.Join(' ', stored.Ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
        Assert.Equal(texts, string.Join(' ', stored.Texts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
        // Read from the runtime's own store, which did the writing. Setting both values as they
        // were must leave the count at 0, as the file contents alone could not tell a needless
        // write from none.
        Assert.Equal(change == Change.SetAsItWas ? 0 : 1, prefs.Writes);
    }

    /// <summary>
    /// Loading must not touch the disk: the two missing folder levels appear with the first save,
    /// and a missing file is no reason for a warning.
    /// </summary>
    [Fact]
    public void AMissingFileIsAnEmptyStoreAndAMissingFolderIsMadeOnSave()
    {
        var nested = Path.Combine(folder.Path, "not", "yet");
        var prefs = new Preferences(nested);

        Assert.False(prefs.HasKey("HIGHSCORE"));
        Assert.False(Directory.Exists(nested));
        Assert.Empty(Log.Captured);
        prefs.SetInt("HIGHSCORE", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new Preferences(nested).GetInt("HIGHSCORE"));
    }

    /// <summary>
    /// These inputs fail as a whole: broken JSON, a root that is no object, or a section of the
    /// wrong shape. Even a good value read before the fault is dropped, as "a" is in the row with
    /// trailing text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": [1]}")]
    [InlineData("{\"texts\": \"flat\"}")]
    [InlineData("{\"ints\": {\"a\": 1}} trailing")]
    [InlineData("{\"texts\": {\"a\": \"b\"}, \"later\": {\"x\": 1}, \"ints\": [1]}")]
    public void ACorruptFileIsKeptAsideWithAWarningAndTheGameGoesOnEmpty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var prefs = new Preferences(folder.Path);

        Assert.False(prefs.HasKey("a"));
        // The damaged file was moved, not copied, which leaves its name free for a fresh one.
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
        var warning = Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning);
        Assert.Contains(".corrupt", warning.Text, StringComparison.Ordinal);

        prefs.SetInt("a", 5);
        Assert.True(prefs.Save());
        Assert.Equal(5, new Preferences(folder.Path).GetInt("a"));
        // Saving the fresh file must not disturb the copy set aside.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));

        // Nothing read before the fault was found goes into the fresh file.
        using var fresh = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(["ints", "texts"], fresh.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["a"], fresh.RootElement.GetProperty("ints").EnumerateObject().Select(p => p.Name));
        Assert.Empty(fresh.RootElement.GetProperty("texts").EnumerateObject());
    }

    /// <summary>
    /// Here the sections have the right shape and a single value does not fit: a text, a fraction,
    /// an overflow or null among the ints, a number or a list among the texts. That entry is
    /// dropped and the rest is loaded, unlike a fault in the section itself, which empties the
    /// store.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"a\": \"one\", \"b\": 2}, \"texts\": {\"c\": \"three\"}}")]
    [InlineData("{\"ints\": {\"a\": 1.5, \"b\": 2}, \"texts\": {\"c\": \"three\"}}")]
    [InlineData("{\"ints\": {\"a\": 1e20, \"b\": 2}, \"texts\": {\"c\": \"three\"}}")]
    [InlineData("{\"ints\": {\"a\": null, \"b\": 2}, \"texts\": {\"c\": \"three\"}}")]
    [InlineData("{\"ints\": {\"b\": 2}, \"texts\": {\"a\": 3, \"c\": \"three\"}}")]
    [InlineData("{\"ints\": {\"b\": 2}, \"texts\": {\"a\": [\"x\"], \"c\": \"three\"}}")]
    public void AValueOfTheWrongKindIsLeftOutTheOthersLoadAndACopyGoesAside(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var prefs = new Preferences(folder.Path);

        Assert.False(prefs.HasKey("a"));
        Assert.Equal(2, prefs.GetInt("b"));
        Assert.Equal("three", prefs.GetText("c"));
        // The original stays in place until the next save; the copy beside it preserves the entry
        // that save will drop.
        Assert.Equal(content, File.ReadAllText(PrefsPath));
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
        var warning = Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning);
        Assert.Contains("\"a\"", warning.Text, StringComparison.Ordinal);
        Assert.Contains(".corrupt", warning.Text, StringComparison.Ordinal);

        // Nothing was set since loading, yet the file must be rewritten without the bad entry.
        // Otherwise the second load would meet it again and add a second warning.
        Assert.True(prefs.Save());
        var again = new Preferences(folder.Path);
        Assert.Equal(2, again.GetInt("b"));
        Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The last value wins within a section, across a section given twice, and across the two
    /// sections: in the fourth row the text "one" for "a" gives way to the int 2. A repeat counts
    /// as damage, so a copy is kept; a byte-order mark does not.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"ints\": {\"a\": 2}, \"texts\": {\"c\": \"three\"}}", false)]
    [InlineData("{\"ints\": {\"a\": 1, \"a\": 2}, \"texts\": {\"c\": \"three\"}}", true)]
    [InlineData("{\"ints\": {\"a\": 1}, \"texts\": {\"c\": \"three\"}, \"ints\": {\"a\": 2}}", true)]
    [InlineData("\uFEFF{\"texts\": {\"a\": \"one\", \"c\": \"three\"}, \"ints\": {\"a\": 2}}", true)]
    [InlineData("{\"later\": 1, \"ints\": {\"a\": 1}, \"texts\": {\"c\": \"three\"}, \"later\": 2, \"ints\": {\"a\": 2}}", true)]
    public void AByteOrderMarkIsFineAndARepeatedKeyKeepsItsLastValueWithOneWarning(string content, bool repeated)
    {
        // The encoder adds no mark of its own, so the file starts with one just where the row's
        // content does.
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        var prefs = new Preferences(folder.Path);
        // Saving and loading again must add no warning, so the count below covers the first load,
        // the save and the second load together.
        prefs.Save();
        _ = new Preferences(folder.Path);

        Assert.Equal((2, "three"), (prefs.GetInt("a"), prefs.GetText("c")));
        Assert.Equal(repeated ? 1 : 0, Log.Captured.Count(e => e.Level == LogLevel.Warning));
        Assert.Equal(repeated, File.Exists(PrefsPath + ".corrupt"));
        if (repeated)
        {
            Assert.Contains("\"a\"", Log.Captured.Single().Text, StringComparison.Ordinal);
            // Compared as bytes because reading as text would drop a byte-order mark and hide its
            // loss.
            Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(PrefsPath + ".corrupt"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ADamagedFileThatCannotBeKeptAsideIsNeverSavedOverUntilItIs(bool partly)
    {
        // The first text loads in part, since "a" is of the wrong kind; the second is cut off and
        // loads nothing. Both need a copy aside before they may be overwritten.
        var damaged = partly ? "{\"ints\": {\"a\": \"one\", \"b\": 2}}" : "{\"ints\": {\"a\": 1";
        File.WriteAllText(PrefsPath, damaged);
        string? noticed = null;
        Preferences prefs;
        using (ReadOnlyFolder.Lock(folder.Path))
        {
            // The callback receives lines meant for the player's notice; the variable keeps the
            // latest one, so it is checked once after the refused saves and again after the good
            // one.
            prefs = new Preferences(folder.Path, line => noticed = line);
            prefs.SetInt("c", 3);
            Assert.False(prefs.Save());
            // A repeated refusal must stay silent, or the count of one warning below fails.
            Assert.False(prefs.Save());
        }

        // One warning for the damage and every save refused over it.
        Assert.Equal(damaged, File.ReadAllText(PrefsPath));
        Assert.Contains("until", Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning).Text, StringComparison.Ordinal);
        Assert.Contains(PrefsPath, noticed, StringComparison.Ordinal);

        // Writable again: the next save keeps the damaged file aside first, then writes.
        Assert.True(prefs.Save());
        Assert.Equal(damaged, File.ReadAllText(PrefsPath + ".corrupt"));
        // The value set while the folder was locked stayed in memory and reached the file with the
        // first save that succeeded.
        Assert.Equal(3, new Preferences(folder.Path).GetInt("c"));
        Assert.Contains(".corrupt", noticed, StringComparison.Ordinal);
    }

    /// <summary>
    /// A lone half of a surrogate pair has no UTF-8 form, whether in a value or in a key. The two
    /// bad entries bring one warning apiece, and the second save repeats neither, so the total is
    /// 2. The car emoji is a complete pair and is written.
    /// </summary>
    [Fact]
    public void ATextThatCannotBeWrittenIsLeftOutWithOneWarningAndTheRestIsSaved()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("coins", 450);
        prefs.SetText("name", "broken \ud83d");
        prefs.SetText("\udc97key", "x");
        prefs.SetText("car", "🚗");

        Assert.True(prefs.Save());
        Assert.True(prefs.Save());

        var again = new Preferences(folder.Path);
        Assert.Equal((450, "🚗", false, false), (again.GetInt("coins"), again.GetText("car"), again.HasKey("name"), again.HasKey("\udc97key")));
        Assert.Equal(2, Log.Captured.Count(e => e.Level == LogLevel.Warning));
        // What was saved is sound, so loading it sets nothing aside.
        Assert.False(File.Exists(PrefsPath + ".corrupt"));
    }

    [Theory]
    [InlineData("{\xFF\xFE}")]
    // A damaged byte in a section's name: not a section to pass over, or the next save loses it.
    [InlineData("{\"\xE9nts\": {\"a\": 1}, \"texts\": {}}")]
    public void InvalidTextEncodingIsCorruptToo(string content)
    {
        // Every char here is below 0x100 and becomes one raw byte: \xE9 turns into a lone byte E9,
        // which is not valid UTF-8 before "n". In a new row, no hex digit may follow a \x escape
        // directly, because C# reads up to four of them.
        var bytes = content.Select(c => (byte)c).ToArray();
        File.WriteAllBytes(PrefsPath, bytes);

        var prefs = new Preferences(folder.Path);

        Assert.False(prefs.HasKey("a"));
        Assert.Equal(bytes, File.ReadAllBytes(PrefsPath + ".corrupt"));
        Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The first copy may hold the values worth rescuing, so a later one takes the next free name,
    /// here with ".1" before ".corrupt".
    /// </summary>
    [Fact]
    public void AnOlderCorruptCopyIsNeverReplaced()
    {
        File.WriteAllText(PrefsPath + ".corrupt", "first damage");
        File.WriteAllText(PrefsPath, "second damage");

        _ = new Preferences(folder.Path);

        Assert.Equal("first damage", File.ReadAllText(PrefsPath + ".corrupt"));
        Assert.Equal("second damage", File.ReadAllText(PrefsPath + ".1.corrupt"));
    }

    /// <summary>
    /// Sections the store does not read go back as raw text. The repeated "Coins" inside "intz"
    /// therefore raises no warning and survives with both values, whereas a repeat inside "ints"
    /// counts as damage.
    /// </summary>
    [Fact]
    public void AValidFileWithExtraOrMissingSectionsLoadsAndSavesTheExtrasBack()
    {
        // "intz": the coins under a damaged name must still be in the file after the next save.
        File.WriteAllText(PrefsPath, "{\"ints\": {\"PlayTime\": 3}, \"extra\": true, \"intz\": {\"Coins\": 4500, \"Coins\": 1}}");

        var prefs = new Preferences(folder.Path);
        Assert.Equal(3, prefs.GetInt("PlayTime"));
        Assert.False(prefs.HasKey("Coins"));
        prefs.SetInt("PlayTime", 4);
        Assert.True(prefs.Save());

        Assert.False(File.Exists(PrefsPath + ".corrupt"));
        Assert.Empty(Log.Captured);
        var saved = File.ReadAllText(PrefsPath);
        Assert.Contains("\"extra\": true", saved, StringComparison.Ordinal);
        Assert.Contains("\"intz\": {\"Coins\": 4500, \"Coins\": 1}", saved, StringComparison.Ordinal);
        Assert.Equal(4, new Preferences(folder.Path).GetInt("PlayTime"));
    }

    [Fact]
    public void AnUnwritableFolderWarnsOnceAndKeepsTheValuesInMemory()
    {
        // A folder below a plain file can never be made, whoever runs the test.
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        var prefs = new Preferences(Path.Combine(blocker, "switchback"));

        prefs.SetInt("HIGHSCORE", 9);
        Assert.False(prefs.Save());
        Assert.False(prefs.Save());

        Assert.Equal(9, prefs.GetInt("HIGHSCORE"));
        // A failed save must leave the store dirty, so that the values still count as unsaved.
        Assert.True(prefs.IsDirty);
        Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning && e.Text.Contains("not saved", StringComparison.Ordinal));
    }

    /// <summary>
    /// Saving writes a temporary file and then renames it over the old one, so a failure between
    /// the two steps must leave the old bytes untouched.
    /// </summary>
    [Fact]
    public void AnInterruptedSaveLeavesTheOldFileWholeAndNoTemporaryBehind()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("HIGHSCORE", 1);
        Assert.True(prefs.Save());
        var before = File.ReadAllBytes(PrefsPath);

        string? tempSeen = null;
        AtomicFile.BeforeRename = temp =>
        {
            // Reading the file here proves that the new contents were already written when the
            // failure came.
            tempSeen = File.ReadAllText(temp);
            throw new IOException("power cut");
        };
        prefs.SetInt("HIGHSCORE", 2);
        Assert.False(prefs.Save());

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Contains("\"HIGHSCORE\": 2", tempSeen, StringComparison.Ordinal);
        Assert.Equal([Preferences.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));

        AtomicFile.BeforeRename = null;
        // No value is set again: the change from the failed save is still pending, and this save
        // writes it.
        Assert.True(prefs.Save());
        Assert.Equal(2, new Preferences(folder.Path).GetInt("HIGHSCORE"));
    }

    [Fact]
    public void TheRuntimeKeepsItsPreferencesInItsDataFolder()
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder.Path });
        Assert.Equal(PrefsPath, runtime.Preferences.FilePath);
        // Without a data folder the store has no file behind it.
        Assert.Null(new Runtime().Preferences.FilePath);
    }

    /// <summary>
    /// An absolute path is used with "switchback" below it. A relative or empty one is ignored, and
    /// null in the row stands for the fallback under the home folder, which differs by machine and
    /// cannot be a constant.
    /// </summary>
    [Theory]
    [InlineData("/xdg/config", "/xdg/config/switchback")]
    [InlineData("relative/config", null)]
    [InlineData("", null)]
    public void TheDefaultFolderFollowsXdgConfigHome(string xdg, string? expected)
    {
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".config", "switchback"), DataFolder.Default());
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when the assert
            // fails; a null old value removes it again.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
        }
    }

    [Fact]
    public void SavedBytesAreUtf8()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetText("word", "مرحبا");
        prefs.Save();
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(PrefsPath));
        // The word is compared after loading and the raw file is searched for the key alone, so
        // the test holds whether or not the file escapes letters outside ASCII.
        Assert.Equal("مرحبا", new Preferences(folder.Path).GetText("word"));
        Assert.Contains("word", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The write has to come after the handlers, or the coins stored by the first one would be
    /// lost, and the exception from the second must not prevent it.
    /// </summary>
    [Fact]
    public void QuittingWritesWhatTheQuitHandlersStoredOnce()
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder.Path });
        var raised = 0;
        runtime.Quitting += () =>
        {
            raised++;
            runtime.Preferences.SetInt("coins", 12);
        };
        runtime.Quitting += () => throw new InvalidOperationException("a faulty handler");

        runtime.Quit();
        Assert.Equal(12, new Preferences(folder.Path).GetInt("coins"));
        // With the file gone, a second quit that wrote anything would bring it back.
        File.Delete(PrefsPath);
        runtime.Quit();

        Assert.Equal(1, raised);
        Assert.False(File.Exists(PrefsPath), "a second quit writes nothing");
    }
}
