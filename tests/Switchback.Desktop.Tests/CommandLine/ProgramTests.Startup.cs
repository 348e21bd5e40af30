/*
 * Checks the startup record, a .jit file under the cache folder, by starting the built game in its
 * own process through Run and then looking at the disk. One test makes a record with a good start
 * and compares its bytes after starts that must leave it alone. Another plants an obstacle under
 * the record's name before the start and looks at what stands there afterwards. Headless and
 * window starts use separate record names, so each has its own test.
 */
using System.Diagnostics;
using Switchback.Desktop.Tests.Window;

namespace Switchback.Desktop.Tests.CommandLine;

public sealed partial class ProgramTests
{
    /// <summary>
    /// Runs a tool to its end and fails the test on a non-zero exit code, so a broken set-up is not
    /// mistaken for a result of the game.
    /// </summary>
    static void Make(string program, params string[] arguments)
    {
        using var p = Process.Start(program, arguments);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void AHeadlessStartRecordsWhatItCompiledAndOnlyARunReplacesTheRecord()
    {
        var cache = Path.Combine(folder, "cache");
        var (code, _, error) = Run("--headless --frames 5 --seed 3", cache: cache);
        Assert.True(code == 0, error);
        var record = Path.Combine(cache, "switchback", "startup-headless.jit");
        Assert.True(File.Exists(record) && new FileInfo(record).Length > 0, "the start should leave its record in the cache folder");
        Assert.False(File.Exists(Path.Combine(cache, "switchback", "startup-window.jit")), "a headless start keeps its own record");

        // The help and a wrong flag compile little: their records would spoil the next start.
        var kept = File.ReadAllBytes(record);
        foreach (var arguments in (string[])["--headless --help", "--headless --frames nine"])
        {
            // The exit code is ignored here: help and a wrong flag end differently, and only the
            // record's bytes matter.
            Run(arguments, cache: cache);
            Assert.Equal(kept, File.ReadAllBytes(record));
        }

        // A cache "folder" that is a file: the game starts all the same.
        var blocked = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocked, "");
        (code, _, error) = Run("--headless --frames 5 --seed 3", cache: blocked);
        Assert.True(code == 0, error);
        Assert.Empty(error);
    }

    public static TheoryData<string> PlantedRecords => ["garbage", "empty", "fifo", "link", "folder"];

    /// <summary>
    /// Whatever sits under the record's name, the start goes on: the runtime never waits on a FIFO
    /// or writes through a link, and a damaged record is taken for what it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlantedRecords))]
    public void WhateverSitsWhereTheRecordGoesTheGameStartsAndWritesNothingElse(string kind)
    {
        var cache = Path.Combine(folder, "cache");
        var record = Path.Combine(cache, "switchback", "startup-headless.jit");
        // The game has not run yet, so the folder must be made before anything can be planted in
        // it.
        Directory.CreateDirectory(Path.GetDirectoryName(record)!);
        var outside = Path.Combine(folder, "outside.txt");
        File.WriteAllText(outside, "not the game's");
        switch (kind)
        {
            case "garbage":
                // The same bytes on each run: i = 1 gives 7919 >> 3 = 989, which the cast cuts to
                // 221. The largest product, 49,999 * 7919, still fits an int.
                File.WriteAllBytes(record, [.. Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7919 >> 3))]);
                break;
            case "empty":
                File.WriteAllBytes(record, []);
                break;
            case "fifo":
                Make("mkfifo", record);
                break;
            case "link":
                File.CreateSymbolicLink(record, outside);
                break;
            case "folder":
                Directory.CreateDirectory(record);
                break;
        }

        var (code, _, error) = Run("--headless --frames 5 --seed 3", cache: cache);
        Assert.True(code == 0, error);
        Assert.Empty(error);
        // Had the start written through the link, this text would have changed.
        Assert.Equal("not the game's", File.ReadAllText(outside));
        // A planted folder may stay, and FileInfo.Length throws on a directory. Otherwise a null
        // LinkTarget shows that a planted link was replaced by a plain file.
        if (kind != "folder")
        {
            var written = new FileInfo(record);
            Assert.True(written.LinkTarget is null && written.Length > 0, "a record of this start should stand in its place");
        }
    }

    [WindowFact]
    public void AWindowStartRecordsItsOwnCompilingAndLogsItsTimeToTheFirstFrame()
    {
        var cache = Path.Combine(folder, "cache");
        var (code, output, error) = Run("--frames 2 --verbose", cache: cache);
        Assert.True(code == 0, error);
        Assert.Matches(@"first frame drawn \d+ ms after the process started", output);
        var record = new FileInfo(Path.Combine(cache, "switchback", "startup-window.jit"));
        Assert.True(record.Exists && record.Length > 0, "the start should leave its record in the cache folder");
    }
}
