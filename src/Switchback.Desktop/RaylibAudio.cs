using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>
/// Plays the game's clips through raylib, each synthesised once from its name. Without a sound
/// device every call is a no-op, after one warning line.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>The clips the game plays, made at start so the first play does not stall a frame.</summary>
    public static readonly string[] KnownClips = ["music", "score", "coin", "game over", "button"];

    readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    Sound music;
    bool musicLoops;
    bool hasMusic;

    RaylibAudio(bool ready) => IsReady = ready;

    /// <summary>True when a sound device was opened.</summary>
    public bool IsReady { get; }

    /// <summary>Opens the default sound device; with none, the game runs silent.</summary>
    public static RaylibAudio Open()
    {
        // Without a sound card the sound library prints a page of errors: one warning line is enough.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (Quiet.StandardError())
        {
            Raylib.InitAudioDevice();
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var audio = new RaylibAudio(Raylib.IsAudioDeviceReady());
        if (!audio.IsReady)
        {
            Log.Warning("no audio device: the game runs silent");
            return audio;
        }

        foreach (var name in KnownClips)
        {
            audio.SoundFor(name);
        }

        return audio;
    }

    public void PlaySound(SoundClip clip, float volume)
    {
        if (!IsReady)
        {
            return;
        }

        var sound = SoundFor(clip.Name);
        Raylib.SetSoundVolume(sound, MathX.Clamp01(volume));
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(SoundClip clip, bool loop, float volume)
    {
        if (!IsReady)
        {
            return;
        }

        StopMusic();
        music = SoundFor(clip.Name);
        hasMusic = true;
        musicLoops = loop;
        Raylib.SetSoundVolume(music, MathX.Clamp01(volume));
        Raylib.PlaySound(music);
    }

    public void StopMusic()
    {
        if (hasMusic)
        {
            Raylib.StopSound(music);
            hasMusic = false;
        }
    }

    public void Update()
    {
        // A sound has no loop flag of its own: start it again once it has run out.
        if (hasMusic && musicLoops && !Raylib.IsSoundPlaying(music))
        {
            Raylib.PlaySound(music);
        }
    }

    Sound SoundFor(string name)
    {
        if (sounds.TryGetValue(name, out var sound))
        {
            return sound;
        }

        var samples = Synth.For(name);
        var bytes = (uint)(samples.Length * sizeof(short));
        // Raylib frees the wave's data with its own allocator, so it must come from MemAlloc.
        var data = (short*)Raylib.MemAlloc(bytes);
        samples.AsSpan().CopyTo(new Span<short>(data, samples.Length));
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = Synth.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        sounds.Add(name, sound);
        return sound;
    }

    public void Dispose()
    {
        if (!IsReady)
        {
            return;
        }

        StopMusic();
        foreach (var s in sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
