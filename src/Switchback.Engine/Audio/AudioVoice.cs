namespace Switchback.Engine;

/// <summary>
/// A sound that goes on until it is stopped (music, an engine's hum), whose volume and pitch the
/// game sets every frame. It is data, like a renderer: <see cref="Play"/> puts it in the runtime's
/// <see cref="AudioVoices"/>, and the backend makes what it hears match that list once a frame.
/// </summary>
public sealed class AudioVoice(SoundClip clip, bool loop = true)
{
    public const float LowestPitch = 0.25f;
    public const float HighestPitch = 4f;

    float volume;
    float pitch = 1f;

    public SoundClip Clip { get; } = clip;

    /// <summary>Wraps to its start at the end of the clip; otherwise it plays once and falls silent.</summary>
    public bool Loops { get; } = loop;

    /// <summary>Gain in [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate: 2 is an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, LowestPitch, HighestPitch) : 1f;
    }

    public bool IsPlaying => Owner is not null;

    /// <summary>Counts the starts, so a backend restarts a voice stopped and played again within one frame.</summary>
    public int Starts { get; private set; }

    internal AudioVoices? Owner { get; set; }

    /// <summary>Starts the voice from its beginning in <paramref name="runtime"/> (the current one by default).</summary>
    public void Play(Runtime? runtime = null)
    {
        var voices = (runtime ?? Runtime.Current ?? throw new InvalidOperationException("no runtime to play in")).Voices;
        Owner?.Remove(this);
        Starts++;
        voices.Add(this);
    }

    /// <summary>Stops the voice; harmless when it is not playing.</summary>
    public void Stop() => Owner?.Remove(this);
}

/// <summary>The voices playing in a runtime, in the order they started.</summary>
public sealed class AudioVoices
{
    readonly List<AudioVoice> playing = new(16);

    public int Count => playing.Count;

    public AudioVoice this[int index] => playing[index];

    internal void Add(AudioVoice voice)
    {
        voice.Owner = this;
        playing.Add(voice);
    }

    internal void Remove(AudioVoice voice)
    {
        voice.Owner = null;
        playing.Remove(voice);
    }

    /// <summary>Stops every voice (the runtime's audio is being shut down).</summary>
    public void StopAll()
    {
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            Remove(playing[i]);
        }
    }
}
