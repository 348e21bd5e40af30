namespace Switchback.Engine;

/// <summary>The frame clock. Game time runs at <see cref="TimeScale"/>; real time does not.</summary>
public sealed class Clock
{
    public const float DefaultFixedStep = 0.02f;
    public const float DefaultMaximumDelta = 1f / 3f;

    float timeScale = 1f;
    float fixedStep = DefaultFixedStep;
    float maximumDelta = DefaultMaximumDelta;

    /// <summary>Game seconds of this frame, or the fixed step while a physics tick runs.</summary>
    public float Delta => InPhysicsTick ? FixedStep : FrameDelta;

    /// <summary>Game seconds of this frame: the capped unscaled delta times the time scale.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>The time scale this frame's delta was made with (the scale may change during the frame).</summary>
    public float FrameScale { get; private set; } = 1f;

    /// <summary>Real seconds of this frame, capped at <see cref="MaximumDelta"/>.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>Game seconds per physics tick; must be positive, or a frame would never finish its ticks.</summary>
    public float FixedStep
    {
        get => fixedStep;
        set => fixedStep = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be positive");
    }

    /// <summary>The longest frame the clock counts; a longer stall (a breakpoint, a slow load) is cut to this.</summary>
    public float MaximumDelta
    {
        get => maximumDelta;
        set => maximumDelta = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the maximum delta must be positive");
    }

    /// <summary>Scale of game time against real time; 0 stands game time still. Negative or not finite reads as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Game seconds since the runtime started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Game time of the last physics tick's start, advanced one fixed step per tick.</summary>
    public double PhysicsTime { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames begun since the runtime started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the game asks for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InPhysicsTick { get; internal set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f))
        {
            unscaledDelta = 0f;
        }

        UnscaledDelta = MathF.Min(unscaledDelta, MaximumDelta);
        FrameScale = timeScale;
        FrameDelta = UnscaledDelta * timeScale;
        GameTime += FrameDelta;
        RealTime += UnscaledDelta;
        FrameCount++;
    }

    internal void Restore(double gameTime, double realTime, double physicsTime, long frameCount)
    {
        GameTime = gameTime;
        RealTime = realTime;
        PhysicsTime = physicsTime;
        FrameCount = frameCount;
    }

    internal void AdvancePhysics() => PhysicsTime += FixedStep;
}

/// <summary>The clock's running totals and the physics phase at one moment: what a frame's outcome depends on besides its delta.</summary>
public readonly record struct FrameTiming(double GameTime, double RealTime, double PhysicsTime, long FrameCount, double PhysicsAccumulator);
