/*
 * Puts pipes, folders, device links, oversized files and planted links where Preferences,
 * StoredFile and AtomicFile expect their own files, then checks what is read, logged and left on
 * disk. Each test gets two temporary folders: the store works in the first, while the second holds
 * files that links point at and that must come through unchanged. Some tests drive a Preferences
 * store through construction, SetInt and Save, then open a second store to see what reached the
 * disk; others call StoredFile or AtomicFile directly. Listing the folder at the end shows whether
 * anything was left over.
 */
using System.Diagnostics;

namespace Switchback.Engine.Tests;

/// <summary>
/// What sits at a stored file's name is not trusted: things that are no regular file are never
/// opened for reading, a huge file is never read whole, and writes go through temporary files
/// nobody can guess or plant a link at.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoredFileTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly TempFolder outside = new();

    public StoredFileTests() => Log.ClearCapture();

    public void Dispose()
    {
        // The hook is static, so one left set would run during a later test's saves and write into
        // this test's list.
        AtomicFile.BeforeRename = null;
        folder.Dispose();
        outside.Dispose();
    }

    string PrefsPath => folder.File(Preferences.FileName);

    public enum Occupant
    {
        Fifo,
        Directory,
        LinkToADevice,
        HugeFile,
    }

    [Theory]
    [InlineData(Occupant.Fifo)]
    [InlineData(Occupant.Directory)]
    [InlineData(Occupant.LinkToADevice)]
    [InlineData(Occupant.HugeFile)]
    public async Task WhatIsNoSaneFileIsReportedKeptAsideUnreadAndTheStoreStartsEmpty(Occupant occupant)
    {
        switch (occupant)
        {
            case Occupant.Fifo:
                // Opening a pipe for reading blocks until a writer opens it, so a store that
                // merely tried would hang.
                Run("mkfifo", PrefsPath);
                break;
            case Occupant.Directory:
                Directory.CreateDirectory(PrefsPath);
                break;
            case Occupant.LinkToADevice:
                // Reading this device never reaches an end, so a read of the whole file would not
                // return.
                File.CreateSymbolicLink(PrefsPath, "/dev/zero");
                break;
            default:
                // Sparse: far past the limit on paper, nothing on disk.
                using (var huge = File.Create(PrefsPath))
                {
                    huge.SetLength(StoredFile.MaxBytes + 1);
                }

                break;
        }

        // Runs on another thread so that a hang in the constructor fails the test after 20
        // seconds. The timeout only ends the waiting; it does not stop the blocked thread.
        var prefs = await Task.Run(() => new Preferences(folder.Path)).WaitAsync(TimeSpan.FromSeconds(20));

        var warning = Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning);
        Assert.Contains(PrefsPath + ".corrupt", warning.Text, StringComparison.Ordinal);
        Assert.False(prefs.HasKey("a"));
        prefs.SetInt("a", 1);
        Assert.True(prefs.Save());
        // A second store has nothing in memory, so the 1 must come from the file that replaced the
        // occupant.
        Assert.Equal(1, new Preferences(folder.Path).GetInt("a"));
        Assert.True(File.Exists("/dev/zero"), "the device is untouched");
    }

    [Theory]
    [InlineData(10, StoredFileState.Read)]
    [InlineData(11, StoredFileState.TooLarge)]
    public void AFileOfTheLimitIsReadAndOneByteMoreIsNot(int length, StoredFileState expected)
    {
        File.WriteAllBytes(PrefsPath, new byte[length]);

        var state = StoredFile.TryRead(PrefsPath, maxBytes: 10, out var bytes, out _);

        Assert.Equal(expected, state);
        // With a limit of 10, ten bytes come back whole, while eleven give an empty array and not
        // the first ten.
        Assert.Equal(expected == StoredFileState.Read ? length : 0, bytes.Length);
    }

    [Fact]
    public void TemporaryFilesHaveNamesNobodyCanGuessAndAreTheOwnersAlone()
    {
        var temps = new List<string>();
        // Called while the file still has its temporary name, the only moment its mode and link
        // state can be checked.
        AtomicFile.BeforeRename = temp =>
        {
            temps.Add(temp);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(temp));
            Assert.Null(new FileInfo(temp).LinkTarget);
        };
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("a", 1);
        Assert.True(prefs.Save());
        prefs.SetInt("a", 2);
        Assert.True(prefs.Save());

        // Two different names also prove the hook ran for both saves; had it not run, its checks
        // would have passed unnoticed.
        Assert.Equal(2, temps.Distinct().Count());
        Assert.All(temps, t => Assert.DoesNotContain(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), Path.GetFileName(t), StringComparison.Ordinal));
        Assert.Equal([Preferences.FileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void LinksPlantedAtEveryNameAWriteTouchesAreReplacedOrPassedByNeverFollowed()
    {
        // The names earlier versions wrote through, the file itself and its kept-aside copy.
        var victim = outside.File("victim");
        File.WriteAllText(victim, "someone else's file");
        var pid = Environment.ProcessId;
        string[] planted = [$".{Preferences.FileName}.{pid}.tmp", Preferences.FileName + ".corrupt", $".Saved_Data.xml.{pid}.tmp", $"save.key.{pid}.tmp"];
        foreach (var name in planted)
        {
            File.CreateSymbolicLink(folder.File(name), victim);
        }

        // "a" holds text where a number belongs, which makes the content damaged, so the store has
        // to keep a copy of it.
        File.WriteAllText(outside.File("damaged"), "{\"ints\": {\"a\": \"one\", \"b\": 2}}");
        File.Delete(folder.File(planted[0]));
        File.CreateSymbolicLink(PrefsPath, outside.File("damaged"));

        var prefs = new Preferences(folder.Path);
        prefs.SetInt("b", 3);
        Assert.True(prefs.Save());

        Assert.Equal("someone else's file", File.ReadAllText(victim));
        // Temporary files are for the owner alone, so a narrower mode here would mean a permission
        // change had followed a link. The expected mode is what a new file gets under a umask of
        // 022.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(victim));
        Assert.Equal("{\"ints\": {\"a\": \"one\", \"b\": 2}}", File.ReadAllText(outside.File("damaged")));
        // The plain .corrupt name is taken by a planted link, so the kept copy goes to the
        // numbered name.
        Assert.Equal("{\"ints\": {\"a\": \"one\", \"b\": 2}}", File.ReadAllText(PrefsPath + ".1.corrupt"));
        // Saving replaced the link itself with a regular file, which is why the damaged file it
        // pointed at still has its old text.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(3, new Preferences(folder.Path).GetInt("b"));
    }

    [Fact]
    public void StaleTemporariesGoAndNothingElseDoes()
    {
        var target = outside.File("target.1.tmp");
        File.WriteAllText(target, "keep");
        string[] stale = [".preferences.json.4242.tmp", ".Saved_Data.xml.0123456789ABCDEF.tmp", "save.key.77.tmp", ".linked.1.tmp"];
        // Each name misses for its own reason: two do not end in .tmp, notes.tmp has no middle
        // part, and .dir.1.tmp fits by name but is a folder.
        string[] kept = ["preferences.json", "notes.tmp", "Saved_Data.xml.corrupt", ".dir.1.tmp"];
        foreach (var name in stale.Concat(kept))
        {
            if (name == ".linked.1.tmp")
            {
                // Only the link may go. Its target lies in the other folder and is checked for its
                // text below.
                File.CreateSymbolicLink(folder.File(name), target);
            }
            else if (name == ".dir.1.tmp")
            {
                Directory.CreateDirectory(folder.File(name));
            }
            else
            {
                File.WriteAllText(folder.File(name), "x");
            }
        }

        Assert.Equal(stale.Length, AtomicFile.RemoveStaleTemporaries(folder.Path));

        // Both sides are sorted because a folder listing comes in no promised order.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("keep", File.ReadAllText(target));
    }

    [Fact]
    public void AKeptCopyThatCannotBeWrittenWholeLeavesNoPartBehind()
    {
        // A folder nothing can be made in stands for a full disk: the copy fails, and says so.
        File.WriteAllText(PrefsPath, "{\"ints\": {\"a\": \"one\", \"b\": 2}}");
        // The lock ends with this block, before the folder is listed. Reading the source still
        // works inside it, as only making new entries is refused.
        using (ReadOnlyFolder.Lock(folder.Path))
        {
            Assert.False(AtomicFile.KeepCopy(PrefsPath, File.ReadAllBytes(PrefsPath), out _));
        }

        Assert.Equal([Preferences.FileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        process.WaitForExit();
        // Stops here with the program's own error text, so a failed mkfifo is not mistaken for a
        // fault in the store.
        Assert.True(process.ExitCode == 0, $"{program}: {process.StandardError.ReadToEnd()}");
    }
}
