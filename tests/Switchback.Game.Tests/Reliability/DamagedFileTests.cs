/*
 * Runs one theory over a table of damages, each case in a fresh folder. SeedStores writes sound
 * files, Apply spoils one file or value, and a GameRun then starts on the folder and quits. The
 * log, the ".corrupt" copy and AssertKept judge the result, so the game has to have quit before
 * anything is read back. The save key variable, the wall clock and the log capture are
 * process-wide: the constructor sets them and Dispose puts them back.
 */
using System.Text;
using System.Text.Json.Nodes;
using Switchback.Engine;

namespace Switchback.Game.Tests.Reliability;

/// <summary>
/// Every stored file, and the two stored values the six-day countdown keeps, damaged in turn before
/// the game starts: the game still reaches its start screen, says so in one warning, keeps the
/// damaged file aside where it could be read, and loses nothing stored elsewhere.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DamagedFileTests : IDisposable
{
    const string SaveKey = "reliability-key";
    const string IntKey = "Reliability.Int";
    const string TextKey = "Reliability.Text";
    const string SavedKey = "Reliability.Saved";
    const int IntValue = 42;
    const string TextValue = "kept";
    const string SavedValue = "kept too";
    /// <summary>
    /// AssertKept expects this same number back, or one more (5) after the countdown text was
    /// damaged.
    /// </summary>
    const int StoredIndex = 4;

    /// <summary>
    /// The clock stands still here, so the seeded moment three days later has not arrived when the
    /// game looks at it, and a sound countdown must come through unchanged.
    /// </summary>
    static readonly DateTime Now = new(2026, 3, 14, 15, 9, 26, DateTimeKind.Local);

    /// <summary>
    /// Only a path until SeedStores creates it. Because it is handed to GameRun.Start, the run does
    /// not own it and leaves it on disk for the checks.
    /// </summary>
    readonly string folder = GameRun.NewFolder();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test's key replaces it. Null means the variable was unset, and restoring null removes it
    /// again.
    /// </summary>
    readonly string? savedKeyVariable = Environment.GetEnvironmentVariable(SaveFile.KeyVariable);
    /// <summary>
    /// Set only by the ReadOnlyFolder damage. The test releases it before reading back; Dispose
    /// covers a test that fails earlier.
    /// </summary>
    Engine.Tests.ReadOnlyFolder? readOnly;

    public DamagedFileTests()
    {
        Environment.SetEnvironmentVariable(SaveFile.KeyVariable, SaveKey);
        WallClock.LocalNow = () => Now;
        Log.ClearCapture();
    }

    public void Dispose()
    {
        readOnly?.Dispose();
        WallClock.Reset();
        Environment.SetEnvironmentVariable(SaveFile.KeyVariable, savedKeyVariable);
        GameRun.DeleteFolder(folder);
        Log.ClearCapture();
    }

    string PrefsPath => System.IO.Path.Combine(folder, Preferences.FileName);

    string SavePath => System.IO.Path.Combine(folder, "Saved_Data.xml");

    public enum Stored
    {
        Preferences,
        SaveFile,
        SixDay,
        HighScoreIndex,
    }

    public enum Damage
    {
        Truncated,
        Emptied,
        RandomBytes,
        MadeADirectory,
        Unreadable,
        ReadOnlyFolder,
        WrongType,
    }

    /// <summary>
    /// Yields 19 cases: six file damages for each of two files, four for the countdown text and
    /// three for the index.
    /// </summary>
    public static TheoryData<Stored, Damage> Cases()
    {
        var cases = new TheoryData<Stored, Damage>();
        Damage[] fileDamages = [Damage.Truncated, Damage.Emptied, Damage.RandomBytes, Damage.MadeADirectory, Damage.Unreadable, Damage.ReadOnlyFolder];
        foreach (var damage in fileDamages)
        {
            cases.Add(Stored.Preferences, damage);
            cases.Add(Stored.SaveFile, damage);
        }

        // The two values live in the preferences file; damage to that file is covered above, so
        // here the file is sound and only the value is bad.
        foreach (var damage in (Damage[])[Damage.Truncated, Damage.Emptied, Damage.RandomBytes, Damage.WrongType])
        {
            cases.Add(Stored.SixDay, damage);
        }

        // Truncated is left out because the index is a number: Apply would send it to the same
        // branch as WrongType and repeat that case.
        foreach (var damage in (Damage[])[Damage.Emptied, Damage.RandomBytes, Damage.WrongType])
        {
            cases.Add(Stored.HighScoreIndex, damage);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGameStartsWarnsOnceKeepsTheDamageAsideAndLosesNothingElse(Stored stored, Damage damage)
    {
        SeedStores();
        var damaged = Apply(stored, damage);
        // Drops whatever seeding and damaging logged, so the warnings counted below come from the
        // game's own run.
        Log.ClearCapture();

        using (var run = GameRun.Start(seed: 5, folder, bot: false))
        {
            run.Runtime.Step(10);

            var game = GameManager.Instance!;
            Assert.Equal(GameState.Prepare, game.GameState);
            Assert.True(run.Runtime.FindObjectOfType<UIManager>()!.playBtn!.ActiveInHierarchy, "the start screen is up");
            run.Quit();
        }

        var warnings = Log.Captured.Where(e => e.Level != LogLevel.Message).ToList();
        Assert.DoesNotContain(warnings, e => e.Level == LogLevel.Error);
        if (damage == Damage.ReadOnlyFolder)
        {
            // Nothing is damaged: each store says once that it could not be written.
            Assert.Single(warnings, e => e.Text.Contains(stored == Stored.Preferences ? PrefsPath : SavePath, StringComparison.Ordinal));
            // Both stores live in the locked folder, so more than one warning is allowed here, but
            // no two may have the same text.
            Assert.All(warnings, w => Assert.Single(warnings, e => e.Text == w.Text));
        }
        else
        {
            // Fails on no warning as well as on two. For a damaged file the text must name its
            // path, for a damaged value its key.
            var warning = Assert.Single(warnings);
            Assert.Contains(stored switch
            {
                Stored.Preferences => PrefsPath,
                Stored.SaveFile => SavePath,
                Stored.SixDay => SixDayCountdown.NextSixDayCountTimePPK,
                _ => SixDayCountdown.HighScoreIndex,
            }, warning.Text, StringComparison.Ordinal);
        }

        // The lock has to go before AssertKept starts a runtime over the folder; the null keeps
        // Dispose from releasing it twice.
        readOnly?.Dispose();
        readOnly = null;

        if (damaged is not null)
        {
            // A bad index sends the whole preferences file aside, not just the value. The
            // countdown does not get this far, since Apply returns null for it.
            var aside = (stored is Stored.Preferences or Stored.HighScoreIndex ? PrefsPath : SavePath) + ".corrupt";
            Assert.True(File.Exists(aside) || Directory.Exists(aside), $"{aside} keeps the damaged file");
            if (File.Exists(aside) && damage != Damage.Unreadable)
            {
                Assert.Equal(damaged, File.ReadAllBytes(aside));
            }
        }

        AssertKept(stored, damage);
    }

    /// <summary>Writes both stores through the game's own code: two preferences, the countdown, and a save-file value.</summary>
    void SeedStores()
    {
        Directory.CreateDirectory(folder);
        var prefs = new Preferences(folder);
        prefs.SetInt(IntKey, IntValue);
        prefs.SetText(TextKey, TextValue);
        prefs.SetText(SixDayCountdown.NextSixDayCountTimePPK, StoredMoment.Format(Now + TimeSpan.FromDays(3)));
        prefs.SetInt(SixDayCountdown.HighScoreIndex, StoredIndex);
        Assert.True(prefs.Save());

        var (holder, save) = StartSave(folder);
        save.SetValue(SavedKey, SavedValue);
        save.Save();
        SceneObject.DestroyNow(holder);
        // SavePath is spelled out by hand, so this proves the save component really wrote there
        // before Apply damages that file.
        Assert.True(File.Exists(SavePath));
    }

    /// <summary>Damages one stored thing; returns the damaged bytes a reader would find, or null when none are kept.</summary>
    byte[]? Apply(Stored stored, Damage damage)
    {
        // The two value cases return from inside this switch; the file cases fall out of it to the
        // code below.
        switch (stored)
        {
            case Stored.SixDay:
                return EditPreferences(root =>
                {
                    var key = SixDayCountdown.NextSixDayCountTimePPK;
                    var good = (string)root["texts"]![key]!;
                    switch (damage)
                    {
                        case Damage.Truncated: root["texts"]![key] = good[..(good.Length / 2)]; break;
                        case Damage.Emptied: root["texts"]![key] = ""; break;
                        case Damage.RandomBytes: root["texts"]![key] = RandomText(); break;
                        // WrongType: the key leaves the texts and turns up among the ints, so the
                        // file is still valid JSON but a text lookup finds nothing.
                        default:
                            root["texts"]!.AsObject().Remove(key);
                            root["ints"]![key] = 12345;
                            break;
                    }
                }, keepsAside: false);
            case Stored.HighScoreIndex:
                return EditPreferences(root =>
                {
                    var key = SixDayCountdown.HighScoreIndex;
                    // Three ways not to be an int: a JSON null, a string, and 1e40, far above the
                    // int limit of about 2.1 billion.
                    root["ints"]![key] = damage switch
                    {
                        Damage.Emptied => null,
                        Damage.RandomBytes => JsonValue.Create(RandomText()),
                        _ => JsonValue.Create(1e40),
                    };
                }, keepsAside: true);
        }

        var path = stored == Stored.Preferences ? PrefsPath : SavePath;
        var good = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Truncated:
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case Damage.Emptied:
                File.WriteAllBytes(path, []);
                break;
            case Damage.RandomBytes:
                // Noise of the file's own length from a fixed seed, so a failing case fails the
                // same way when run again.
                var noise = new byte[good.Length];
                new Random(11).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case Damage.MadeADirectory:
                File.Delete(path);
                // The child makes the directory non-empty, so neither a plain delete nor a rename
                // over it can clear the path.
                Directory.CreateDirectory(System.IO.Path.Combine(path, "inside"));
                return null;
            case Damage.Unreadable:
                MakeUnreadable(path);
                break;
            case Damage.ReadOnlyFolder:
                readOnly = Engine.Tests.ReadOnlyFolder.Lock(folder);
                return null;
        }

        // An empty array, unlike null, still makes the test look for the copy kept aside; its
        // bytes are not compared, as the damaged file cannot be read.
        return damage == Damage.Unreadable ? [] : File.ReadAllBytes(path);
    }

    /// <summary>
    /// Changes the parsed tree in place and writes it back. The bytes returned are read again from
    /// disk, so they are exactly what the game will find; null tells the test to expect no copy
    /// aside.
    /// </summary>
    byte[]? EditPreferences(Action<JsonNode> edit, bool keepsAside)
    {
        var root = JsonNode.Parse(File.ReadAllBytes(PrefsPath))!;
        edit(root);
        File.WriteAllText(PrefsPath, root.ToJsonString());
        return keepsAside ? File.ReadAllBytes(PrefsPath) : null;
    }

    /// <summary>
    /// The fixed seed gives the same 24 characters on each call. They stay below 0x2FF, clear of
    /// the surrogate range, so the text survives being written as JSON.
    /// </summary>
    static string RandomText()
    {
        var random = new Random(3);
        var text = new StringBuilder();
        for (var i = 0; i < 24; i++)
        {
            text.Append((char)random.Next(0x21, 0x2FF));
        }

        return text.ToString();
    }

    /// <summary>Checks every value the damage did not touch is still stored, on disk, after the game wrote its files.</summary>
    void AssertKept(Stored stored, Damage damage)
    {
        var prefs = new Preferences(folder);
        // Only damage to the preferences file itself excuses its values. A bad index does not,
        // although that file is put aside: the other values must still be carried over.
        var prefsLost = stored == Stored.Preferences && damage != Damage.ReadOnlyFolder;
        if (!prefsLost)
        {
            Assert.Equal(IntValue, prefs.GetInt(IntKey));
            Assert.Equal(TextValue, prefs.GetText(TextKey));
            if (stored != Stored.HighScoreIndex)
            {
                // With 4 seeded, a damaged countdown text must leave 5, as the game moves the
                // index on by one; the other cases reaching this line must leave 4.
                Assert.Equal(StoredIndex + (stored == Stored.SixDay ? 1 : 0), prefs.GetInt(SixDayCountdown.HighScoreIndex));
            }

            if (stored != Stored.SixDay)
            {
                Assert.Equal(StoredMoment.Format(Now + TimeSpan.FromDays(3)), prefs.GetText(SixDayCountdown.NextSixDayCountTimePPK));
            }
        }

        var saveLost = stored == Stored.SaveFile && damage != Damage.ReadOnlyFolder;
        if (!saveLost)
        {
            var (holder, save) = StartSave(folder);
            // The fallback differs from the seeded value, so a missing entry fails the comparison.
            Assert.Equal(SavedValue, save.GetValue(SavedKey, "lost"));
            SceneObject.DestroyNow(holder);
        }
    }

    /// <summary>No one may read the file; where file modes do not bind (root), a link to itself fails every open.</summary>
    static void MakeUnreadable(string path)
    {
        // Taking the modes away is tried first and tested by reading. If the read still succeeds,
        // the file is replaced by a link to itself, which loses its contents.
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            File.ReadAllBytes(path);
        }
        catch (UnauthorizedAccessException)
        {
            return;
        }

        File.Delete(path);
        File.CreateSymbolicLink(path, path);
    }

    /// <summary>The start-up holder with its save component, run for one frame on a runtime over <paramref name="folder"/>.</summary>
    static (SceneObject Holder, SaveFile Save) StartSave(string folder)
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, RethrowExceptions = true });
        runtime.BeginBuild();
        var holder = new SceneObject(runtime, "Startup");
        holder.AddComponent<StartupSequence>();
        var save = holder.AddComponent<SaveFile>();
        runtime.EndBuild();
        runtime.Step();
        return (holder, save);
    }
}
