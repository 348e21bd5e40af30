using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A particle effect's state and looks: it plays, emits for a while (or loops) and stops. The window
/// spawns, moves and draws the particles as soft coloured billboards; the engine keeps the clock.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    bool emitting;
    bool playing;
    float elapsed;
    float stoppedAt;

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnEnable { get; set; } = true;

    public bool Loop { get; set; } = true;

    /// <summary>Seconds of emission for an effect that does not loop.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 20f;

    /// <summary>Particles emitted at once on <see cref="Play"/>.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Start speed in world units per second.</summary>
    public float Speed { get; set; } = 2f;

    /// <summary>Start direction in the object's own axes.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the cone the start directions are spread over, in degrees (180 is every direction).</summary>
    public float Spread { get; set; } = 25f;

    /// <summary>Downward acceleration, as a multiple of the world's gravity.</summary>
    public float GravityScale { get; set; }

    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Adds the particles onto the picture (glows) instead of blending them by alpha.</summary>
    public bool Additive { get; set; }

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>True from <see cref="Play"/> until it has stopped and its last particles have died.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while new particles are being made.</summary>
    public bool IsEmitting => emitting;

    /// <summary>Game seconds since the last <see cref="Play"/>.</summary>
    public float Time => elapsed;

    /// <summary>Grows on every <see cref="Play"/>, so the window emits the burst once per play.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Grows on every <see cref="Clear"/>, so the window drops the live particles.</summary>
    public int ClearCount { get; private set; }

    public void Play()
    {
        emitting = true;
        playing = true;
        elapsed = 0f;
        PlayCount++;
    }

    /// <summary>Stops emitting; particles alive keep going until they die.</summary>
    public void Stop()
    {
        if (emitting)
        {
            emitting = false;
            stoppedAt = elapsed;
        }
    }

    /// <summary>Removes every live particle now.</summary>
    public void Clear() => ClearCount++;

    protected internal override void OnEnable()
    {
        Runtime.Rendering.Particles.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Runtime.Rendering.Particles.Remove(this);
        emitting = false;
        playing = false;
        Clear();
    }

    protected internal override void OnFrame()
    {
        if (!playing)
        {
            return;
        }

        elapsed += Clock.FrameDelta;
        if (emitting && !Loop && elapsed >= Duration)
        {
            emitting = false;
            stoppedAt = Duration;
        }

        if (!emitting && elapsed >= stoppedAt + Lifetime)
        {
            playing = false;
        }
    }
}
