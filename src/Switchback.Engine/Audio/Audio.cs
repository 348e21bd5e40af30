namespace Switchback.Engine;

/// <summary>A sound the game can play, named by what it is; the backend decides how it sounds.</summary>
public sealed class SoundClip(string name, float length = 0.5f)
{
    public string Name { get; } = name;

    /// <summary>Length in seconds; music loops over it.</summary>
    public float Length { get; } = length;

    public override string ToString() => Name;
}

/// <summary>Plays sounds and music. Headless runs and machines without a sound card use <see cref="NullAudioBackend"/>.</summary>
public interface IAudioBackend
{
    void PlaySound(SoundClip clip, float volume);

    void PlayMusic(SoundClip clip, bool loop, float volume);

    void StopMusic();

    /// <summary>Called once a frame on the runtime's thread, so streams can be fed.</summary>
    void Update();
}

/// <summary>Plays nothing, but remembers what was asked, so tests can check it.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public SoundClip? LastSound { get; private set; }

    public SoundClip? Music { get; private set; }

    public int SoundsPlayed { get; private set; }

    public void PlaySound(SoundClip clip, float volume)
    {
        LastSound = clip;
        SoundsPlayed++;
    }

    public void PlayMusic(SoundClip clip, bool loop, float volume) => Music = clip;

    public void StopMusic() => Music = null;

    public void Update()
    {
    }
}
