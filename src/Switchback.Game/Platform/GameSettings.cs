using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The player's settings beyond the sound and music switches, each under its own preference key:
/// the two volumes (0 to 100, absent means 100), fullscreen, reduced flashes and shake, and the ghost
/// of the best game (absent means on).
/// </summary>
public static class GameSettings
{
    public const string MusicVolumeKey = SoundManager.MusicVolumeKey;
    public const string SoundVolumeKey = SoundManager.SoundVolumeKey;
    public const string FullscreenKey = "Settings.Fullscreen";
    public const string ReduceFlashesKey = "Settings.ReduceFlashes";
    public const string GhostKey = "Settings.Ghost";

    /// <summary>How far one press moves a volume.</summary>
    public const int VolumeStep = 10;

    /// <summary>What switches the window to and from fullscreen; the window sets it, and without one the setting is only stored.</summary>
    public static Action<bool>? ApplyFullscreen { get; set; }

    public static int Volume(Preferences preferences, string key) => Math.Clamp(preferences.GetInt(key, 100), 0, 100);

    /// <summary>Moves a volume by <paramref name="steps"/> steps, held within 0 to 100.</summary>
    public static void ChangeVolume(Preferences preferences, string key, int steps) =>
        preferences.SetInt(key, Math.Clamp(Volume(preferences, key) + steps * VolumeStep, 0, 100));

    public static bool Fullscreen(Preferences preferences) => preferences.GetInt(FullscreenKey, 0) != 0;

    public static bool ReduceFlashes(Preferences preferences) => preferences.GetInt(ReduceFlashesKey, 0) != 0;

    public static bool Ghost(Preferences preferences) => preferences.GetInt(GhostKey, 1) != 0;

    public static void SetFullscreen(Preferences preferences, bool on)
    {
        preferences.SetInt(FullscreenKey, on ? 1 : 0);
        ApplyFullscreen?.Invoke(on);
    }

    public static void Toggle(Preferences preferences, string key, bool fallback = false) =>
        preferences.SetInt(key, preferences.GetInt(key, fallback ? 1 : 0) != 0 ? 0 : 1);

    internal static string OnOff(bool on) => on ? "ON" : "OFF";

    internal static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The settings panel's own rows besides the two switches: the volume sliders (Left and Right with
/// the focus on them, or their - and + buttons) and the on/off rows. The labels follow the stored
/// values every frame the panel is open, so F11 and other writers show at once.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public UIText? musicVolumeText;
    public UIText? soundVolumeText;
    public UIText? fullscreenText;
    public UIText? reduceFlashesText;
    public UIText? ghostText;

    public void ChangeMusicVolume(int steps) => GameSettings.ChangeVolume(Preferences, GameSettings.MusicVolumeKey, steps);

    public void ChangeSoundVolume(int steps) => GameSettings.ChangeVolume(Preferences, GameSettings.SoundVolumeKey, steps);

    public void ToggleFullscreen() => GameSettings.SetFullscreen(Preferences, !GameSettings.Fullscreen(Preferences));

    public void ToggleReduceFlashes() => GameSettings.Toggle(Preferences, GameSettings.ReduceFlashesKey);

    public void ToggleGhost() => GameSettings.Toggle(Preferences, GameSettings.GhostKey, fallback: true);

    protected override void OnEnable() => Refresh();

    protected override void OnFrame() => Refresh();

    void Refresh()
    {
        var p = Preferences;
        Set(musicVolumeText, "MUSIC VOLUME  " + GameSettings.Percent(GameSettings.Volume(p, GameSettings.MusicVolumeKey)));
        Set(soundVolumeText, "SOUND VOLUME  " + GameSettings.Percent(GameSettings.Volume(p, GameSettings.SoundVolumeKey)));
        Set(fullscreenText, "FULLSCREEN: " + GameSettings.OnOff(GameSettings.Fullscreen(p)));
        Set(reduceFlashesText, "REDUCE FLASHES AND SHAKE: " + GameSettings.OnOff(GameSettings.ReduceFlashes(p)));
        Set(ghostText, "GHOST: " + GameSettings.OnOff(GameSettings.Ghost(p)));
    }

    static void Set(UIText? text, string value)
    {
        if (text is not null && text.Text != value)
        {
            text.Text = value;
        }
    }
}
