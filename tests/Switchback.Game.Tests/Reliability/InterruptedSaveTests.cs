/*
 * Plays four game runs over one folder, once for each store. The first saves "before"; the second
 * tries to save "after" but a hook throws just ahead of the rename; the third must still read
 * "before" and then saves "again", which the fourth reads. Write and Read hide which store is in
 * use. The hook is static and reached by reflection, so it has to be cleared before later runs can
 * save.
 */
using System.Reflection;
using Switchback.Engine;

namespace Switchback.Game.Tests.Reliability;

/// <summary>
/// The process killed between writing the temporary file and renaming it over the real one: the
/// previous file is still whole, the next start loads it, and the temporary the dead process left
/// behind is harmless.
/// </summary>
public sealed class InterruptedSaveTests : IDisposable
{
    const string Key = "Reliability.Value";

    // The engine's hook between the temporary write and the rename; internal, so reached by name.
    static readonly FieldInfo Hook = typeof(AtomicFile).GetField("BeforeRename", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException("the atomic writer has no BeforeRename hook");

    readonly string folder = GameRun.NewFolder();
    readonly string? savedKeyVariable = Environment.GetEnvironmentVariable(SaveFile.KeyVariable);

    public InterruptedSaveTests()
    {
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable(SaveFile.KeyVariable, "interrupted-key");
        Log.ClearCapture();
    }

    public void Dispose()
    {
        // Left in place, the hook would go on throwing in saves made by later tests in this
        // process.
        BeforeRename = null;
        Environment.SetEnvironmentVariable(SaveFile.KeyVariable, savedKeyVariable);
        GameRun.DeleteFolder(folder);
        Log.ClearCapture();
    }

    /// <summary>
    /// The null target is what reflection takes for a static field; assigning null removes the
    /// hook.
    /// </summary>
    static Action<string>? BeforeRename
    {
        set => Hook.SetValue(null, value);
    }

    public enum Store
    {
        Preferences,
        SaveFile,
    }

    [Theory]
    [InlineData(Store.Preferences)]
    [InlineData(Store.SaveFile)]
    public void AKillBeforeTheRenameLeavesThePreviousFileForTheNextStart(Store store)
    {
        var path = System.IO.Path.Combine(folder, store == Store.Preferences ? Preferences.FileName : "Saved_Data.xml");
        // A name of the test's own, such as ".Saved_Data.xml.99999.tmp", so the leftover exists
        // whatever the writer does with its temporary once the hook throws.
        var stray = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(path)}.99999.tmp");

        using (var first = GameRun.Start(seed: 2, folder, bot: false))
        {
            first.Runtime.Step(5);
            Write(first, store, "before");
            first.Quit();
        }

        // Taken after the first run has quit, to compare byte for byte with the file after the
        // failed save.
        var before = File.ReadAllBytes(path);
        using (var second = GameRun.Start(seed: 2, folder, bot: false))
        {
            second.Runtime.Step(5);
            Assert.Equal("before", Read(second, store));
            Write(second, store, "after");

            // What a killed process leaves: its temporary, complete or not, and the old file.
            BeforeRename = temp =>
            {
                // Quitting writes other files too; only the temporary for the store under test is
                // stopped, and the rest are renamed as usual.
                if (temp.EndsWith(".tmp", StringComparison.Ordinal) && temp.Contains(System.IO.Path.GetFileName(path), StringComparison.Ordinal))
                {
                    var written = File.ReadAllBytes(temp);
                    // Keeps the first half, rounded down: 101 bytes would leave 50, an incomplete
                    // file.
                    File.WriteAllBytes(stray, written[..(written.Length / 2)]);
                    throw new IOException("killed");
                }
            };
            // Nothing here catches the exception, so the test also requires that Quit gets through
            // a failed write without throwing.
            second.Quit();
            BeforeRename = null;
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.True(File.Exists(stray));
        // Forgets what the failed save logged, so the check below sees only the third run's start.
        Log.ClearCapture();

        using (var third = GameRun.Start(seed: 2, folder, bot: false))
        {
            third.Runtime.Step(5);
            Assert.Equal(GameState.Prepare, GameManager.Instance!.GameState);
            Assert.Equal("before", Read(third, store));
            Assert.DoesNotContain(Log.Captured, e => e.Level != LogLevel.Message);

            // Saving once more with the stray file still present shows that it does not block
            // later writes.
            Write(third, store, "again");
            third.Quit();
        }

        using var fourth = GameRun.Start(seed: 2, folder, bot: false);
        fourth.Runtime.Step(5);
        Assert.Equal("again", Read(fourth, store));
        // No run may have taken a file for damaged and put it aside.
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt"));
    }

    static SaveFile SaveComponent(GameRun run) =>
        run.Runtime.FindObjectOfType<SaveFile>() ?? throw new InvalidOperationException("the scene has no save component");

    static void Write(GameRun run, Store store, string value)
    {
        if (store == Store.Preferences)
        {
            run.Runtime.Preferences.SetText(Key, value);
        }
        else
        {
            SaveComponent(run).SetValue(Key, value);
        }
    }

    /// <summary>
    /// The fallback "missing" matches none of the values written, so a lost value fails the
    /// comparison.
    /// </summary>
    static string Read(GameRun run, Store store) => store == Store.Preferences
        ? run.Runtime.Preferences.GetText(Key, "missing")
        : SaveComponent(run).GetValue(Key, "missing");
}
