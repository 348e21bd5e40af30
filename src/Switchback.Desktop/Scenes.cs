using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop;

/// <summary>The scene the game opens with, and the scripted player when <c>--bot</c> asks for it.</summary>
public static class Scenes
{
    /// <summary>The scripted player of this run, or null when a person plays.</summary>
    public static ScriptedPlayer? Bot { get; private set; }

    /// <summary>Registers the scenes with the runtime and returns the name of the first one to load.</summary>
    public static string Register(Runtime runtime, Options options)
    {
        var first = GameScene.Register(runtime);
        Bot = options.Bot ? ScriptedPlayer.Attach(runtime) : null;
        return first;
    }

    /// <summary>The bot's report for the run summary: score, best, coins, games, deaths and time alive per game.</summary>
    public static void Report(Dictionary<string, object> summary)
    {
        if (Bot is not { } bot)
        {
            return;
        }

        summary["score"] = ScoreManager.Instance?.Score ?? 0;
        summary["best"] = Math.Max(ScoreManager.Instance?.HighScore ?? 0, bot.BestScore);
        summary["coins"] = CoinManager.Instance?.Coins ?? 0;
        summary["games"] = bot.Games;
        summary["deaths"] = bot.Deaths;
        summary["aliveSeconds"] = bot.AliveSeconds.Select(s => Math.Round(s, 2)).ToArray();
    }
}
