using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop;

/// <summary>The scene the game opens with, and the scripted player when <c>--bot</c> asks for it.</summary>
public static class Scenes
{
    /// <summary>The scripted player of this run, or null when a person plays.</summary>
    public static ScriptedPlayer? Bot { get; private set; }

    /// <summary>What records this run's games.</summary>
    public static ReplayRecorder? Recorder { get; set; }

    /// <summary>Registers the scenes with the runtime and returns the name of the first one to load.</summary>
    public static string Register(Runtime runtime, Options options)
    {
        var first = GameScene.Register(runtime);
        Bot = options.Bot ? ScriptedPlayer.Attach(runtime) : null;
        Tally = Bot?.Tally ?? RunTally.Attach(runtime);
        if (options.Start)
        {
            StartAtOnce.Attach(runtime);
        }

        return first;
    }

    /// <summary>The run's tally of games, whoever plays.</summary>
    public static RunTally? Tally { get; private set; }

    /// <summary>
    /// The run's figures for its summary, whoever played: score, best, coins, games, deaths and time
    /// alive per game (the game still running when the run ended counts with the time it had).
    /// </summary>
    public static void Report(Dictionary<string, object> summary)
    {
        summary["score"] = ScoreManager.Instance?.Score ?? 0;
        summary["best"] = Math.Max(ScoreManager.Instance?.HighScore ?? 0, Tally?.BestScore ?? 0);
        summary["coins"] = CoinManager.Instance?.Coins ?? 0;
        summary["games"] = Tally?.Games ?? 0;
        summary["deaths"] = Tally?.Deaths ?? 0;
        summary["aliveSeconds"] = (Tally?.AllAliveSeconds() ?? []).Select(s => Math.Round(s, 2)).ToArray();
    }
}

/// <summary>
/// Presses the start screen's play button once it is on show, as the first click would, then
/// leaves (<c>--start</c>). It presses right after input routing, where a click from the pointer
/// lands, so a recorded game plays back with the click in the same place in its frame.
/// </summary>
public sealed class StartAtOnce
{
    readonly Runtime runtime;
    readonly Action press;

    StartAtOnce(Runtime runtime)
    {
        this.runtime = runtime;
        press = Press;
        runtime.InputRouted += press;
    }

    public static StartAtOnce Attach(Runtime runtime) => new(runtime);

    void Press()
    {
        if (GameManager.Instance is not { GameState: GameState.Prepare, HasStarted: true }
            || UIManager.Instance?.playBtn is not { ActiveInHierarchy: true } play
            || play.GetComponent<UIButton>() is not { Interactable: true } button)
        {
            return;
        }

        runtime.InputRouted -= press;
        button.Click();
    }
}
