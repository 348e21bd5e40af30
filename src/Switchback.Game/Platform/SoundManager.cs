using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Stand-in for the kit's sound manager.</summary>
public class SoundManager : Behaviour
{
    public static SoundManager? Instance { get; private set; }

    public SoundClip? background;
    public SoundClip? gameOver;

    protected override void OnCreate() => Instance = this;

    public void PlayMusic(SoundClip clip, bool loop = true) => Runtime.Audio.PlayMusic(clip, loop, 1f);

    public void StopMusic() => Runtime.Audio.StopMusic();

    public void PlaySound(SoundClip clip, bool isSpecialSound = false, bool autoScaleVolume = true, float maxVolumeScale = 1f) =>
        Runtime.Audio.PlaySound(clip, maxVolumeScale);
}
