using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>
/// Plays the game's clips through raylib, each synthesised once from its name. One-shot sounds play
/// on a few copies of each clip, so quick repeats overlap instead of cutting each other off; voices
/// play as streams, which loop without a gap. Everything it plays leaves through a
/// <see cref="MasterLimiter"/>, so sounds that start together never clip. Without a sound device
/// every call is a no-op, after one warning line.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>The clips the game plays, made at start so the first play does not stall a frame.</summary>
    public static readonly string[] KnownClips =
    [
        "music", "menu music", "score", "coin", "game over", "button", "perfect", "road change",
        "land", "crash", "fall", "near miss", "hum", "wind",
    ];

    /// <summary>Copies of a clip that can sound at once.</summary>
    const int Copies = 4;

    // Streams are fed once a frame: a buffer this long (about a fifth of a second) rides out a slow frame.
    const int StreamBufferFrames = 4096;

    sealed class Clip
    {
        public readonly Sound[] Copies = new Sound[RaylibAudio.Copies];
        public int Next;
        public byte* Wav;
        public int WavBytes;
    }

    sealed class Playing(AudioVoice voice, int starts, Music music)
    {
        public readonly AudioVoice Voice = voice;
        public readonly int Starts = starts;
        public readonly Music Music = music;
        public long SeenFrame;
    }

    // The sound library mixes into 32-bit float stereo at the device's own rate, which it does not
    // tell: most devices run at 48 kHz, and elsewhere only the limiter's timings stretch a little.
    const int DeviceRate = 48000;
    const int DeviceChannels = 2;

    // Called on the sound library's mixing thread, which is the only one to touch it.
    static MasterLimiter? limiter;

    readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    readonly List<Playing> playing = [];
    long frame;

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

        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        limiter = new MasterLimiter(DeviceRate, DeviceChannels);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        foreach (var name in KnownClips)
        {
            audio.ClipFor(name);
        }

        return audio;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void LimitMix(void* buffer, uint frames) =>
        limiter?.Process(new Span<float>(buffer, checked((int)frames * DeviceChannels)));

    public void PlaySound(SoundClip clip, float volume, float pitch)
    {
        if (!IsReady)
        {
            return;
        }

        var c = ClipFor(clip.Name);
        var sound = c.Copies[c.Next];
        c.Next = (c.Next + 1) % Copies;
        Raylib.SetSoundVolume(sound, MathX.Clamp01(volume));
        Raylib.SetSoundPitch(sound, Math.Clamp(pitch, AudioVoice.LowestPitch, AudioVoice.HighestPitch));
        Raylib.PlaySound(sound);
    }

    public void Update(AudioVoices voices)
    {
        if (!IsReady)
        {
            return;
        }

        frame++;
        for (var i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            var entry = Find(voice);
            if (entry is null)
            {
                entry = Start(voice);
                if (entry is null)
                {
                    continue;
                }
            }

            entry.SeenFrame = frame;
            Raylib.SetMusicVolume(entry.Music, voice.Volume);
            Raylib.SetMusicPitch(entry.Music, voice.Pitch);
            Raylib.UpdateMusicStream(entry.Music);
        }

        // Voices no longer in the list, or started again since, are stopped.
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            if (playing[i].SeenFrame != frame)
            {
                Release(playing[i]);
                playing[i] = playing[^1];
                playing.RemoveAt(playing.Count - 1);
            }
        }
    }

    Playing? Find(AudioVoice voice)
    {
        foreach (var p in playing)
        {
            if (p.Voice == voice && p.Starts == voice.Starts)
            {
                return p;
            }
        }

        return null;
    }

    Playing? Start(AudioVoice voice)
    {
        var c = ClipFor(voice.Clip.Name);
        var music = Raylib.LoadMusicStreamFromMemory(WavType, c.Wav, c.WavBytes);
        if (!Raylib.IsMusicValid(music))
        {
            return null;
        }

        music.Looping = voice.Loops;
        Raylib.SetMusicVolume(music, voice.Volume);
        Raylib.SetMusicPitch(music, voice.Pitch);
        Raylib.PlayMusicStream(music);
        var entry = new Playing(voice, voice.Starts, music);
        playing.Add(entry);
        return entry;
    }

    static void Release(Playing p)
    {
        Raylib.StopMusicStream(p.Music);
        Raylib.UnloadMusicStream(p.Music);
    }

    static readonly sbyte* WavType = (sbyte*)Marshal.StringToHGlobalAnsi(".wav");

    Clip ClipFor(string name)
    {
        if (clips.TryGetValue(name, out var clip))
        {
            return clip;
        }

        var samples = Synth.For(name);
        clip = new Clip();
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
        var first = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        clip.Copies[0] = first;
        for (var i = 1; i < Copies; i++)
        {
            clip.Copies[i] = Raylib.LoadSoundAlias(first);
        }

        // Streams read a file's bytes: the same samples behind a WAV header, kept for as long as the clip.
        var wav = WavFile.Of(samples, Synth.SampleRate);
        clip.WavBytes = wav.Length;
        clip.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(clip.Wav, wav.Length));
        clips.Add(name, clip);
        return clip;
    }

    public void Dispose()
    {
        if (!IsReady)
        {
            return;
        }

        foreach (var p in playing)
        {
            Release(p);
        }

        playing.Clear();
        foreach (var c in clips.Values)
        {
            for (var i = 1; i < Copies; i++)
            {
                Raylib.UnloadSoundAlias(c.Copies[i]);
            }

            Raylib.UnloadSound(c.Copies[0]);
            NativeMemory.Free(c.Wav);
        }

        clips.Clear();
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Mono 16-bit PCM samples as the bytes of a WAV file.</summary>
public static class WavFile
{
    public static byte[] Of(ReadOnlySpan<short> samples, int sampleRate)
    {
        var data = samples.Length * sizeof(short);
        var bytes = new byte[44 + data];
        using var writer = new BinaryWriter(new MemoryStream(bytes));
        writer.Write("RIFF"u8);
        writer.Write(36 + data);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * sizeof(short));
        writer.Write((short)sizeof(short));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(data);
        foreach (var s in samples)
        {
            writer.Write(s);
        }

        return bytes;
    }
}
