using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Why a recorded game ended.</summary>
public enum DeathCause : byte
{
    /// <summary>The game was ended without a death (the end-game control).</summary>
    None,
    Obstacle,
    Fall,
}

/// <summary>What the input of one frame came to, as the game read it.</summary>
[Flags]
public enum FrameInput : byte
{
    None = 0,
    PointerHeld = 1,
    RightHalf = 2,
    CapturedByUI = 4,

    /// <summary>A press and its release both within the frame (a quick click).</summary>
    Tapped = 8,

    /// <summary>The steering keys hold the pointer.</summary>
    FromKeys = 16,
}

/// <summary>One recorded frame: its delta, the time scale it ran at, its input and its clicks.</summary>
public struct ReplayFrame
{
    /// <summary>Real seconds of the frame, as the clock took them (capped).</summary>
    public float Delta;

    public float TimeScale;

    public FrameInput Input;

    /// <summary>Held keys, one bit per key.</summary>
    public uint Keys;

    /// <summary>Keys that went down since the frame before, however briefly.</summary>
    public uint KeysPressed;

    /// <summary>The frame's clicks: indexes into <see cref="Replay.Clicks"/>.</summary>
    public int FirstClick;

    public int ClickCount;
}

/// <summary>A short hash of the vehicle's pose and the score, taken once a second of game time.</summary>
public readonly record struct ReplayCheck(int Frame, uint Hash);

/// <summary>Where the vehicle was at a moment of the game, for a ghost to follow.</summary>
public readonly record struct GhostPose(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>What everything that steers a game's outcome stood at when its recording began.</summary>
public sealed class ReplayStart
{
    /// <summary>Seeds the game gave the generator, in order: the scene load's, then the start screen's.</summary>
    public List<int> Seeds { get; } = [];

    /// <summary>The daily road's date, or null for a normal game.</summary>
    public DateOnly? DailyDate { get; set; }

    public int Vehicle { get; set; }

    public int GamesFinished { get; set; }

    /// <summary>The new scene begins play at once (a restart or a continue).</summary>
    public bool BeginsAtOnce { get; set; }

    /// <summary>
    /// The score keeper as it stood: whether it carries its score into this game (a continue), the
    /// score (a continue's, or the last game's until the reset) and its count toward the perfect bonus.
    /// </summary>
    public bool CarriesScore { get; set; }

    public int CarriedScore { get; set; }

    public int CarriedPerfect { get; set; }

    public FrameTiming Timing { get; set; }

    /// <summary>
    /// The wall clock when the recording began. A playback runs the wall clock on from it with the
    /// recorded frames, so what is gated by the clock (the daily gift, the rival of the period)
    /// stands as it stood.
    /// </summary>
    public DateTime WallClock { get; set; }

    /// <summary>The stored values the game read (coins, vehicles, best score, counters).</summary>
    public Dictionary<string, int> StoredInts { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> StoredTexts { get; } = new(StringComparer.Ordinal);
}

/// <summary>How a recorded game came out.</summary>
public readonly record struct ReplayOutcome(int Score, int Gates, int Coins, int DeathFrame, DeathCause Cause);

/// <summary>
/// One game from its first frame to its end: the start, every frame's consumed input, a check
/// once a second, the vehicle's pose track, and the outcome. See ARCHITECTURE.md for the file.
/// </summary>
public sealed class Replay
{
    public string BuildVersion { get; set; } = ReplayFile.BuildVersion;

    public ReplayStart Start { get; init; } = new();

    public List<ReplayFrame> Frames { get; } = [];

    /// <summary>The names of the buttons clicked, by path from the scene root ("GameScreens/mainCanvas/playBtn").</summary>
    public List<string> ClickNames { get; } = [];

    /// <summary>Every click in frame order, as indexes into <see cref="ClickNames"/>.</summary>
    public List<int> Clicks { get; } = [];

    public List<ReplayCheck> Checks { get; } = [];

    public List<GhostPose> Poses { get; } = [];

    public ReplayOutcome Outcome { get; set; }

    /// <summary>Game seconds from the first frame to the last.</summary>
    public float Seconds
    {
        get
        {
            double total = 0;
            foreach (var f in Frames)
            {
                total += f.Delta * f.TimeScale;
            }

            return (float)total;
        }
    }

    public byte[] ToBytes() => ReplayFile.Write(this);

    /// <summary>The index of a click name, added when new.</summary>
    internal int ClickIndex(string name)
    {
        var i = ClickNames.IndexOf(name);
        if (i >= 0)
        {
            return i;
        }

        ClickNames.Add(name);
        return ClickNames.Count - 1;
    }
}
