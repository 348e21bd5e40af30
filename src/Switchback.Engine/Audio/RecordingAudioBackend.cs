namespace Switchback.Engine;

/// <summary>
/// Plays nothing but keeps everything it is asked, frame by frame: the one-shot sounds, when each
/// voice started and stopped, and every voice's volume and pitch at every frame. For tests; it
/// grows with the run.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct Played(int Frame, SoundClip Clip, float Volume, float Pitch);

    public readonly record struct Heard(int Frame, AudioVoice Voice, float Volume, float Pitch);

    readonly Dictionary<AudioVoice, int> sounding = [];
    readonly List<AudioVoice> gone = [];

    /// <summary>Frames seen so far; what is played during a frame carries that frame's number.</summary>
    public int Frame { get; private set; }

    public List<Played> Sounds { get; } = [];

    /// <summary>Each voice's level at the end of each frame it sounded in.</summary>
    public List<Heard> Levels { get; } = [];

    /// <summary>"sound NAME", "start NAME" and "stop NAME" in the order they happened.</summary>
    public List<string> Journal { get; } = [];

    public SoundClip? LastSound => Sounds.Count == 0 ? null : Sounds[^1].Clip;

    public void PlaySound(SoundClip clip, float volume, float pitch)
    {
        Sounds.Add(new Played(Frame, clip, volume, pitch));
        Journal.Add("sound " + clip.Name);
    }

    public void Update(AudioVoices voices)
    {
        gone.Clear();
        foreach (var (voice, starts) in sounding)
        {
            if (!voice.IsPlaying || starts != voice.Starts)
            {
                gone.Add(voice);
            }
        }

        foreach (var voice in gone)
        {
            sounding.Remove(voice);
            Journal.Add("stop " + voice.Clip.Name);
        }

        for (var i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            if (sounding.TryAdd(voice, voice.Starts))
            {
                Journal.Add("start " + voice.Clip.Name);
            }

            Levels.Add(new Heard(Frame, voice, voice.Volume, voice.Pitch));
        }

        Frame++;
    }

    /// <summary>The voice of a clip sounding at the last update, or null.</summary>
    public AudioVoice? Voice(string clipName)
    {
        foreach (var voice in sounding.Keys)
        {
            if (voice.Clip.Name == clipName)
            {
                return voice;
            }
        }

        return null;
    }

    /// <summary>The sounds played of one clip, in order.</summary>
    public List<Played> SoundsOf(string clipName) => Sounds.FindAll(s => s.Clip.Name == clipName);

    /// <summary>One clip's voice level at each frame it sounded in.</summary>
    public List<Heard> LevelsOf(string clipName) => Levels.FindAll(l => l.Voice.Clip.Name == clipName);
}
