using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Records every game of a runtime, from the scene load that begins it to its end: the start,
/// each frame's consumed input (taken right after input routing), a check once a second of game
/// time and a pose every tenth. Not a scene object, so no lookup finds it and reloads leave it be.
/// <see cref="Attach"/> is all a headless caller needs; <see cref="GameRecorded"/> hands over each
/// finished game, and <see cref="ReplayStore"/> keeps the files when the runtime has a data folder.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    public const float CheckEverySeconds = 1f;
    public const float PoseEverySeconds = 0.1f;

    readonly Runtime runtime;
    readonly ReplayStore? store;
    readonly DailyGhost? ghost;
    /// <summary>Frames the buffers hold before they grow: ten minutes at 60 frames a second.</summary>
    const int ReservedFrames = 10 * 60 * 60;

    readonly List<int> pendingClicks = [];

    // A game is taken down into buffers kept from game to game, so recording allocates nothing in
    // play; the finished replay gets copies the size of its game.
    readonly List<ReplayFrame> frames = new(ReservedFrames);
    readonly List<int> clicks = new(256);
    readonly List<ReplayCheck> checks = new(ReservedFrames / 60);
    readonly List<GhostPose> poses = new((int)(ReservedFrames / 60 / PoseEverySeconds));
    readonly Action<int, GameStart> onReseeded;
    readonly Action onInputRouted;
    readonly Action<UIButton> onClicked;
    readonly Action<GameState, GameState> onGameState;
    readonly Action<int> onScore;
    readonly Action onCoin;
    Replay? recording;
    long frameBase;
    double startTime;
    double nextCheck;
    double nextPose;
    int gates;
    int coins;
    bool endsThisFrame;

    ReplayRecorder(Runtime runtime, ReplayStore? store)
    {
        this.runtime = runtime;
        this.store = store;

        // A player's games (those kept in files) meet their best daily run on the daily road.
        ghost = store is null ? null : new DailyGhost(runtime, store);
        onReseeded = OnReseeded;
        onInputRouted = OnInputRouted;
        onClicked = OnClicked;
        onGameState = OnGameState;
        onScore = _ => gates++;
        onCoin = () => coins++;
        GameSeed.Reseeded += onReseeded;
        runtime.InputRouted += onInputRouted;
        runtime.UI.Clicked += onClicked;
        GameManager.GameStateChanged += onGameState;
        ScoreManager.ScoreUpdated += onScore;
        PlayerController.CoinCollected += onCoin;
    }

    /// <summary>
    /// Records the games of <paramref name="runtime"/> from its next scene load on. With
    /// <paramref name="saveFiles"/> each finished game is kept in the data folder's replays folder.
    /// </summary>
    public static ReplayRecorder Attach(Runtime runtime, bool saveFiles = true) =>
        new(runtime, saveFiles && runtime.DataFolder is { } folder ? new ReplayStore(folder, runtime.ReportStorageProblem, runtime.Writes) : null);

    /// <summary>The game being recorded (its start; the frames join it as it ends), or null between games.</summary>
    public Replay? Recording => recording;

    /// <summary>Frames of the game being recorded so far.</summary>
    public int FramesRecorded => recording is null ? 0 : frames.Count;

    /// <summary>The last game that ended.</summary>
    public Replay? LastReplay { get; private set; }

    /// <summary>Raised with each game as it ends, after its files are written.</summary>
    public event Action<Replay>? GameRecorded;

    public ReplayStore? Store => store;

    /// <summary>The daily road's ghost, for the games kept in files.</summary>
    public DailyGhost? Ghost => ghost;

    public void Dispose()
    {
        ghost?.Dispose();
        GameSeed.Reseeded -= onReseeded;
        runtime.InputRouted -= onInputRouted;
        runtime.UI.Clicked -= onClicked;
        GameManager.GameStateChanged -= onGameState;
        ScoreManager.ScoreUpdated -= onScore;
        PlayerController.CoinCollected -= onCoin;
        recording = null;
    }

    /// <summary>A short hash of what a game's course shows first: the vehicle's pose and the score.</summary>
    public static uint StateHash()
    {
        var hash = 2166136261u;
        if (GameManager.Instance?.playerController is { } vehicle && vehicle.IsAlive())
        {
            var t = vehicle.Transform;
            var p = t.Position;
            var r = t.Rotation;
            Span<float> pose = [p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W];
            foreach (var v in pose)
            {
                hash = Mix(hash, (uint)BitConverter.SingleToInt32Bits(v));
            }
        }

        return Mix(hash, (uint)(ScoreManager.Instance?.Score ?? -1));

        static uint Mix(uint hash, uint value)
        {
            for (var i = 0; i < 4; i++)
            {
                hash = (hash ^ (value & 0xff)) * 16777619u;
                value >>= 8;
            }

            return hash;
        }
    }

    /// <summary>The path of names from the scene root down to an object, as playback finds it again.</summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    void OnReseeded(int seed, GameStart start)
    {
        if (Runtime.Current != runtime)
        {
            return;
        }

        if (start == GameStart.SceneLoad)
        {
            Begin();
        }

        recording?.Start.Seeds.Add(seed);
    }

    void Begin()
    {
        var timing = runtime.TimingAtFrameStart;
        var score = ScoreManager.Instance;
        var replay = new Replay();
        var start = replay.Start;
        start.DailyDate = DailyRoad.Date;
        start.Timing = timing;
        start.WallClock = WallClock.Now;
        start.GamesFinished = GameManager.GameCount;
        start.BeginsAtOnce = GameManager.isRestart;
        if (score.IsAlive() && score.Runtime == runtime)
        {
            start.CarriesScore = score.SavePlayerScore;
            start.CarriedScore = score.Score;
            start.CarriedPerfect = score.perfectScore;
        }

        foreach (var (key, value) in runtime.Preferences.Ints)
        {
            start.StoredInts[key] = value;
        }

        foreach (var (key, value) in runtime.Preferences.Texts)
        {
            start.StoredTexts[key] = value;
        }

        start.Vehicle = runtime.Preferences.GetInt(CharacterManager.CurrentCharacterKey);
        recording = replay;
        if (store is not null)
        {
            ReplayWatch.LastFile = null;
        }

        frameBase = timing.FrameCount;
        startTime = timing.GameTime;
        nextCheck = 0;
        nextPose = 0;
        gates = 0;
        coins = 0;
        endsThisFrame = false;
        pendingClicks.Clear();
        frames.Clear();
        clicks.Clear();
        checks.Clear();
        poses.Clear();
    }

    int FrameIndex => (int)(runtime.Clock.FrameCount - frameBase - 1);

    void OnInputRouted()
    {
        if (recording is not { } replay)
        {
            return;
        }

        // What the frames before this one came to, before anything of this frame moves.
        var time = runtime.TimingAtFrameStart.GameTime - startTime;
        var index = FrameIndex;
        if (time >= nextCheck)
        {
            checks.Add(new ReplayCheck(index, StateHash()));
            while (nextCheck <= time)
            {
                nextCheck += CheckEverySeconds;
            }
        }

        if (time >= nextPose && GameManager.Instance?.playerController is { } vehicle && vehicle.IsAlive())
        {
            poses.Add(new GhostPose((float)time, vehicle.Transform.Position, vehicle.Transform.Rotation));
            while (nextPose <= time)
            {
                nextPose += PoseEverySeconds;
            }
        }

        var input = runtime.Input;
        var consumed = FrameInput.None;
        if (input.PointerHeld)
        {
            consumed |= FrameInput.PointerHeld;
        }

        if (Steering.SteersRight(input))
        {
            consumed |= FrameInput.RightHalf;
        }

        if (input.PointerCapturedByUI)
        {
            consumed |= FrameInput.CapturedByUI;
        }

        if (input.PointerTapped)
        {
            consumed |= FrameInput.Tapped;
        }

        if (input.PointerFromKeys)
        {
            consumed |= FrameInput.FromKeys;
        }

        frames.Add(new ReplayFrame
        {
            Delta = runtime.Clock.UnscaledDelta,
            TimeScale = runtime.Clock.FrameScale,
            Input = consumed,
            Keys = input.KeysHeld,
            KeysPressed = input.KeysPressed,
            FirstClick = clicks.Count,
            ClickCount = pendingClicks.Count,
        });
        clicks.AddRange(pendingClicks);
        pendingClicks.Clear();
        if (endsThisFrame)
        {
            Finish();
        }
    }

    void OnClicked(UIButton button)
    {
        if (recording is not { } replay || button.Runtime != runtime)
        {
            return;
        }

        var name = replay.ClickIndex(PathOf(button.SceneObject));
        // A routed click belongs to the frame about to be taken down; one from code after it, to that frame.
        if (runtime.UI.IsRouting || frames.Count <= FrameIndex)
        {
            pendingClicks.Add(name);
            return;
        }

        var last = frames[^1];
        last.ClickCount++;
        frames[^1] = last;
        clicks.Add(name);
    }

    void OnGameState(GameState state, GameState old)
    {
        if (state != GameState.GameOver || recording is null || Runtime.Current != runtime)
        {
            return;
        }

        // A game ended by a click during routing ends before its frame is taken down.
        if (frames.Count <= FrameIndex)
        {
            endsThisFrame = true;
            return;
        }

        Finish();
    }

    void Finish()
    {
        var replay = recording!;
        recording = null;
        replay.Frames.AddRange(frames);
        replay.Clicks.AddRange(clicks);
        replay.Checks.AddRange(checks);
        replay.Poses.AddRange(poses);
        var death = PlayerController.LastDeath;
        var cause = death.Frame == runtime.Clock.FrameCount ? death.Cause : DeathCause.None;
        replay.Outcome = new ReplayOutcome(ScoreManager.Instance?.Score ?? 0, gates, coins, replay.Frames.Count - 1, cause);
        LastReplay = replay;
        if (store?.Keep(replay, runtime.Preferences) is { } kept)
        {
            ReplayWatch.LastFile = kept.Last ? store.LastPath : null;
            if (kept.DailyBest)
            {
                ghost?.Forget();
            }
        }

        GameRecorded?.Invoke(replay);
    }

    /// <summary>The vehicle's pose of a replay at a game time, between its two nearest recorded poses.</summary>
    public static bool PoseAt(Replay replay, float time, out Vector3 position, out Quaternion rotation)
    {
        var poses = replay.Poses;
        position = default;
        rotation = Quaternion.Identity;
        if (poses.Count == 0 || time < poses[0].Time || time > poses[^1].Time)
        {
            return false;
        }

        int lo = 0, hi = poses.Count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (poses[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = poses[lo];
        var b = poses[hi];
        var t = b.Time > a.Time ? Math.Clamp((time - a.Time) / (b.Time - a.Time), 0f, 1f) : 0f;
        position = Vector3.Lerp(a.Position, b.Position, t);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
        return true;
    }
}
