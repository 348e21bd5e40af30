namespace Switchback.Engine;

/// <summary>
/// Wait instructions a timed sequence yields. <c>null</c>, or an object of any other kind, waits
/// until the next frame. A wait object may be reused: each wait starts afresh when it is reached.
/// </summary>
public static class Wait
{
    /// <summary>Until the end of the current frame, after rendering.</summary>
    public static readonly EndOfFrameWait EndOfFrame = new();

    /// <summary>Until the next physics tick has run.</summary>
    public static readonly PhysicsStepWait PhysicsStep = new();

    /// <summary>Seconds of game time; stands still while the time scale is 0.</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static RealSecondsWait RealSeconds(float seconds) => new(seconds);

    /// <summary>Until the condition returns true; asked once a frame.</summary>
    public static UntilWait Until(Func<bool> condition) => new(condition);

    /// <summary>While the condition returns true; asked once a frame.</summary>
    public static WhileWait While(Func<bool> condition) => new(condition);
}

public sealed class EndOfFrameWait
{
    internal EndOfFrameWait()
    {
    }
}

public sealed class PhysicsStepWait
{
    internal PhysicsStepWait()
    {
    }
}

/// <summary>
/// Game-time seconds. Recognised by its exact type: a derived type waits one frame. The length may
/// be changed between yields (a routine that waits a different time each round keeps one object);
/// a wait already begun keeps the length it began with.
/// </summary>
public class SecondsWait(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Real-time seconds. Derived types are recognised too.</summary>
public class RealSecondsWait(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Until a condition holds. Recognised by its exact type.</summary>
public class UntilWait(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>While a condition holds. Recognised by its exact type.</summary>
public class WhileWait(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
