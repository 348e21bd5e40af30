using Switchback.Engine;

namespace Switchback.Game.Tests;

/// <summary>
/// Texts that stored files, older builds and other tools rely on. Renaming a constant must never
/// change what it spells: a renamed "HIGHSCORE" key would load every stored best score as 0.
/// </summary>
public class StoredNameTests
{
    public static TheoryData<string, string> Spelled => new()
    {
        // Preference keys.
        { ScoreManager.HIGHSCORE, "HIGHSCORE" },
        { GameManager.PlayTimeKey, "PlayTime" },
        { SixDayCountdown.NextSixDayCountTimePPK, "Six_Day" },
        { SixDayCountdown.HighScoreIndex, "HighScoreIndex" },
        { CharacterManager.CurrentCharacterKey, "Kit.CurrentCharacter" },
        { CoinManager.CoinsKey, "Kit.Coins" },
        { DailyRewardController.NextRewardKey, "Kit.NextDailyReward" },
        { SoundManager.SoundOffKey, "Kit.SoundOff" },
        { SoundManager.MusicOffKey, "Kit.MusicOff" },
        // Files and the key's variable.
        { Preferences.FileName, "preferences.json" },
        { new SaveFile().fileName, "Saved_Data.xml" },
        { SaveFile.KeyFileName, "save.key" },
        { SaveFile.KeyVariable, "SWITCHBACK_SAVE_KEY" },
        { DataFolder.AppFolderName, "switchback" },
        // Tags the contacts and rays test.
        { SceneData.RoadTag, "RoadN" },
        { RoadPiece.RoadTag, "RoadN" },
        { PlayerController.RoadTag, "RoadN" },
        { SceneData.ObstacleTag, "Obstacle" },
        { PlayerController.ObstacleTag, "Obstacle" },
        { SceneData.CoinTag, "Gold" },
        { PlayerController.CoinTag, "Gold" },
        { SceneData.PlayerTag, "Player" },
        { ScoreGate.PlayerTag, "Player" },
        // Pool and template names.
        { SceneData.SceneName, "Game" },
        { SceneData.RoadPieceName, "Road" },
        { SceneData.ControlPointName, "Point" },
        { SceneData.ScoreGateName, "Score" },
        { SceneData.CoinName, "Coin" },
        { GameManager.ContainerKey, "Container" },
        // Ad unit ids.
        { SceneData.AdAppId, "switchback-app" },
        { SceneData.AdInterstitialId, "switchback-interstitial" },
        { SceneData.AdRewardedId, "switchback-rewarded" },
        { SceneData.AdBannerId, "switchback-banner" },
    };

    [Theory]
    [MemberData(nameof(Spelled))]
    public void StoredTexts_KeepTheirSpelling(string actual, string expected) => Assert.Equal(expected, actual);
}
