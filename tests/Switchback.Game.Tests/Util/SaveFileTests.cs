/*
 * Plays runs of the game against a save file in a temporary folder and checks what SaveFile reads,
 * writes, keeps aside and warns about. Start builds a new runtime over the test's folder and steps
 * one frame, which loads the table. Quit writes it, and a second Start acts as the next launch.
 * The file is checked with DecodeByHand, which undoes the format without SaveFile's help, and
 * damaged files are made with its inverse, Scrambled. The key variable belongs to the whole
 * process, so the constructor removes it and Dispose puts it back.
 */
using System.Text;
using System.Xml.Serialization;
using Switchback.Engine;

namespace Switchback.Game.Tests;

public sealed class SaveDataTests : IDisposable
{
    /// <summary>
    /// The random part gives every test its own folder, so files from one can't be loaded by
    /// another.
    /// </summary>
    readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchback-save-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// variable is removed. It is null when the variable was not set, and setting null again leaves
    /// it unset.
    /// </summary>
    readonly string? savedKeyVariable = Environment.GetEnvironmentVariable(SaveFile.KeyVariable);

    public SaveDataTests()
    {
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable(SaveFile.KeyVariable, null);
        Log.ClearCapture();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SaveFile.KeyVariable, savedKeyVariable);
        Directory.Delete(folder, recursive: true);
    }

    string SavePath => System.IO.Path.Combine(folder, "Saved_Data.xml");

    /// <summary>A run of the game: the manager and the save component on one object, one frame stepped.</summary>
    (Runtime Runtime, StartupSequence Manager, SaveFile Save) Start(string? key = "pässword", bool encrypted = true)
    {
        // Password and scrambling flag are set inside the build, before the component loads. A
        // null key makes it look for one in the environment or the key file. The default key has a
        // letter outside ASCII, so its 8 characters are 9 UTF-8 bytes and a key applied by
        // characters would not decode.
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, RethrowExceptions = true });
        runtime.BeginBuild();
        var holder = new SceneObject(runtime, "Startup");
        var manager = holder.AddComponent<StartupSequence>();
        var save = holder.AddComponent<SaveFile>();
        save.secretPassword = key;
        save.isEncrypted = encrypted;
        runtime.EndBuild();
        runtime.Step();
        return (runtime, manager, save);
    }

    /// <summary>
    /// The table is stored as one flat list in which each key is followed by its value.
    /// </summary>
    static List<string> ReadList(string xml)
    {
        using var reader = new StringReader(xml);
        return (List<string>)new XmlSerializer(typeof(List<string>)).Deserialize(reader)!;
    }

    /// <summary>Undoes the file format step by step: Base64, the key subtracted byte-wise, UTF-8, the XML list.</summary>
    static List<string> DecodeByHand(string fileText, string key)
    {
        var bytes = Convert.FromBase64String(fileText.Replace("\r\n", "", StringComparison.Ordinal));
        var keyBytes = Encoding.UTF8.GetBytes(key);
        for (var i = 0; i < bytes.Length; i++)
        {
            // The cast wraps modulo 256, which makes this the exact inverse of the addition. The
            // byte 195 under the key byte 112 is stored as 307 - 256 = 51, and 51 - 112 = -61
            // wraps back to 195.
            bytes[i] = (byte)(bytes[i] - keyBytes[i % keyBytes.Length]);
        }

        return ReadList(Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// Lines of 76 characters joined by CR LF, with a shorter or equal last one, are what .NET's
    /// Base64 line-break option writes. Line feeds outside those pairs are refused too.
    /// </summary>
    static void AssertBase64Lines(string fileText)
    {
        var lines = fileText.Split("\r\n");
        Assert.True(lines.Length > 1, "a table this size spans several lines");
        Assert.All(lines[..^1], l => Assert.Equal(76, l.Length));
        Assert.InRange(lines[^1].Length, 1, 76);
        Assert.DoesNotContain('\n', fileText.Replace("\r\n", "", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.Matches("^[A-Za-z0-9+/]*=*$", l));
    }

    /// <summary>
    /// Starting writes nothing; the file appears at the quit. A new table is not quite empty: it
    /// holds the pair emptyObj and 0, which the other tests find in front of their own entries.
    /// </summary>
    [Fact]
    public void FirstStartHoldsTheEmptyTableAndQuitWritesExactlyIt()
    {
        var (runtime, manager, save) = Start();
        Assert.False(File.Exists(SavePath));
        Assert.Equal(100f, manager.PercentComplete);
        Assert.Equal("0", save.GetValue("emptyObj", "missing"));
        Assert.Equal(SavePath, save.FilePath);

        runtime.Quit();

        var text = File.ReadAllText(SavePath);
        AssertBase64Lines(text);
        Assert.Equal(["emptyObj", "0"], DecodeByHand(text, "pässword"));
        Assert.DoesNotContain(Log.Captured, e => e.Level != LogLevel.Message);
    }

    [Fact]
    public void TheSameKeyReadsBackTheSameTableInOrder()
    {
        var (runtime, _, save) = Start();
        save.SetValue("best", "41");
        save.SetValue("name", "Zoë <&> \"quoted\"\r\nsecond line");
        // Setting a key again replaces its value but keeps its place, so best still stands before
        // name in the table and in the file.
        save.SetValue("best", "42");
        runtime.Quit();

        var again = Start().Save;
        Assert.Equal(["emptyObj", "best", "name"], again.AllData.Keys);
        Assert.Equal("42", again.GetValue("best", ""));
        Assert.Equal("Zoë <&> \"quoted\"\r\nsecond line", again.GetValue("name", ""));
        Assert.Equal(["emptyObj", "0", "best", "42", "name", "Zoë <&> \"quoted\"\r\nsecond line"],
            DecodeByHand(File.ReadAllText(SavePath), "pässword"));
    }

    /// <summary>
    /// An empty fallback comes back unchanged, and a key that exists wins over any fallback.
    /// </summary>
    [Theory]
    [InlineData("absent", "fallback", "fallback")]
    [InlineData("absent", "", "")]
    [InlineData("emptyObj", "fallback", "0")]
    public void GetValueFallsBackOnlyForAbsentKeys(string key, string fallback, string expected) =>
        Assert.Equal(expected, Start().Save.GetValue(key, fallback));

    /// <summary>
    /// Each case makes file text from the key in use. Those scrambled with that key decode well and
    /// break later, at the list's shape, its pairing or its unique keys; the others break sooner.
    /// </summary>
    public static TheoryData<string, Func<string, string>> UnreadableFiles => new()
    {
        { "not Base64", _ => "this is not base64 at all!" },
        { "another key", _ => Scrambled("<ArrayOfString><string>a</string><string>1</string></ArrayOfString>", "other key") },
        { "not the list", key => Scrambled("<html><body/></html>", key) },
        { "odd item count", key => Scrambled(ListXml("a", "1", "b"), key) },
        { "repeated key", key => Scrambled(ListXml("a", "1", "a", "2"), key) },
        { "plain broken XML", _ => "<ArrayOfString><string>a</str" },
        { "empty file", _ => "" },
    };

    static string ListXml(params string[] items)
    {
        using var text = new StringWriter();
        new XmlSerializer(typeof(List<string>)).Serialize(text, items.ToList());
        return text.ToString();
    }

    /// <summary>
    /// Turns text into the scrambled file format, so that a case can hold content SaveFile itself
    /// would not write.
    /// </summary>
    static string Scrambled(string xml, string key)
    {
        var bytes = Encoding.UTF8.GetBytes(xml);
        var keyBytes = Encoding.UTF8.GetBytes(key);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(bytes[i] + keyBytes[i % keyBytes.Length]);
        }

        return Convert.ToBase64String(bytes, Base64FormattingOptions.InsertLineBreaks);
    }

    /// <summary>
    /// Whatever the damage, the start completes with a new table, the file's text survives under
    /// the .corrupt name, and one warning mentions it. The save path is free afterwards, so the
    /// quit can write there without touching the kept copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableFileIsKeptAsideAndStartUpCompletes(string kind, Func<string, string> content)
    {
        var original = content("pässword");
        File.WriteAllText(SavePath, original);

        var (runtime, manager, save) = Start();

        Assert.Equal(100f, manager.PercentComplete);
        Assert.Equal(["emptyObj"], save.AllData.Keys);
        Assert.Equal(original, File.ReadAllText(SavePath + ".corrupt"));
        Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning && e.Text.Contains(".corrupt", StringComparison.Ordinal));
        Assert.False(File.Exists(SavePath), kind);

        // The next quit writes a fresh, readable file beside the one kept aside.
        runtime.Quit();
        Assert.Equal(["emptyObj", "0"], DecodeByHand(File.ReadAllText(SavePath), "pässword"));
        Assert.True(File.Exists(SavePath + ".corrupt"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AnUnreadableFileThatCannotBeKeptAsideIsNeverSavedOverUntilItIs()
    {
        const string damaged = "this is not base64 at all!";
        File.WriteAllText(SavePath, damaged);
        // Declared outside the using block because the same run goes on saving after the folder is
        // writable again.
        Runtime runtime;
        SaveFile save;
        using (Engine.Tests.ReadOnlyFolder.Lock(folder))
        {
            (runtime, _, save) = Start();
            save.SetValue("coins", "7");
            // Two saves while the damaged file can't be moved: both must leave it alone, and
            // together with the failed load they may log just one warning.
            save.Save();
            save.Save();
        }

        // One warning for the damage and every save refused over it.
        Assert.Equal(damaged, File.ReadAllText(SavePath));
        Assert.Contains("leaving the file as it is", Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning).Text, StringComparison.Ordinal);
        Assert.Contains(runtime.StorageProblems, p => p.Contains(SavePath, StringComparison.Ordinal) && p.Contains("not saved over", StringComparison.Ordinal));

        // Writable again: the next save keeps the damaged file aside first, then writes.
        save.Save();
        Assert.Equal(damaged, File.ReadAllText(SavePath + ".corrupt"));
        Assert.Equal(["emptyObj", "0", "coins", "7"], DecodeByHand(File.ReadAllText(SavePath), "pässword"));
        Assert.Contains(runtime.StorageProblems, p => p.Contains(SavePath + ".corrupt", StringComparison.Ordinal));

        // Once kept aside, later saves write over the sound file they made, keeping nothing more aside.
        save.SetValue("coins", "8");
        save.Save();
        Assert.Equal(["emptyObj", "0", "coins", "8"], DecodeByHand(File.ReadAllText(SavePath), "pässword"));
        Assert.Equal([SavePath + ".corrupt"], Directory.GetFiles(folder, "*.corrupt"));
    }

    [Fact]
    public void TextThatIsNotUtf8IsDamageNotAValueToKeep()
    {
        // The byte 0xFF can't occur in UTF-8. A lenient reader would swap it for a replacement
        // character and accept the list, and the next save would then make that loss permanent.
        byte[] file = [.. "<ArrayOfString><string>name</string><string>Zo"u8, 0xFF, .. "</string></ArrayOfString>"u8];
        File.WriteAllBytes(SavePath, file);

        var (runtime, _, save) = Start(encrypted: false);

        Assert.Equal(["emptyObj"], save.AllData.Keys);
        Assert.Equal(file, File.ReadAllBytes(SavePath + ".corrupt"));
        runtime.Quit();
        // Read again after the quit, since the fresh save must not replace the copy kept aside.
        Assert.Equal(file, File.ReadAllBytes(SavePath + ".corrupt"));
    }

    [Fact]
    public void ASaveComponentThatIsGoneWritesNothingAtTheQuit()
    {
        var (runtime, _, save) = Start();
        save.SetValue("coins", "7");
        // Destroyed before the quit, so the component must have stopped listening for it. A
        // changed value is set first, so that there would be something to write.
        SceneObject.DestroyNow(save.SceneObject);

        runtime.Quit();

        Assert.False(File.Exists(SavePath), "a component no longer in the game saved its table");
    }

    [Fact]
    public void WithScramblingOffTheFileIsThePlainXmlList()
    {
        var (runtime, _, save) = Start(key: null, encrypted: false);
        save.SetValue("coins", "7");
        runtime.Quit();

        Assert.Equal(["emptyObj", "0", "coins", "7"], ReadList(File.ReadAllText(SavePath, Encoding.UTF8)));
        // With scrambling off no key is needed, so none may be made.
        Assert.False(File.Exists(System.IO.Path.Combine(folder, SaveFile.KeyFileName)));
        Assert.Equal("7", Start(key: null, encrypted: false).Save.GetValue("coins", ""));
    }

    /// <summary>
    /// A key from the environment takes the place of the key file, which must not appear in the
    /// folder.
    /// </summary>
    [Fact]
    public void TheKeyComesFromTheEnvironmentWhenSet()
    {
        Environment.SetEnvironmentVariable(SaveFile.KeyVariable, "from-env");
        var (runtime, _, save) = Start(key: null);
        save.SetValue("k", "v");
        runtime.Quit();

        Assert.Equal(["emptyObj", "0", "k", "v"], DecodeByHand(File.ReadAllText(SavePath), "from-env"));
        Assert.False(File.Exists(System.IO.Path.Combine(folder, SaveFile.KeyFileName)));
    }

    /// <summary>
    /// With no key given, the first run makes a key file and scrambles with its text. The second
    /// run must read the save with the same key and leave the key file unchanged.
    /// </summary>
    [Fact]
    public void WithoutTheEnvironmentAPrivateInstallationKeyIsMadeOnceAndReused()
    {
        var (runtime, _, save) = Start(key: null);
        save.SetValue("k", "v");
        runtime.Quit();

        var keyPath = System.IO.Path.Combine(folder, SaveFile.KeyFileName);
        var key = File.ReadAllText(keyPath);
        Assert.True(key.Length >= 32);
        if (!OperatingSystem.IsWindows())
        {
            // On Unix the key file may be read and written by its owner and by nobody else.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
        }

        Assert.Equal(["emptyObj", "0", "k", "v"], DecodeByHand(File.ReadAllText(SavePath), key));
        Assert.Equal("v", Start(key: null).Save.GetValue("k", ""));
        Assert.Equal(key, File.ReadAllText(keyPath));
        // No temporary file may stay behind once the key and the save are written.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void AnEmptyKeyWarnsOnceAndWritesPlainRatherThanLosingTheTable()
    {
        Environment.SetEnvironmentVariable(SaveFile.KeyVariable, "");
        var (runtime, _, save) = Start(key: null);
        save.SetValue("k", "v");
        runtime.Quit();
        // A second write after the quit's own, to show that the warning is given once per run and
        // not once per save.
        save.Save();

        Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning);
        Assert.Contains(SaveFile.KeyVariable, Log.Captured.Single().Text, StringComparison.Ordinal);
        Assert.Equal(["emptyObj", "0", "k", "v"], ReadList(File.ReadAllText(SavePath, Encoding.UTF8)));

        // Once a key is configured, the plain file still loads, and the next quit scrambles it.
        Environment.SetEnvironmentVariable(SaveFile.KeyVariable, "now set");
        // The plain file has to be recognised as such even though a key is now set. Treating it as
        // scrambled would count it as damaged and set the progress aside.
        var (next, _, again) = Start(key: null);
        Assert.Equal("v", again.GetValue("k", ""));
        next.Quit();
        Assert.Equal(["emptyObj", "0", "k", "v"], DecodeByHand(File.ReadAllText(SavePath), "now set"));
    }

    /// <summary>
    /// Without a folder, load and save are skipped silently: start-up still reaches 100 percent,
    /// the value stays readable after the quit and nothing is logged.
    /// </summary>
    [Fact]
    public void ARuntimeWithoutADataFolderKeepsTheTableInMemory()
    {
        var runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        runtime.BeginBuild();
        var holder = new SceneObject(runtime, "Startup");
        var manager = holder.AddComponent<StartupSequence>();
        var save = holder.AddComponent<SaveFile>();
        runtime.EndBuild();
        runtime.Step();
        save.SetValue("k", "v");
        runtime.Quit();

        Assert.Equal(100f, manager.PercentComplete);
        Assert.Equal("v", save.GetValue("k", ""));
        Assert.Empty(Log.Captured);
    }

    public enum KeyDamage
    {
        Unreadable,
        Empty,
        Short,
        Long,
        NotHex,
        /// <summary>
        /// Has the right length and digits but is not the key that scrambled the save, so its form
        /// can't give it away.
        /// </summary>
        Wrong,
        Missing,
    }

    /// <summary>
    /// A healthy save and its key file, then the key file damaged: a key that cannot be the game's
    /// is refused and the save left exactly as it was until the key is back; a well-formed but
    /// different key cannot be told from damage, so the save is kept aside.
    /// </summary>
    [Theory]
    [InlineData(KeyDamage.Unreadable)]
    [InlineData(KeyDamage.Empty)]
    [InlineData(KeyDamage.Short)]
    [InlineData(KeyDamage.Long)]
    [InlineData(KeyDamage.NotHex)]
    [InlineData(KeyDamage.Wrong)]
    [InlineData(KeyDamage.Missing)]
    public void AKeyFileProblemIsReportedAsOneAndLeavesTheSaveAlone(KeyDamage damage)
    {
        var (first, _, save) = Start(key: null);
        save.SetValue("coins", "4500");
        first.Quit();
        var keyPath = System.IO.Path.Combine(folder, SaveFile.KeyFileName);
        var key = File.ReadAllText(keyPath);
        // Taken as bytes before any damage; later comparisons show that the save was left or moved
        // without a change.
        var healthy = File.ReadAllBytes(SavePath);
        // Removed in all cases first: Missing needs nothing more, and the link can only be created
        // where no file stands.
        File.Delete(keyPath);
        switch (damage)
        {
            case KeyDamage.Unreadable:
                // A link to itself fails every open, whoever reads it.
                File.CreateSymbolicLink(keyPath, keyPath);
                break;
            case KeyDamage.Empty: File.WriteAllText(keyPath, ""); break;
            case KeyDamage.Short: File.WriteAllText(keyPath, key[..40]); break;
            case KeyDamage.Long: File.WriteAllText(keyPath, key + key); break;
            // Z is no hex digit and the length stays the same, so the digits themselves have to be
            // checked.
            case KeyDamage.NotHex: File.WriteAllText(keyPath, "Z" + key[1..]); break;
            case KeyDamage.Missing: break;
            // Writes 64 hex digits and a line end, the form of a proper key file.
            default: File.WriteAllText(keyPath, Convert.ToHexString(new byte[32]) + "\n"); break;
        }

        Log.ClearCapture();
        var (second, _, again) = Start(key: null);
        // Gives the second run something different to save. If its quit wrote despite the key
        // problem, the 4500 would be lost.
        again.SetValue("coins", "0");
        second.Quit();

        // Covers the start and the quit together, so the problem is reported once and not again
        // when saving is refused.
        var warning = Assert.Single(Log.Captured, e => e.Level != LogLevel.Message);
        if (damage == KeyDamage.Wrong)
        {
            Assert.Equal(healthy, File.ReadAllBytes(SavePath + ".corrupt"));
            return;
        }

        if (damage == KeyDamage.Missing)
        {
            // A new key is made, so the save cannot be read; kept aside, blamed on the missing key.
            Assert.Equal(healthy, File.ReadAllBytes(SavePath + ".corrupt"));
            Assert.Contains($"{SaveFile.KeyFileName} was missing", warning.Text, StringComparison.Ordinal);
            Assert.Single(second.StorageProblems, p => p.Contains(SaveFile.KeyFileName, StringComparison.Ordinal) && p.Contains(SavePath + ".corrupt", StringComparison.Ordinal));

            // The old key and the kept file back in place read the progress again.
            File.WriteAllText(keyPath, key);
            // Overwrites the save that the second run wrote with its new key.
            File.Move(SavePath + ".corrupt", SavePath, overwrite: true);
            Assert.Equal("4500", Start(key: null).Save.GetValue("coins", "lost"));
            return;
        }

        // Left here are Unreadable, Empty, Short, Long and NotHex, where the key itself can be
        // seen to be unusable. The warning names the key file, and the save is neither rewritten
        // nor kept aside.
        Assert.Contains(keyPath, warning.Text, StringComparison.Ordinal);
        Assert.Equal(healthy, File.ReadAllBytes(SavePath));
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt"));
        Assert.Single(second.StorageProblems, p => p.Contains(keyPath, StringComparison.Ordinal));

        // Deleted before writing, because writing to the link that points at itself would fail
        // like any other open.
        File.Delete(keyPath);
        File.WriteAllText(keyPath, key);
        Assert.Equal("4500", Start(key: null).Save.GetValue("coins", "lost"));
    }

    [Fact]
    public void AValueXmlCannotHoldIsLeftOutWithOneWarningAndTheRestIsSaved()
    {
        var (runtime, _, save) = Start();
        save.SetValue("coins", "4500");
        // Half of a surrogate pair, the control character 7 and, below, a key that is half a pair:
        // XML can hold none of them. An entry with a bad key is dropped together with its sound
        // value.
        save.SetValue("broken", "half a car \ud83d");
        save.SetValue("control", "bell \u0007");
        save.SetValue("\udc97", "broken key");
        runtime.Quit();
        save.Save();

        Assert.Equal(["emptyObj", "0", "coins", "4500"], DecodeByHand(File.ReadAllText(SavePath), "pässword"));
        // Three entries give three warnings, although the table is written twice, by the quit and
        // by the explicit save.
        Assert.Equal(3, Log.Captured.Count(e => e.Level == LogLevel.Warning));
        Assert.Equal("4500", Start().Save.GetValue("coins", "lost"));
    }
}

