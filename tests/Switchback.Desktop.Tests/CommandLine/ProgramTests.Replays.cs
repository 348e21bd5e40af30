/*
 * Plays, replays and damages recorded games by running the game headless, then judges it by its
 * exit code, its output and the files it leaves. RecordOneGame produces the recording that the
 * first tests replay, copy or alter; it lies in the data folder, so deleting that folder loses it.
 * A replay that ends as recorded exits with 0, one that departs with 3, and a file that cannot be
 * played with 2. The last test holds the daily road to the same game whatever the seed.
 */
using Switchback.Game;
using Path = System.IO.Path;

namespace Switchback.Desktop.Tests.CommandLine;

// --replay, run as a player would: what a headless check prints and exits with.
public sealed partial class ProgramTests
{
    /// <summary>
    /// The seed and the frame count belong together: the game must be lost before frame 1500, or no
    /// last replay is kept and the assertion below fails. A change to the rules of play or to the
    /// scripted player may call for another pair.
    /// </summary>
    string RecordOneGame()
    {
        // Seed 23's scripted player loses its first game within half a minute.
        var (code, _, error) = Run("--headless --bot --frames 1500 --seed 23", withDisplay: false);
        Assert.True(code == 0, error);
        var last = Path.Combine(folder, ReplayStore.FolderName, ReplayStore.LastFileName);
        Assert.True(File.Exists(last), "the game that ended was kept as the last replay");
        return last;
    }

    [Fact]
    public void AHeadlessReplayPrintsItsResultAndWritesNothingOfThePlayers()
    {
        var last = RecordOneGame();
        var recorded = ReplayFile.Load(last);
        // Taken after the recording, so that only the replay run can make a difference. Comparing
        // paths and write times catches a file that is added, removed or rewritten.
        var before = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var (code, output, error) = Run($"--headless --replay \"{last}\"", withDisplay: false);

        Assert.True(code == 0, error);
        // Both scores must equal the one in the file, and the frame count shows that the recording
        // was played to its end.
        Assert.Contains($"\"replay\":{{\"recordedScore\":{recorded.Outcome.Score},\"score\":{recorded.Outcome.Score},\"frames\":{recorded.Frames.Count},\"matched\":true}}", output);
        var after = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Assert.Equal(before, after);
    }

    [Fact]
    public void AFileSharedWithAnotherPlayerPlaysTheSameGameOnTheirs()
    {
        // Kept outside the data folder, which is deleted below to make room for the other player.
        var shared = Directory.CreateTempSubdirectory("switchback-shared-").FullName;
        try
        {
            var copy = Path.Combine(shared, "a friend's game.replay");
            File.Copy(RecordOneGame(), copy);
            var recorded = ReplayFile.Load(copy);

            // Another player, with stored values of their own: a game in play when they quit, its coins kept.
            Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            var (code, _, error) = Run("--headless --bot --frames 2500 --seed 7", withDisplay: false);
            Assert.True(code == 0, error);
            // Guards the setup: without stored values of the other player's, the replay below
            // would prove nothing about ignoring them.
            Assert.True(File.Exists(Path.Combine(folder, "preferences.json")), "the other player's values are kept");

            (code, var output, error) = Run($"--headless --replay \"{copy}\"", withDisplay: false);

            Assert.True(code == 0, error);
            Assert.Contains($"\"replay\":{{\"recordedScore\":{recorded.Outcome.Score},\"score\":{recorded.Outcome.Score},\"frames\":{recorded.Frames.Count},\"matched\":true}}", output);
        }
        finally
        {
            Directory.Delete(shared, recursive: true);
        }
    }

    [Fact]
    public void ADepartingReplayExits3AndADamagedOne2()
    {
        var last = RecordOneGame();
        var replay = ReplayFile.Load(last);
        var outcome = replay.Outcome;
        // Only the expected score changes, by one point; the recorded frames stay. The game
        // therefore plays out as before and departs only when the outcome is compared, which is
        // why the error names the death frame.
        replay.Outcome = outcome with { Score = outcome.Score + 1 };
        var departs = Path.Combine(folder, "departs.replay");
        // Written anew by ToBytes, so the file itself is well formed and gives exit code 3, not
        // the 2 of a damaged file.
        File.WriteAllBytes(departs, replay.ToBytes());
        var damaged = Path.Combine(folder, "damaged.replay");
        // Keeps the first 100 bytes, so the file begins properly and then breaks off.
        File.WriteAllBytes(damaged, File.ReadAllBytes(last)[..100]);

        var (code, _, error) = Run($"--headless --replay \"{departs}\"", withDisplay: false);
        Assert.Equal(3, code);
        Assert.Contains($"replay diverged at frame {outcome.DeathFrame}", error);

        (code, _, error) = Run($"--headless --replay \"{damaged}\"", withDisplay: false);
        Assert.Equal(2, code);
        // The player gets a single line, not a stack trace.
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains("cut short", error);
    }

    [Theory]
    [InlineData("empty", "is empty")]
    [InlineData("another build", "recorded by build 0.0.0-elsewhere")]
    [InlineData("huge", "too large")]
    [InlineData("a folder", "cannot be read")]
    [InlineData("a FIFO", "cannot be read")]
    [InlineData("missing", "no replay file at")]
    public void AFileThatCannotBePlayedExits2WithOneLineAtOnce(string fault, string reason)
    {
        var path = Path.Combine(folder, "given.replay");
        // "missing" has no case on purpose: nothing is created, so the path leads nowhere.
        switch (fault)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "another build":
                // Well formed, so the build version is the reason it is turned down.
                File.WriteAllBytes(path, new Replay { BuildVersion = "0.0.0-elsewhere" }.ToBytes());
                break;
            case "huge":
                using (var file = File.Create(path))
                {
                    // One byte over the limit, the smallest size that must be refused. Setting the
                    // length avoids writing that much data.
                    file.SetLength(ReplayFile.MaxFileBytes + 1);
                }

                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a FIFO":
                // No writer ever comes: a plain open would wait for ever.
                using (var make = System.Diagnostics.Process.Start("mkfifo", path))
                {
                    make.WaitForExit();
                }

                break;
        }

        var (code, output, error) = Run($"--headless --replay \"{path}\"", withDisplay: false);

        Assert.Equal(2, code);
        // Nothing goes to standard output, so a script reading the result never sees half of one.
        Assert.Equal("", output);
        var line = Assert.Single(error.Trim().Split('\n'));
        Assert.Contains(reason, line);
        Assert.StartsWith($"switchback: {path}: ", line);
    }

    [Fact]
    public void TheDailyRoadIgnoresTheSeedSayingSoOnceAndPlaysTheSameGame()
    {
        // Lies outside the data folder, which is deleted between the two runs, and has a name of
        // its own so that test runs do not share it.
        var log = Path.Combine(Path.GetTempPath(), "switchback-daily-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            var (code, first, error) = Run($"--headless --bot --daily --daily-date 2026-03-14 --frames 900 --seed 1 --log \"{log}\"", withDisplay: false);
            Assert.True(code == 0, error);
            Assert.Single(File.ReadAllLines(log), l => l.Contains("--seed is ignored on the daily road", StringComparison.Ordinal));

            // A fresh data folder, another seed: the same road, the same scripted game.
            Directory.Delete(folder, recursive: true);
            // Starting afresh keeps anything the first run stored, such as a best score, from
            // showing up in the second run's output.
            Directory.CreateDirectory(folder);
            (code, var second, error) = Run("--headless --bot --daily --daily-date 2026-03-14 --frames 900 --seed 2", withDisplay: false);
            Assert.True(code == 0, error);
            // The whole output is compared, so neither the road nor the scripted player may depend
            // on the seed, 1 or 2.
            Assert.Equal(first, second);

            (code, _, error) = Run("--headless --daily-date 14/03/2026 --frames 5", withDisplay: false);
            // A day-first date is refused as a bad argument, not guessed at.
            Assert.Equal(2, code);
            Assert.Contains("YYYY-MM-DD", error);
        }
        finally
        {
            File.Delete(log);
        }
    }
}
