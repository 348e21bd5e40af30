/*
 * Plays daily games with the scripted player and checks the ghost on each frame it is shown.
 * PlayDaily runs one game in a given folder until the recorder has a replay, and what that run
 * leaves there is what the next run in the same folder drives against. The tests therefore always
 * play a first run to create the best run, then change the setting or the stored file, and play
 * again. Seen carries the ghost's per-frame figures out of PlayDaily, and the returned replays are
 * compared for equal outcomes.
 */
using Switchback.Engine;
using Switchback.Game.Tests.Reliability;

namespace Switchback.Game.Tests.Replays;

/// <summary>
/// On the daily road the best run of the date drives along as a ghost: drawn only, met by nothing,
/// found by no lookup, and the game comes out the same with it or without it.
/// </summary>
public sealed class DailyGhostTests
{
    /// <summary>
    /// Shared by the runs and by the DailyPath lookups, which must name the same date to find the
    /// stored run.
    /// </summary>
    static readonly DateOnly Day = new(2026, 5, 2);

    /// <summary>
    /// Filled by PlayDaily only on frames where an active ghost exists, so both values stay zero
    /// when none appears. Farthest is updated only while the game is in play.
    /// </summary>
    sealed class Seen
    {
        public int Frames;
        public float Farthest;
    }

    /// <summary>One daily game in <paramref name="folder"/>, kept there as the scripted player ends it.</summary>
    static Replay PlayDaily(string folder, bool ghostOn, Seen? seen = null)
    {
        using var run = GameRun.Start(seed: 3, folder, daily: Day);
        run.Runtime.Preferences.SetInt(DailyGhost.SettingKey, ghostOn ? 1 : 0);
        using var recorder = ReplayRecorder.Attach(run.Runtime);
        // Stops at the first finished replay. The 5000-frame limit keeps a game that never ends
        // from hanging the test; the assertion after the loop then reports its state.
        for (var frame = 0; frame < 5000 && recorder.LastReplay is null; frame++)
        {
            // The scripted player lets go after a while, so the game ends.
            if (frame == 1500)
            {
                run.Runtime.InputSource = null;
            }

            run.Runtime.Step();
            if (recorder.Ghost?.Ghost is not { } ghost)
            {
                continue;
            }

            Assert.True(ghostOn, "no ghost with the setting off");
            // A first run passes no Seen and skips the checks below, as does a ghost that exists
            // but is inactive.
            if (!ghost.ActiveSelf || seen is null)
            {
                continue;
            }

            seen.Frames++;
            // The search covers the ghost's whole subtree, inactive children included, so a
            // disabled collider, body or behaviour fails too.
            Assert.Empty(Components<Collider>(ghost));
            Assert.Empty(Components<PhysicsBody>(ghost));
            Assert.Empty(Components<Behaviour>(ghost));
            Assert.NotEqual(SceneData.PlayerTag, ghost.Tag);
            // Looks the vehicle up both by type and by tag: a ghost that kept the controller or
            // the tag could be returned in its place.
            var vehicles = run.Runtime.FindObjectsOfType<PlayerController>();
            Assert.Single(vehicles);
            Assert.Same(vehicles[0].SceneObject, run.Runtime.FindWithTag(SceneData.PlayerTag));

            // The same road and the same player: the ghost drives where the vehicle drives.
            if (GameManager.Instance is { GameState: GameState.Playing })
            {
                seen.Farthest = MathF.Max(seen.Farthest, System.Numerics.Vector3.Distance(ghost.Transform.Position, vehicles[0].Transform.Position));
            }
        }

        Assert.True(recorder.LastReplay is not null, $"state {GameManager.Instance?.GameState} score {ScoreManager.Instance?.Score} recording {recorder.Recording is not null} frames {recorder.FramesRecorded}");
        // Saved before the run is disposed, so a later run or a copy of the folder starts from
        // these preferences.
        run.Runtime.Preferences.Save();
        return recorder.LastReplay;
    }

    static List<T> Components<T>(SceneObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    [Fact]
    public void TheBestRunOfTheDateDrivesAlongTouchingNothingAndChangingNothing()
    {
        // Two folders let the second games start from identical saved state and differ only in the
        // ghost setting.
        var withGhost = GameRun.NewFolder();
        var without = GameRun.NewFolder();
        try
        {
            var first = PlayDaily(withGhost, ghostOn: true);
            Assert.True(File.Exists(new ReplayStore(withGhost).DailyPath(Day)), "the first daily run is the date's best");
            // Has to come before the next run, which may itself write to the folder.
            CopyFolder(withGhost, without);

            var seen = new Seen();
            var ghosted = PlayDaily(withGhost, ghostOn: true, seen);
            var none = new Seen();
            var plain = PlayDaily(without, ghostOn: false, none);

            // The lower bound proves that the per-frame checks really ran; without a ghost they
            // would pass by never being reached.
            Assert.True(seen.Frames > 300, $"the ghost drove along ({seen.Frames} frames)");
            Assert.Equal(0, none.Frames);
            Assert.True(seen.Farthest < 1.5f, $"the ghost keeps to the best run's line ({seen.Farthest} apart at most)");
            // The two second runs must agree in outcome and checks. The first run is held only to
            // the same score.
            Assert.Equal(plain.Outcome, ghosted.Outcome);
            Assert.Equal(plain.Checks, ghosted.Checks);
            Assert.Equal(first.Outcome.Score, ghosted.Outcome.Score);
        }
        finally
        {
            GameRun.DeleteFolder(withGhost);
            GameRun.DeleteFolder(without);
        }
    }

    /// <summary>
    /// The file argument picks what replaces the stored best run, and shows says whether a ghost is
    /// still expected from it.
    /// </summary>
    [Theory]
    [InlineData("another build's", true)]
    [InlineData("damaged", false)]
    [InlineData("cut short", false)]
    [InlineData("empty", false)]
    public void TheGhostTakesOnlyThePoseTrackAndADamagedBestRunIsNoGhostAndNoFault(string file, bool shows)
    {
        var folder = GameRun.NewFolder();
        try
        {
            var first = PlayDaily(folder, ghostOn: true);
            var path = new ReplayStore(folder).DailyPath(Day);
            var bytes = File.ReadAllBytes(path);
            var elsewhere = ReplayFile.Read(bytes);
            elsewhere.BuildVersion = "0.0.0-elsewhere";
            // The damaged case keeps the first 40 bytes and adds 64 bytes of 0xff, so the start of
            // the file is intact and the rest is not. The last arm writes a zero-length file.
            File.WriteAllBytes(path, file switch
            {
                "another build's" => elsewhere.ToBytes(),
                "damaged" => [.. bytes[..40], .. Enumerable.Repeat((byte)0xff, 64)],
                "cut short" => bytes[..(bytes.Length / 2)],
                _ => [],
            });
            // Drops the first run's lines, so the warning count below covers the second run only.
            Log.ClearCapture();

            var seen = new Seen();
            var second = PlayDaily(folder, ghostOn: true, seen);

            // The game must come out the same whether or not the ghost could be shown.
            Assert.Equal(first.Outcome, second.Outcome);
            Assert.Equal(shows, seen.Frames > 300);
            // An unusable file must give exactly one warning, and a usable one none.
            Assert.Equal(shows ? 0 : 1, Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("no ghost on the daily road", StringComparison.Ordinal)));
        }
        finally
        {
            GameRun.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Rebuilds the subfolders under the target as files need them. File.Copy does not overwrite
    /// here, so a file of the same name already in the target would throw.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
