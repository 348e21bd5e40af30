using Switchback.Engine;
using Switchback.Game;
using Switchback.Game.Tests.Reliability;

namespace Switchback.Game.Tests.Audio;

/// <summary>
/// The whole game headless with a recording audio backend: which music and sounds start and stop
/// at the game's events, and how the two musics cross.
/// </summary>
public sealed class GameMusicTests : IDisposable
{
    readonly GameRun run = GameRun.Start(seed: 4, bot: false);
    readonly RecordingAudioBackend audio = new();

    public GameMusicTests()
    {
        run.Runtime.Audio = audio;
        run.Runtime.StepSeconds(1f);
    }

    public void Dispose() => run.Dispose();

    Runtime Runtime => run.Runtime;

    static GameManager Game => GameManager.Instance!;

    float Level(string clip) => audio.Voice(clip)?.Volume ?? 0f;

    List<string> MusicJournal() => audio.Journal.FindAll(e => e.EndsWith(" music", StringComparison.Ordinal) && !e.StartsWith("sound", StringComparison.Ordinal));

    /// <summary>Frames from <paramref name="from"/> on at which a clip's voice sounded, with its level.</summary>
    List<float> LevelsSince(string clip, int from) =>
        audio.LevelsOf(clip).FindAll(l => l.Frame >= from).ConvertAll(l => l.Volume);

    [Fact]
    public void TheMenuMusicCrossesIntoThePlayMusicAtTheLeadIn_WhichFadesOutAtGameOver_AndARestartPlaysAtOnce()
    {
        Assert.InRange(Level("menu music"), 0.99f, 1f);
        Assert.Null(audio.Voice("music"));

        var leadIn = audio.Frame;
        Game.PreGameStarting();
        Runtime.StepSeconds(0.75f);
        Assert.InRange(Level("menu music"), 0.2f, 0.8f);
        Assert.InRange(Level("music"), 0.2f, 0.8f);
        Runtime.StepUntil(() => Game.GameState == GameState.Playing, 400, "the lead-in never ended");
        Assert.Null(audio.Voice("menu music"));
        Assert.InRange(Level("music"), 0.99f, 1f);
        Assert.Equal(["start menu music", "start music", "stop menu music"], MusicJournal());

        // A crossfade, not a cut: one falls while the other rises, frame by frame.
        var menu = LevelsSince("menu music", leadIn);
        var play = LevelsSince("music", leadIn);
        Assert.True(menu.Count > 60, "the menu music fades over more than a second");
        Assert.True(menu.Zip(menu.Skip(1)).All(p => p.Second <= p.First), "the menu music only falls");
        Assert.True(play.Zip(play.Skip(1)).All(p => p.Second >= p.First), "the play music only rises");

        // The vehicle switches itself on and rolls: the hum comes with it.
        Assert.Null(audio.Voice("hum"));
        Runtime.StepSeconds(2.5f);
        Assert.NotNull(audio.Voice("hum"));

        var over = audio.Sounds.Count;
        Game.playerController!.Die();
        // Both in the frame of the death.
        Assert.Equal(["crash", "game over"], audio.Sounds.Skip(over).Select(s => s.Clip.Name).Order());
        Runtime.StepSeconds(1.2f);
        Assert.Null(audio.Voice("music"));
        Assert.Null(audio.Voice("hum"));

        // Past the ad card, a restart: no start screen, so no menu music, and the play music at full at once.
        CloseCard();
        Runtime.StepSeconds(0.5f);
        var restart = audio.Frame;
        Game.RestartGame(0.2f);
        Runtime.StepUntil(() => Game.GameState == GameState.Playing, 120, "the restart never played");
        Runtime.Step();
        Assert.Empty(LevelsSince("menu music", restart));
        Assert.InRange(LevelsSince("music", restart)[0], 0.99f, 1f);
    }

    [Fact]
    public void TheMusicDucksWhileAnAdCardShowsOrThePauseMenuIsUp_AndTheHumGoesQuiet()
    {
        AdService.Instance!.ShowRewardedVideo(RewardKind.Gold);
        Runtime.StepSeconds(0.5f);
        Assert.NotNull(AdNetwork.Shared.ShownCard);
        Assert.InRange(Level("menu music"), 0.25f, 0.35f);
        CloseCard();
        Runtime.StepSeconds(0.5f);
        Assert.InRange(Level("menu music"), 0.99f, 1f);

        Game.StartGame();
        Runtime.StepSeconds(3f);
        Assert.NotNull(audio.Voice("hum"));
        var pause = PauseMenu.Find(Runtime)!;
        Assert.True(pause.Pause());
        Runtime.StepSeconds(0.5f);
        Assert.InRange(Level("music"), 0.25f, 0.35f);
        Assert.Null(audio.Voice("hum"));
        pause.Resume();
        Runtime.StepSeconds(0.5f);
        Assert.InRange(Level("music"), 0.99f, 1f);
        Assert.NotNull(audio.Voice("hum"));
    }

    [Theory]
    [InlineData(100, 100, 1f, 1f)]
    [InlineData(50, 100, 0.25f, 1f)]
    [InlineData(100, 50, 1f, 0.25f)]
    [InlineData(0, 100, 0f, 1f)]
    [InlineData(100, 0, 1f, 0f)]
    public void MusicAndSoundVolumeSettingsActEachOnTheirOwn(int musicSetting, int soundSetting, float musicGain, float soundGain)
    {
        Game.StartGame();
        Runtime.StepSeconds(3f);
        var hum = audio.Voice("hum")!.Volume;

        // Set by the settings panel while the game runs: heard from the next frame.
        Runtime.Preferences.SetInt(SoundManager.MusicVolumeKey, musicSetting);
        Runtime.Preferences.SetInt(SoundManager.SoundVolumeKey, soundSetting);
        Runtime.Step();
        Assert.Equal(musicGain, Level("music"), 0.01f);
        Assert.Equal(hum * soundGain, Level("hum"), 0.02f);

        var before = audio.Sounds.Count;
        SoundManager.Instance!.PlaySound(SoundManager.Instance.button!);
        Assert.Equal(soundGain, audio.Sounds[before].Volume, 0.01f);
    }

    [Fact]
    public void TheSettingsPanelsVolumeSlidersAreHeardFromTheNextFrame()
    {
        var panel = Runtime.FindObjectOfType<SettingsPanel>(includeInactive: true)!;
        panel.ChangeMusicVolume(-5);
        Runtime.Step();
        Assert.Equal(0.25f, Level("menu music"), 0.01f);

        panel.ChangeSoundVolume(-3);
        var before = audio.Sounds.Count;
        SoundManager.Instance!.PlaySound(SoundManager.Instance.button!);
        Assert.Equal(0.49f, audio.Sounds[before].Volume, 0.01f);

        // All the way down is silence, not a floor; back up is full again.
        panel.ChangeMusicVolume(-10);
        Runtime.Step();
        Assert.Equal(0f, Level("menu music"));
        panel.ChangeMusicVolume(10);
        Runtime.Step();
        Assert.InRange(Level("menu music"), 0.99f, 1f);
    }

    void CloseCard()
    {
        Runtime.StepUntil(() => AdNetwork.Shared.ShownCard is null || AdNetwork.Shared.CloseShownCard(), 900, "the ad card never let itself be closed");
        Runtime.Step();
    }
}
