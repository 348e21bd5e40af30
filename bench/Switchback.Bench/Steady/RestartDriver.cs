using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// Ends games on a schedule so a run holds many restarts: every <c>frames / (restarts + 1)</c>
/// measured frames the vehicle dies the way it dies on an obstacle, and the scripted player goes
/// through the game-over screens and presses restart as it always does. It also notes the frames
/// in which a new scene's game manager appeared (the scene reloads) and those a game ended in
/// (the deaths, where the game over keeps the finished game's files).
/// </summary>
public sealed class RestartDriver : IDisposable
{
    readonly int interval;
    int frame;
    int nextDeath;
    GameManager? seen;
    bool ended;
    readonly Action<GameState, GameState> onGameState;

    public RestartDriver(int restarts, int frames)
    {
        interval = restarts > 0 ? Math.Max(1, frames / (restarts + 1)) : int.MaxValue;
        nextDeath = interval;
        Reloads = new List<int>(Math.Max(0, restarts) + 8);
        Deaths = new List<int>(Math.Max(0, restarts) + 8);
        seen = GameManager.Instance;
        onGameState = (state, _) => ended |= state == GameState.GameOver;
        GameManager.GameStateChanged += onGameState;
    }

    /// <summary>Measured frames in which a game ended.</summary>
    public List<int> Deaths { get; }

    public void Dispose() => GameManager.GameStateChanged -= onGameState;

    /// <summary>Measured frames in which the scene was reloaded.</summary>
    public List<int> Reloads { get; }

    public void BeforeFrame()
    {
        if (frame >= nextDeath && GameManager.Instance is { GameState: GameState.Playing, playerController: { } player })
        {
            player.Die();
            nextDeath = frame + interval;
        }
    }

    public void AfterFrame()
    {
        var manager = GameManager.Instance;
        if (manager != seen && manager is not null)
        {
            Reloads.Add(frame);
        }

        seen = manager;
        if (ended)
        {
            Deaths.Add(frame);
            ended = false;
        }

        frame++;
    }

    /// <summary>The reload frames' times: how many, the median, the worst and each in order, in microseconds.</summary>
    public Dictionary<string, object> Report(FrameSeries frames)
    {
        var times = Reloads.Select(frames.MicrosecondsAt).Order().ToArray();
        var deaths = Deaths.Select(frames.MicrosecondsAt).Order().ToArray();
        return new Dictionary<string, object>
        {
            ["deathFrames"] = deaths.Length,
            ["deathFrameMedianUs"] = deaths.Length == 0 ? 0 : Math.Round(deaths[(deaths.Length - 1) / 2], 1),
            ["deathFrameMaxUs"] = deaths.Length == 0 ? 0 : Math.Round(deaths[^1], 1),
            ["deathFrameUs"] = Deaths.Select(frames.MicrosecondsAt).Select(t => Math.Round(t)).ToArray(),
            ["deathFrameBytes"] = Deaths.Select(frames.BytesAt).ToArray(),
            ["reloads"] = times.Length,
            ["reloadMedianUs"] = times.Length == 0 ? 0 : Math.Round(times[(times.Length - 1) / 2], 1),
            ["reloadMaxUs"] = times.Length == 0 ? 0 : Math.Round(times[^1], 1),
            ["reloadUs"] = Reloads.Select(frames.MicrosecondsAt).Select(t => Math.Round(t)).ToArray(),
        };
    }
}
