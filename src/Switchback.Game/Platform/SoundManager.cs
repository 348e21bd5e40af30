using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Plays the game's sound effects and music through the engine's audio backend, with the player's
/// sound and music switches stored in the preferences. Survives scene loads.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public const string SoundOffKey = "Kit.SoundOff";
    public const string MusicOffKey = "Kit.MusicOff";

    public SoundClip? background;
    public SoundClip? score;
    public SoundClip? coin;
    public SoundClip? gameOver;
    public SoundClip? button;

    public float soundVolume = 1f;
    public float musicVolume = 0.6f;

    /// <summary>Real seconds within which repeats of one clip count as a burst and are played quieter.</summary>
    public float burstWindow = 0.25f;

    /// <summary>Raised after either switch changes.</summary>
    public static event Action? SettingsChanged;

    readonly Dictionary<SoundClip, (double Time, int Count)> recent = [];
    SoundClip? music;
    bool musicLoops;

    /// <summary>The music asked for last, playing unless music is off; null after <see cref="StopMusic"/>.</summary>
    public SoundClip? CurrentMusic => music;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsInstance)
        {
            SceneObject.KeepAcrossLoads();
        }
    }

    public bool IsSoundOff() => Preferences.GetInt(SoundOffKey) == 1;

    public bool IsMusicOff() => Preferences.GetInt(MusicOffKey) == 1;

    /// <summary>
    /// Plays a sound effect unless sound is off (a special sound plays regardless). With automatic
    /// scaling, quick repeats of one clip play quieter so a burst of pickups does not blare; the
    /// scale never exceeds <paramref name="maxVolumeScale"/>.
    /// </summary>
    public void PlaySound(SoundClip clip, bool isSpecialSound = false, bool autoScaleVolume = true, float maxVolumeScale = 1f)
    {
        if (IsSoundOff() && !isSpecialSound)
        {
            return;
        }

        var scale = 1f;
        if (autoScaleVolume)
        {
            var now = Clock.RealTime;
            var count = recent.TryGetValue(clip, out var last) && now - last.Time <= burstWindow ? last.Count + 1 : 1;
            recent[clip] = (now, count);
            scale = 1f / MathF.Sqrt(count);
        }

        Runtime.Audio.PlaySound(clip, soundVolume * MathX.Clamp01(MathF.Min(scale, maxVolumeScale)));
    }

    public void PlayMusic(SoundClip clip, bool loop = true)
    {
        music = clip;
        musicLoops = loop;
        if (!IsMusicOff())
        {
            Runtime.Audio.PlayMusic(clip, loop, musicVolume);
        }
    }

    public void StopMusic()
    {
        music = null;
        Runtime.Audio.StopMusic();
    }

    public void ToggleSound()
    {
        Store(SoundOffKey, !IsSoundOff());
        SettingsChanged?.Invoke();
    }

    /// <summary>Switches music; music asked for while it was off starts when it comes back on.</summary>
    public void ToggleMusic()
    {
        var off = !IsMusicOff();
        Store(MusicOffKey, off);
        if (off)
        {
            Runtime.Audio.StopMusic();
        }
        else if (music is not null)
        {
            Runtime.Audio.PlayMusic(music, musicLoops, musicVolume);
        }

        SettingsChanged?.Invoke();
    }

    void Store(string key, bool off)
    {
        Preferences.SetInt(key, off ? 1 : 0);
        Preferences.Save();
    }
}
