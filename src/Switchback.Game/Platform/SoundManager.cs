using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Plays the game's sound effects and music through the engine's audio, with the player's sound and
/// music switches and volume settings stored in the preferences. Music is a voice per clip: asking
/// for another one crossfades, stopping fades out, and the music ducks while game time is held (the
/// pause, an ad card, the exit question). Survives scene loads.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public const string SoundOffKey = "Kit.SoundOff";
    public const string MusicOffKey = "Kit.MusicOff";

    /// <summary>Volume settings, 0 to 100; absent means 100.</summary>
    public const string MusicVolumeKey = "Settings.MusicVolume";
    public const string SoundVolumeKey = "Settings.SoundVolume";

    public SoundClip? background;
    public SoundClip? menuMusic;
    public SoundClip? score;
    public SoundClip? coin;
    public SoundClip? gameOver;
    public SoundClip? button;
    public SoundClip? perfect;
    public SoundClip? roadChange;
    public SoundClip? land;
    public SoundClip? crash;
    public SoundClip? fallEnd;
    public SoundClip? nearMiss;
    public SoundClip? hum;
    public SoundClip? wind;

    // The clips carry the mix in their own levels; these scale the whole of each kind.
    public float soundVolume = 1f;
    public float musicVolume = 1f;

    /// <summary>Real seconds within which repeats of one clip count as a burst and are played quieter.</summary>
    public float burstWindow = 0.25f;

    /// <summary>Real seconds a change of music takes; fades go on while game time is held.</summary>
    public float crossfadeSeconds = 1.5f;

    /// <summary>Real seconds the music takes to fade out when it is stopped.</summary>
    public float fadeOutSeconds = 0.8f;

    /// <summary>Music gain while game time is held.</summary>
    public float duckedLevel = 0.3f;

    /// <summary>Real seconds the ducking takes to come in or go.</summary>
    public float duckSeconds = 0.25f;

    /// <summary>Game seconds between coins that keep a run going; a longer gap starts the run again.</summary>
    public float coinRunGap = 0.9f;

    /// <summary>Pitches of the coins of a run, one step a coin, the last one held.</summary>
    public float[] coinRunPitches = [1f];

    /// <summary>Raised after either switch changes.</summary>
    public static event Action? SettingsChanged;

    readonly Dictionary<SoundClip, (double Time, int Count)> recent = [];
    readonly Dictionary<SoundClip, (long Frame, float Pitch)> startedThisFrame = [];
    readonly List<MusicVoice> musicVoices = [];
    SoundClip? music;
    bool musicLoops;
    float held;
    int coinStep = -1;
    double lastCoinTime = double.NegativeInfinity;

    sealed class MusicVoice(SoundClip clip, bool loop)
    {
        public readonly AudioVoice Voice = new(clip, loop);
        public float Level;
    }

    /// <summary>The music asked for last, playing unless music is off; null after <see cref="StopMusic"/>.</summary>
    public SoundClip? CurrentMusic => music;

    /// <summary>0 while game time runs, rising to 1 while it is held; effects loops fall silent with it.</summary>
    public float Held => held;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsInstance)
        {
            SceneObject.KeepAcrossLoads();
        }
    }

    protected override void OnDisable() => SilenceMusic();

    void SilenceMusic()
    {
        foreach (var m in musicVoices)
        {
            m.Voice.Stop();
        }

        musicVoices.Clear();
    }

    public bool IsSoundOff() => Preferences.GetInt(SoundOffKey) == 1;

    public bool IsMusicOff() => Preferences.GetInt(MusicOffKey) == 1;

    /// <summary>
    /// Plays a sound effect unless sound is off (a special sound plays regardless). With automatic
    /// scaling, quick repeats of one clip play quieter so a burst of pickups does not blare; the
    /// scale never exceeds <paramref name="maxVolumeScale"/>. Coins climb in pitch over a quick run.
    /// A clip asked for again within the frame at the same pitch sounds once.
    /// </summary>
    public void PlaySound(SoundClip clip, bool isSpecialSound = false, bool autoScaleVolume = true, float maxVolumeScale = 1f)
    {
        if (IsSoundOff() && !isSpecialSound)
        {
            return;
        }

        var pitch = clip == coin ? PeekCoinPitch() : 1f;
        if (AlreadyStarted(clip, pitch))
        {
            return;
        }

        if (clip == coin)
        {
            NextCoinPitch();
        }

        var scale = 1f;
        if (autoScaleVolume)
        {
            var now = Clock.RealTime;
            var count = recent.TryGetValue(clip, out var last) && now - last.Time <= burstWindow ? last.Count + 1 : 1;
            recent[clip] = (now, count);
            // Gently: a run of coins climbing in pitch should not fade away as it climbs.
            scale = MathF.Pow(count, -0.25f);
        }

        Runtime.Audio.PlaySound(clip, EffectsGain() * MathX.Clamp01(MathF.Min(scale, maxVolumeScale)), pitch);
    }

    /// <summary>A sound effect at a chosen level and pitch (a landing scaled by its fall), unless sound is off.</summary>
    public void PlayEffect(SoundClip clip, float volume, float pitch = 1f)
    {
        if (!IsSoundOff() && !AlreadyStarted(clip, pitch))
        {
            Runtime.Audio.PlaySound(clip, EffectsGain() * MathX.Clamp01(volume), pitch);
        }
    }

    /// <summary>
    /// True when the clip has started at this pitch this frame already: two copies sample for
    /// sample are one sound twice as loud, never wanted, so the later ask is dropped.
    /// </summary>
    bool AlreadyStarted(SoundClip clip, float pitch)
    {
        var frame = Clock.FrameCount;
        if (startedThisFrame.TryGetValue(clip, out var last) && last.Frame == frame && last.Pitch == pitch)
        {
            return true;
        }

        startedThisFrame[clip] = (frame, pitch);
        return false;
    }

    /// <summary>
    /// Sets a looping effect for this frame: it sounds at <paramref name="volume"/> under the sound
    /// settings, and is stopped while that comes to nothing (sound off, game time held, or silent).
    /// </summary>
    public void SetEffectLoop(AudioVoice voice, float volume, float pitch)
    {
        var gain = IsSoundOff() ? 0f : EffectsGain() * MathX.Clamp01(volume) * (1f - held);
        if (gain < 0.001f)
        {
            voice.Stop();
            return;
        }

        voice.Volume = gain;
        voice.Pitch = pitch;
        if (!voice.IsPlaying)
        {
            voice.Play(Runtime);
        }
    }

    int CoinStepNow() => Clock.GameTime - lastCoinTime <= coinRunGap ? Math.Min(coinStep + 1, coinRunPitches.Length - 1) : 0;

    float PeekCoinPitch() => coinRunPitches.Length == 0 ? 1f : coinRunPitches[CoinStepNow()];

    void NextCoinPitch()
    {
        coinStep = CoinStepNow();
        lastCoinTime = Clock.GameTime;
    }

    /// <summary>
    /// Makes <paramref name="clip"/> the music: it fades in while any other music fades out, or
    /// starts at once at full level when no other music is heard. Asking for the music already
    /// playing changes nothing.
    /// </summary>
    public void PlayMusic(SoundClip clip, bool loop = true)
    {
        music = clip;
        musicLoops = loop;
        if (!IsMusicOff())
        {
            StartMusicVoice(clip, loop);
        }
    }

    /// <summary>Fades the music out.</summary>
    public void StopMusic() => music = null;

    void StartMusicVoice(SoundClip clip, bool loop)
    {
        var heard = false;
        foreach (var m in musicVoices)
        {
            if (m.Voice.Clip == clip && m.Voice.Loops == loop)
            {
                return;
            }

            heard |= m.Level > 0f;
        }

        var voice = new MusicVoice(clip, loop) { Level = heard ? 0f : 1f };
        musicVoices.Add(voice);
        voice.Voice.Volume = voice.Level * MusicGain();
        voice.Voice.Play(Runtime);
    }

    protected override void OnFrame()
    {
        var dt = Clock.UnscaledDelta;
        var isHeld = Clock.TimeScale <= 0f;
        held = MathX.MoveTowards(held, isHeld ? 1f : 0f, dt / MathF.Max(duckSeconds, 1e-3f));

        var gain = MusicGain();
        for (var i = musicVoices.Count - 1; i >= 0; i--)
        {
            var m = musicVoices[i];
            var current = m.Voice.Clip == music;
            var seconds = current || music is not null ? crossfadeSeconds : fadeOutSeconds;
            m.Level = MathX.MoveTowards(m.Level, current ? 1f : 0f, dt / MathF.Max(seconds, 1e-3f));
            // Faded out, or stopped from outside (the runtime shutting its audio down).
            if ((m.Level <= 0f && !current) || !m.Voice.IsPlaying)
            {
                m.Voice.Stop();
                musicVoices.RemoveAt(i);
                continue;
            }

            m.Voice.Volume = m.Level * gain;
        }
    }

    /// <summary>The music's gain: its volume setting, and the ducking while game time is held.</summary>
    float MusicGain() => musicVolume * SettingGain(MusicVolumeKey) * MathX.Lerp(1f, duckedLevel, held);

    float EffectsGain() => soundVolume * SettingGain(SoundVolumeKey);

    /// <summary>A 0–100 setting as a gain; squared, so half way sounds about half as loud.</summary>
    float SettingGain(string key)
    {
        var v = Math.Clamp(Preferences.GetInt(key, 100), 0, 100) / 100f;
        return v * v;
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
            SilenceMusic();
        }
        else if (music is not null)
        {
            StartMusicVoice(music, musicLoops);
        }

        SettingsChanged?.Invoke();
    }

    void Store(string key, bool off)
    {
        Preferences.SetInt(key, off ? 1 : 0);
        Preferences.Save();
    }
}
