/*
 * Checks how writes queued through a runtime are ordered, merged, reported and waited for. A write
 * passes through two stages: the writer thread runs the write function, then the outcome waits
 * until Step or Finish hands it to the done callback. Drain waits for the first stage only, which
 * lets tests look between the two. The writer and its quit bound are static and outlive a test, so
 * every test must leave the queue empty and the bound restored, which Dispose sees to.
 */
using System.Collections.Concurrent;
using System.Text;

namespace Switchback.Engine.Tests;

/// <summary>
/// The stored files written aside, on the process's one writer thread. A test holds the writer
/// with a write that waits on a gate, so what is queued behind it, and when, is known.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoredWritesTests : IDisposable
{
    /// <summary>
    /// An upper bound for waits that should succeed; they return as soon as the work is done, so a
    /// high value costs a passing test nothing.
    /// </summary>
    static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    readonly TempFolder folder = new();
    /// <summary>
    /// Stays open once set, so a held write that reaches it later passes straight through.
    /// </summary>
    readonly ManualResetEventSlim gate = new(false);
    /// <summary>
    /// Filled on the writer thread and read on the test's thread, hence a concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<string> made = new();
    readonly Runtime runtime;

    public StoredWritesTests()
    {
        Log.ClearCapture();
        runtime = new Runtime(new RuntimeOptions { DataFolder = folder.Path, WriteAside = true });
    }

    public void Dispose()
    {
        // The order matters. With the gate shut, Drain would wait out its full minute; and the
        // gate and folder may go only after the last write has used them.
        gate.Set();
        StoredWrites.Drain(Long);
        StoredWrites.QuitBound = TimeSpan.FromSeconds(5);
        gate.Dispose();
        folder.Dispose();
    }

    string PrefsPath => folder.File(Preferences.FileName);

    /// <summary>A write that notes what it made, in the order the writer made it.</summary>
    void Noted(string path, byte[] content)
    {
        // Noted before the file is touched, so the order is recorded even if the write then fails.
        made.Enqueue($"{Path.GetFileName(path)}={Encoding.UTF8.GetString(content)}");
        AtomicFile.WriteAllBytes(path, content);
    }

    /// <summary>Holds the writer until the gate opens; returns once the writer has begun it.</summary>
    void HoldTheWriter(string name = "held")
    {
        using var begun = new ManualResetEventSlim(false);
        runtime.Writes.Write(folder.File(name), Encoding.UTF8.GetBytes(name), (path, content) =>
        {
            begun.Set();
            gate.Wait();
            Noted(path, content);
        }, null);
        // Without this wait the held write might still be queued, and a later write to the same
        // name would replace it instead of lining up behind it.
        Assert.True(begun.Wait(Long), "the writer never began");
    }

    void Write(string name, string content, Action<Exception?>? done = null) =>
        runtime.Writes.Write(folder.File(name), Encoding.UTF8.GetBytes(content), Noted, done);

    string Read(string name) => File.ReadAllText(folder.File(name));

    [Fact]
    public void ANewerContentReplacesOneStillWaitingAndOnlyItsWriteIsTold()
    {
        HoldTheWriter();
        var told = new List<string>();
        Write("a", "1", e => told.Add($"a1 {e}"));
        Write("b", "1", e => told.Add($"b1 {e}"));
        Write("a", "2", e => told.Add($"a2 {e}"));
        Write("a", "3", e => told.Add($"a3 {e}"));

        gate.Set();
        Assert.True(runtime.Writes.Finish(Long));

        // "a" keeps the place of its first write, with its last content; "b" waits behind it as asked.
        Assert.Equal(["held=held", "a=3", "b=1"], made);
        Assert.Equal("3", Read("a"));
        // The replaced writes "a1" and "a2" get no call at all. The trailing space is there
        // because success passes a null exception, which formats as nothing.
        Assert.Equal(["a3 ", "b1 "], told);
        Assert.Equal(0, runtime.Writes.Unfinished);
    }

    [Fact]
    public void AWriteAskedForWhileTheSameFileIsBeingWrittenLandsAfterIt()
    {
        HoldTheWriter("a");
        // The held write is itself for "a", so this one queues behind it. The later "3" takes over
        // its place ahead of "b", and "2" is never written.
        Write("a", "2");
        Write("b", "1");
        Write("a", "3");

        gate.Set();
        Assert.True(runtime.Writes.Finish(Long));

        // The one under way is never replaced or overtaken: the newest content lands last.
        Assert.Equal(["a=a", "a=3", "b=1"], made);
        Assert.Equal("3", Read("a"));
    }

    [Fact]
    public void WhatAWriteCameToIsToldOnTheMainThreadInAFrame()
    {
        // No managed thread has the id -1, so the value shows whether the callback has run.
        var thread = -1;
        Write("a", "1", _ => thread = Environment.CurrentManagedThreadId);
        // The file is written by now, but its result stays untold until the runtime steps.
        Assert.True(StoredWrites.Drain(Long));
        Assert.Equal(-1, thread);

        runtime.Step();
        Assert.Equal(runtime.MainThread, thread);
        Assert.Equal("1", Read("a"));
    }

    [Fact]
    public void InLineEveryWriteIsMadeAndToldBeforeTheCallReturns()
    {
        var inLine = new Runtime(new RuntimeOptions { DataFolder = folder.Path });
        // Starts as an exception so that null afterwards proves the callback ran and reported
        // success.
        Exception? told = new InvalidOperationException("not told");
        inLine.Writes.Write(folder.File("a"), "1"u8.ToArray(), e => told = e);

        Assert.False(inLine.Writes.Aside);
        Assert.Null(told);
        Assert.Equal("1", Read("a"));
        Assert.Equal(0, inLine.Writes.Unfinished);

        // What a file write throws is told; a fault of another kind is the caller's, as before.
        inLine.Writes.Write(folder.File("b"), [], (_, _) => throw new IOException("disk full"), e => told = e);
        Assert.Equal("disk full", told?.Message);
        Assert.Throws<InvalidOperationException>(() => inLine.Writes.Write(folder.File("c"), [], (_, _) => throw new InvalidOperationException("bug"), null));
    }

    [Fact]
    public void AFailingSaveIsWarnedAboutOnceOnTheMainThreadAndTheStoreIsUnsavedAgain()
    {
        var prefs = runtime.Preferences;
        using (ReadOnlyFolder.Lock(folder.Path))
        {
            // Three refused writes, each made on its own before any is told.
            for (var i = 0; i < 3; i++)
            {
                prefs.SetInt("HIGHSCORE", i + 1);
                // True means only that the write was handed over; the refusal becomes known later.
                Assert.True(prefs.Save(), "handed over");
                // Emptying the queue each time keeps the next save from replacing this one, so
                // three writes really fail.
                Assert.True(StoredWrites.Drain(Long));
            }

            // A write counts as unfinished until its result is told, so all three remain although
            // the writer is done with them.
            Assert.Equal(3, runtime.Writes.Unfinished);
            Assert.DoesNotContain(Log.Captured, e => e.Level == LogLevel.Warning);
            runtime.Step();
        }

        var warnings = Log.Captured.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.StartsWith($"preferences not saved to {PrefsPath}", warnings[0].Text, StringComparison.Ordinal);
        Assert.Single(runtime.StorageProblems);
        Assert.True(prefs.IsDirty, "what could not be written is still to be saved");

        // Once the folder takes writes again, the next save lands.
        prefs.Save();
        Assert.True(runtime.Writes.Finish(Long));
        Assert.Contains("\"HIGHSCORE\": 3", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void AnExceptionOfAnotherKindOnTheWriterIsAnErrorAndTheWriterGoesOn()
    {
        Exception? told = null;
        runtime.Writes.Write(folder.File("a"), [1], (_, _) => throw new InvalidOperationException("broken write"), e => told = e);
        Write("b", "1");
        Assert.True(runtime.Writes.Finish(Long));

        Assert.IsType<InvalidOperationException>(told);
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Error && e.Text.Contains("broken write", StringComparison.Ordinal));
        // The write queued after the broken one landed, so the exception did not end the writer
        // thread.
        Assert.Equal("1", Read("b"));
    }

    [Fact]
    public void AResultHandlerThatThrowsIsAnErrorAndTheOtherResultsAreStillTold()
    {
        var told = false;
        Write("a", "1", _ => throw new InvalidOperationException("broken handler"));
        Write("b", "1", _ => told = true);
        // Finish also tells the results, so the first handler throws inside this call, which must
        // still go on to the second.
        Assert.True(runtime.Writes.Finish(Long));

        Assert.True(told);
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Error && e.Text.Contains("broken handler", StringComparison.Ordinal));
    }

    [Fact]
    public void AFileWrittenIsNoLongerWaitedForWhileOthersAreStillOnTheirWay()
    {
        Write("a", "1");
        Assert.True(StoredWrites.Drain(Long));
        HoldTheWriter();

        // Nothing has stepped, so the result for "a" is still untold; WaitFor asks only whether
        // the file is written. A zero timeout shows it does not wait for the held write.
        Assert.True(StoredWrites.WaitFor(folder.File("a"), TimeSpan.Zero));
        Assert.False(StoredWrites.WaitFor(folder.File("held"), TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void QuittingWaitsForTheFilesStillBeingWritten()
    {
        HoldTheWriter();
        runtime.Preferences.SetInt("HIGHSCORE", 42);
        runtime.Preferences.Save();
        // Changed after the save and not saved again, so finding 43 on disk shows that Quit saves
        // what is unsaved.
        runtime.Preferences.SetInt("HIGHSCORE", 43);

        // Quit blocks this thread, so a timer has to open the gate. Its 200 ms are well inside the
        // 5 second quit bound.
        using var opener = new Timer(_ => gate.Set(), null, 200, Timeout.Infinite);
        runtime.Quit();

        Assert.Contains("\"HIGHSCORE\": 43", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        Assert.Equal("held", Read("held"));
        Assert.DoesNotContain(Log.Captured, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void AQuitGivesUpOnAStuckDiskAfterItsBoundAndSaysSo()
    {
        StoredWrites.QuitBound = TimeSpan.FromMilliseconds(100);
        HoldTheWriter();
        runtime.Preferences.SetInt("HIGHSCORE", 42);
        runtime.Quit();

        Assert.True(runtime.QuitRequested);
        // The two are the held file and the preferences, which Quit queued itself since the test
        // never calls Save; 0.1 s is the 100 ms bound set above.
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Warning && e.Text.Contains("2 stored files were still being written after 0.1 s", StringComparison.Ordinal));
        Assert.False(File.Exists(PrefsPath), "the stuck write never landed");
    }

    [Fact]
    public void AReadOfAFileWithAWritePendingSeesTheNewContent()
    {
        File.WriteAllText(PrefsPath, "old");
        // Holds a write to the preferences file itself, whose new content is simply its own name.
        HoldTheWriter(Preferences.FileName);

        using var opener = new Timer(_ => gate.Set(), null, 200, Timeout.Infinite);
        // The read has to wait for the pending write until the timer opens the gate; reading at
        // once would return "old".
        Assert.Equal(StoredFileState.Read, StoredFile.TryRead(PrefsPath, StoredFile.MaxBytes, out var bytes, out _));
        Assert.Equal(Preferences.FileName, Encoding.UTF8.GetString(bytes));
    }
}
