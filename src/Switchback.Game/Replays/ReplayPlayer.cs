using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>What a playback came to.</summary>
public readonly record struct ReplayResult(int RecordedScore, int Score, int Frames, bool Matched, int DivergedAt);

/// <summary>
/// Plays a replay in a fresh runtime: the stored values it began with are put in memory (nothing
/// is written to the player's files), the generator gets the recorded seeds, and each recorded
/// frame is ticked with its own delta and time scale, its input and clicks handed to the game
/// right after input routing. The recorded checks and the outcome are compared as they come; the
/// first that differs ends the playback as diverged. Stepping is up to the caller, so the window
/// can pause it or play two recorded frames per drawn one.
/// </summary>
public sealed class ReplayPlayer : IInputSource, IDisposable
{
    readonly Runtime runtime;
    readonly Replay replay;
    readonly Queue<int> seeds;
    readonly Action onInputRouted;
    readonly Action<GameState, GameState> onGameState;
    readonly Action<int> onScore;
    readonly Action onCoin;
    readonly GameSeed.SeedSource seedSource;
    readonly Func<DateTime> wallClockBefore;
    int next;
    int nextCheck;
    int gates;
    int coins;
    ReplayOutcome? played;

    public ReplayPlayer(Runtime runtime, Replay replay)
    {
        if (runtime.DataFolder is not null)
        {
            throw new ArgumentException("a replay plays in a runtime without a data folder, so nothing of the player's is written", nameof(runtime));
        }

        this.runtime = runtime;
        this.replay = replay;
        seeds = new Queue<int>(replay.Start.Seeds);
        onInputRouted = OnInputRouted;
        onGameState = OnGameState;
        onScore = _ => gates++;
        onCoin = () => coins++;
        seedSource = NextSeed;

        var start = replay.Start;
        foreach (var (key, value) in start.StoredInts)
        {
            runtime.Preferences.SetInt(key, value);
        }

        foreach (var (key, value) in start.StoredTexts)
        {
            runtime.Preferences.SetText(key, value);
        }

        GameManager.GameCount = start.GamesFinished;
        GameManager.isRestart = start.BeginsAtOnce;
        DailyRoad.Date = start.DailyDate;
        GameSeed.Source = seedSource;
        runtime.RestoreTiming(start.Timing);
        wallClockBefore = WallClock.LocalNow;
        var wallStart = start.WallClock;
        var realStart = start.Timing.RealTime;
        WallClock.LocalNow = () => WallClock.Add(wallStart, TimeSpan.FromSeconds(Math.Max(0, runtime.Clock.RealTime - realStart)));
        runtime.InputSource = this;
        runtime.UI.RoutingSuspended = true;
        runtime.InputRouted += onInputRouted;
        GameManager.GameStateChanged += onGameState;
        ScoreManager.ScoreUpdated += onScore;
        PlayerController.CoinCollected += onCoin;
        runtime.LoadScene(GameScene.Register(runtime));
    }

    public Replay Replay => replay;

    /// <summary>Recorded frames played so far.</summary>
    public int FramesPlayed => next;

    public int FrameCount => replay.Frames.Count;

    /// <summary>Fraction of the replay played, 0 to 1.</summary>
    public float Progress => FrameCount == 0 ? 1f : (float)next / FrameCount;

    public bool IsFinished => next >= FrameCount || DivergedAt is not null;

    /// <summary>How the played game came out, once it ended.</summary>
    public ReplayOutcome? PlayedOutcome => played;

    /// <summary>The first frame whose check or outcome differed from the recording, or null.</summary>
    public int? DivergedAt { get; private set; }

    /// <summary>Plays one recorded frame; false once the replay is over.</summary>
    public bool Step()
    {
        if (IsFinished)
        {
            return false;
        }

        var frame = replay.Frames[next];
        runtime.Clock.TimeScale = frame.TimeScale;
        runtime.Tick(frame.Delta);
        next++;
        if (DivergedAt is null && next == FrameCount)
        {
            JudgeOutcome();
        }

        return !IsFinished;
    }

    /// <summary>Plays the rest as fast as it goes.</summary>
    public ReplayResult Run()
    {
        while (Step())
        {
        }

        return Result;
    }

    public ReplayResult Result => new(
        replay.Outcome.Score, played?.Score ?? ScoreManager.Instance?.Score ?? 0, next,
        DivergedAt is null && next == FrameCount, DivergedAt ?? -1);

    public void Sample(ref InputSample sample)
    {
        if (next >= FrameCount)
        {
            sample = default;
            return;
        }

        var frame = replay.Frames[next];
        var input = frame.Input;
        sample.PointerHeld = (input & FrameInput.PointerHeld) != 0;
        sample.PointerTapped = (input & FrameInput.Tapped) != 0;
        sample.PointerFromKeys = (input & FrameInput.FromKeys) != 0;
        sample.KeysPressed = frame.KeysPressed;
        var width = runtime.Input.ScreenWidth;
        sample.Pointer = new Vector2((input & FrameInput.RightHalf) != 0 ? width * 0.75f : width * 0.25f, runtime.Input.ScreenHeight * 0.5f);
        sample.KeysHeld = frame.Keys;
    }

    public void Dispose()
    {
        runtime.InputRouted -= onInputRouted;
        GameManager.GameStateChanged -= onGameState;
        ScoreManager.ScoreUpdated -= onScore;
        PlayerController.CoinCollected -= onCoin;
        if (GameSeed.Source == seedSource)
        {
            GameSeed.Source = null;
        }

        if (runtime.InputSource == this)
        {
            runtime.InputSource = null;
        }

        runtime.UI.RoutingSuspended = false;
        WallClock.LocalNow = wallClockBefore;
    }

    bool NextSeed(out int seed) => seeds.TryDequeue(out seed);

    void OnInputRouted()
    {
        if (next >= FrameCount || DivergedAt is not null)
        {
            return;
        }

        var frame = replay.Frames[next];
        runtime.Input.PointerCapturedByUI = (frame.Input & FrameInput.CapturedByUI) != 0;
        if (next == 0 && ScoreManager.Instance is { } keeper)
        {
            keeper.Restore(replay.Start.CarriedScore, replay.Start.CarriedPerfect, replay.Start.CarriesScore);
        }

        for (var i = 0; i < frame.ClickCount; i++)
        {
            var name = replay.ClickNames[replay.Clicks[frame.FirstClick + i]];
            if (FindByPath(runtime, name)?.GetComponent<UIButton>() is { IsActiveAndEnabled: true } button)
            {
                button.Click();
            }
        }

        if (nextCheck < replay.Checks.Count && replay.Checks[nextCheck].Frame == next)
        {
            if (replay.Checks[nextCheck].Hash != ReplayRecorder.StateHash())
            {
                DivergedAt = next;
            }

            nextCheck++;
        }
    }

    void OnGameState(GameState state, GameState old)
    {
        if (state != GameState.GameOver || played is not null || Runtime.Current != runtime)
        {
            return;
        }

        var death = PlayerController.LastDeath;
        var cause = death.Frame == runtime.Clock.FrameCount ? death.Cause : DeathCause.None;
        played = new ReplayOutcome(ScoreManager.Instance?.Score ?? 0, gates, coins, next, cause);
        if (played != replay.Outcome && DivergedAt is null)
        {
            DivergedAt = Math.Min(next, replay.Outcome.DeathFrame);
        }
    }

    void JudgeOutcome()
    {
        if (played != replay.Outcome)
        {
            DivergedAt = Math.Min(next - 1, replay.Outcome.DeathFrame);
        }
    }

    /// <summary>The active object at a path of names from a root.</summary>
    public static SceneObject? FindByPath(Runtime runtime, string path)
    {
        var names = path.Split('/');
        foreach (var root in runtime.Roots)
        {
            if (root.Name == names[0] && root.ActiveInHierarchy && Descend(root.Transform, names, 1) is { } found)
            {
                return found;
            }
        }

        return null;

        static SceneObject? Descend(Transform t, string[] names, int depth)
        {
            if (depth == names.Length)
            {
                return t.SceneObject;
            }

            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (child.SceneObject.Name == names[depth] && child.SceneObject.ActiveInHierarchy
                    && Descend(child, names, depth + 1) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }
}
