/*
 * Works the settings panel of the real scene by keys, clicks and direct calls, and checks the
 * focus, the labels and the values stored. The constructor opens the panel, so each test starts
 * with it on screen and a fresh data folder. The restart test quits, makes a second runtime on the
 * same folder and opens the panel again, which shows what was kept.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests.Platform;

/// <summary>The settings panel in the real scene, worked from the keyboard, and what it stores.</summary>
public sealed class SettingsTests : RealGameFixture
{
    /// <summary>
    /// Stands in for the window: it records each fullscreen request in order, so a request too many
    /// shows up as well as a wrong one.
    /// </summary>
    readonly List<bool> fullscreenAsked = [];

    public SettingsTests() => OpenSettings();

    void OpenSettings()
    {
        LoadGame();
        // After the class-wide state is cleared, which takes the window's switch away.
        GameSettings.ApplyFullscreen = fullscreenAsked.Add;
        UIManager.Instance!.ShowSettingsUI();
        runtime.Step();
    }

    string Label(string button) => runtime.Find(button)!.GetComponentInChildren<UIText>()!.Text;

    /// <summary>Keys from the panel's first row (Tab shows the focus there), and what they leave stored.</summary>
    [Theory]
    [InlineData("Tab Down Down", "musicVolumeSlider", "", 0)]
    [InlineData("Tab Down Down Left Left Left", "musicVolumeSlider", GameSettings.MusicVolumeKey, 70)]
    [InlineData("Tab Down Down Left Right", "musicVolumeSlider", GameSettings.MusicVolumeKey, 100)]
    [InlineData("Tab Down Down Down Left", "soundVolumeSlider", GameSettings.SoundVolumeKey, 90)]
    [InlineData("Tab Down Down Down Down Enter", "fullscreenBtn", GameSettings.FullscreenKey, 1)]
    [InlineData("Tab Down Down Down Down Down Enter", "reduceFlashesBtn", GameSettings.ReduceFlashesKey, 1)]
    [InlineData("Tab Down Down Down Down Down Down Enter", "ghostBtn", GameSettings.GhostKey, 0)]
    [InlineData("Tab Down Down Down Down Down Down Down", "closeSettingsBtn", "", 0)]
    public void KeysWorkTheSettingsPanel(string keys, string focused, string key, int stored)
    {
        Keys(keys);
        Assert.Equal(focused, runtime.UI.FocusedButton?.SceneObject.Name);
        // Rows with an empty key only check where the focus lands. For the others a default of -1
        // tells a setting never stored from a stored 0, which the ghost row expects.
        if (key != "")
        {
            Assert.Equal(stored, runtime.Preferences.GetInt(key, -1));
        }
    }

    [Fact]
    public void AVolumeStaysWithinItsRangeAndThePointerStepsItToo()
    {
        Keys("Tab Down Down Right Right");
        Assert.Equal(100, GameSettings.Volume(runtime.Preferences, GameSettings.MusicVolumeKey));
        // Ten steps of ten take the volume from 100 to 0, and the last two must change nothing.
        for (var i = 0; i < 12; i++)
        {
            runtime.Find("soundVolumeDownBtn")!.GetComponent<UIButton>()!.Click();
        }

        Assert.Equal(0, runtime.Preferences.GetInt(GameSettings.SoundVolumeKey));
        // One step up has to read 10. Had the extra clicks been counted below zero, the volume
        // would now be -10.
        runtime.Find("soundVolumeUpBtn")!.GetComponent<UIButton>()!.Click();
        runtime.Step();
        Assert.Equal("SOUND VOLUME  10", Label("soundVolumeSlider"));
    }

    [Fact]
    public void EverySettingIsStoredUnderItsKeyAndComesBackAfterARestart()
    {
        var panel = runtime.FindObjectOfType<SettingsPanel>()!;
        // Arguments are steps of ten, not volumes: three down from 100 is 70, and five down is 50.
        panel.ChangeMusicVolume(-3);
        panel.ChangeSoundVolume(-5);
        panel.ToggleFullscreen();
        panel.ToggleReduceFlashes();
        panel.ToggleGhost();
        UIManager.Instance!.ToggleSound();
        Assert.Equal([true], fullscreenAsked);
        // Quit comes first, so that the old runtime is finished before the shared state is cleared
        // and the next one opens the same folder.
        runtime.Quit();
        Leftovers.Clear(runtime);

        runtime = NewRuntime();
        OpenSettings();
        var p = runtime.Preferences;
        Assert.Equal(70, p.GetInt(GameSettings.MusicVolumeKey));
        Assert.Equal(50, p.GetInt(GameSettings.SoundVolumeKey));
        Assert.True(GameSettings.Fullscreen(p));
        Assert.True(GameSettings.ReduceFlashes(p));
        Assert.False(GameSettings.Ghost(p));
        Assert.True(SoundManager.Instance!.IsSoundOff());
        Assert.Equal("MUSIC VOLUME  70", Label("musicVolumeSlider"));
        Assert.Equal("SOUND VOLUME  50", Label("soundVolumeSlider"));
        Assert.Equal("FULLSCREEN: ON", Label("fullscreenBtn"));
        Assert.Equal("REDUCE FLASHES AND SHAKE: ON", Label("reduceFlashesBtn"));
        Assert.Equal("GHOST: OFF", Label("ghostBtn"));
        Assert.True(runtime.Find("soundOffBtn")!.ActiveInHierarchy);

        // Switched back, each reads as its default again.
        var again = runtime.FindObjectOfType<SettingsPanel>()!;
        again.ToggleFullscreen();
        again.ToggleReduceFlashes();
        again.ToggleGhost();
        // The list still holds the request from before the restart, and reopening the panel added
        // none, so only the switch back to windowed follows it.
        Assert.Equal([true, false], fullscreenAsked);
        Assert.False(GameSettings.Fullscreen(p));
        Assert.False(GameSettings.ReduceFlashes(p));
        Assert.True(GameSettings.Ghost(p));
    }
}
