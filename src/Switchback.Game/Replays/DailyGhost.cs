using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// On the daily road, your best run of that date drives along beside you, see-through, from the
/// pose track its replay carries. It is drawn only: no collider, tag or behaviour, moved from the
/// runtime's input hook rather than by a component, so no trigger meets it, no lookup finds it
/// (the cameras look vehicles up) and the game runs the same with it or without it.
/// <c>Settings.Ghost</c> = 0 turns it off.
/// </summary>
public sealed class DailyGhost : IDisposable
{
    public const string SettingKey = GameSettings.GhostKey;

    readonly Runtime runtime;
    readonly ReplayStore store;
    readonly Action<int, GameStart> onReseeded;
    readonly Action onInputRouted;
    Replay? best;
    DateOnly? bestDate;
    bool warned;
    bool due;
    double startTime;
    SceneObject? ghost;

    public DailyGhost(Runtime runtime, ReplayStore store)
    {
        this.runtime = runtime;
        this.store = store;
        onReseeded = OnReseeded;
        onInputRouted = OnInputRouted;
        GameSeed.Reseeded += onReseeded;
        runtime.InputRouted += onInputRouted;
    }

    /// <summary>The ghost in this scene, or null when there is none.</summary>
    public SceneObject? Ghost => ghost.IsAlive() ? ghost : null;

    /// <summary>Forgets the best run read, so the next daily game reads its date's file again (a new best was kept).</summary>
    public void Forget()
    {
        best = null;
        bestDate = null;
    }

    public void Dispose()
    {
        GameSeed.Reseeded -= onReseeded;
        runtime.InputRouted -= onInputRouted;
    }

    void OnReseeded(int seed, GameStart start)
    {
        if (start != GameStart.SceneLoad || Runtime.Current != runtime)
        {
            return;
        }

        // Timed as the recorder times a game, so the track's poses fall on the frames they were taken in.
        startTime = runtime.TimingAtFrameStart.GameTime;
        ghost = null;
        due = DailyRoad.Date is not null && GameSettings.Ghost(runtime.Preferences);
    }

    void OnInputRouted()
    {
        if (!due && ghost is null)
        {
            return;
        }

        if (due)
        {
            due = false;
            if (BestRun(DailyRoad.Date!.Value) is { } run)
            {
                ghost = GameScene.KitOf(runtime).Roster.BuildGhost(runtime, run.Start.Vehicle);
            }
        }

        if (!ghost.IsAlive() || best is null)
        {
            ghost = null;
            return;
        }

        var time = (float)(runtime.TimingAtFrameStart.GameTime - startTime);
        var shown = ReplayRecorder.PoseAt(best, time, out var position, out var rotation);
        if (shown)
        {
            ghost.Transform.SetPositionAndRotation(position, rotation);
        }

        if (ghost.ActiveSelf != shown)
        {
            ghost.SetActive(shown);
        }
    }

    Replay? BestRun(DateOnly date)
    {
        if (bestDate == date)
        {
            return best;
        }

        bestDate = date;
        best = null;
        var path = store.DailyPath(date);
        // The run that just set the best may still be on its way to the disk.
        StoredWrites.WaitFor(path);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            // Only the pose track is used, so a best run of an earlier build still shows.
            best = ReplayFile.Load(path, anyBuild: true);
            if (best.Poses.Count == 0)
            {
                best = null;
            }
        }
        catch (ReplayFileException e)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"no ghost on the daily road: {path}: {e.Message}");
            }
        }

        return best;
    }
}
