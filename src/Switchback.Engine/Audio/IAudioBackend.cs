namespace Switchback.Engine;

/// <summary>
/// Plays sounds. Headless runs and machines without a sound card use <see cref="NullAudioBackend"/>;
/// tests use <see cref="RecordingAudioBackend"/>, which keeps what was played.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A one-shot sound at a gain in [0, 1] and a playback rate (1 as made).</summary>
    void PlaySound(SoundClip clip, float volume, float pitch);

    /// <summary>
    /// Called once a frame on the runtime's thread, after rendering: every voice in
    /// <paramref name="voices"/> should sound at its volume and pitch, and every other voice be
    /// silent. Streams are fed here too.
    /// </summary>
    void Update(AudioVoices voices);
}

/// <summary>Plays nothing; counts what was asked, without keeping it, so a long run holds no more memory.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public SoundClip? LastSound { get; private set; }

    public int SoundsPlayed { get; private set; }

    public void PlaySound(SoundClip clip, float volume, float pitch)
    {
        LastSound = clip;
        SoundsPlayed++;
    }

    public void Update(AudioVoices voices)
    {
    }
}
