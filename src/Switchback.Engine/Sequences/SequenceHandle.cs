namespace Switchback.Engine;

/// <summary>
/// Names one started sequence or delayed call. <see cref="Stop"/> cancels it from anywhere and is
/// harmless once it has ended; the default handle names nothing.
/// </summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    readonly Sequence? sequence;
    readonly int generation;

    internal SequenceHandle(Sequence sequence)
    {
        this.sequence = sequence;
        generation = sequence.Generation;
    }

    /// <summary>True while the sequence has neither ended nor been stopped.</summary>
    public bool IsRunning => sequence is not null && sequence.Generation == generation && sequence.IsRunning;

    public void Stop()
    {
        if (IsRunning)
        {
            sequence!.Scheduler.Stop(sequence);
        }
    }

    public bool Equals(SequenceHandle other) => sequence == other.sequence && generation == other.generation;

    public override bool Equals(object? obj) => obj is SequenceHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(sequence, generation);

    public static bool operator ==(SequenceHandle left, SequenceHandle right) => left.Equals(right);

    public static bool operator !=(SequenceHandle left, SequenceHandle right) => !left.Equals(right);
}
