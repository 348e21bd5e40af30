using System.Collections;

namespace Switchback.Engine;

internal enum WaitKind
{
    None,
    NextFrame,
    EndOfFrame,
    PhysicsStep,
    GameSeconds,
    RealSeconds,
    Until,
    While,
}

/// <summary>One running sequence or delayed call. Recycled; a handle tells generations apart.</summary>
internal sealed class Sequence(Scheduler scheduler)
{
    public readonly Scheduler Scheduler = scheduler;
    public int Generation;
    public Behaviour? Owner;
    public IEnumerator? Routine;
    public Action? Call;
    public WaitKind Kind;
    public double WakeAt;
    public Func<bool>? Condition;

    /// <summary>The frame (or, for physics waits, the physics tick) in which the current wait began.</summary>
    public long WaitBegan;

    /// <summary>Index in the owner's list of running sequences.</summary>
    public int OwnerSlot = -1;

    public bool IsRunning => Kind != WaitKind.None;
}

/// <summary>
/// Runs timed sequences and delayed calls. Each wait kind has its own queue; a queue is swapped out
/// while it is resumed, so a sequence that waits again lands in the fresh queue and never resumes
/// twice in one pass. Waits resumed once a frame never resume in the frame they began.
/// </summary>
internal sealed class Scheduler(Runtime runtime)
{
    // Room up front for a busy scene's sequences, so the first crowded frames do not grow the queues.
    const int StartingRoom = 64;

    /// <summary>Room in each owner's list: a behaviour seldom runs more sequences than this at once.</summary>
    const int OwnerListRoom = 8;

    bool stocked;

    readonly Stack<Sequence> free = new(StartingRoom);

    // Owners' lists of running sequences, handed back when an owner has none left: a pooled object
    // that runs one delayed call per use would otherwise need a fresh list each time it is rebuilt.
    readonly Stack<List<Sequence>> freeOwnerLists = new(StartingRoom);
    List<Sequence> nextFrame = new(StartingRoom), gameSeconds = new(StartingRoom), realSeconds = new(StartingRoom),
        conditions = new(StartingRoom), endOfFrame = new(StartingRoom), physicsStep = new(StartingRoom);

    List<Sequence> spare = new(StartingRoom);
    long physicsTicks;

    public int RunningCount { get; private set; }

    public SequenceHandle Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!CanOwn(owner))
        {
            return default;
        }

        var sequence = Rent(owner);
        sequence.Routine = routine;
        var handle = new SequenceHandle(sequence);
        Advance(sequence);
        return handle;
    }

    public SequenceHandle StartInvoke(Behaviour owner, Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!CanOwn(owner))
        {
            return default;
        }

        var sequence = Rent(owner);
        sequence.Call = action;
        Enqueue(sequence, WaitKind.GameSeconds, runtime.Clock.GameTime + seconds);
        return new SequenceHandle(sequence);
    }

    public void Stop(Sequence sequence)
    {
        if (!sequence.IsRunning)
        {
            return;
        }

        // Left in its queue and dropped there; the generation keeps old handles from touching it.
        sequence.Kind = WaitKind.None;
        ReleaseOwner(sequence);
    }

    public void StopOwnedBy(Behaviour owner)
    {
        var list = owner.RunningSequences;
        while (list is not null && list.Count > 0)
        {
            Stop(list[^1]);
        }
    }

    /// <summary>Step 5's tail: sequences waiting for a physics step.</summary>
    public void ResumePhysicsWaits()
    {
        physicsTicks++;
        ResumeQueue(ref physicsStep);
    }

    /// <summary>Step 7: next-frame, game-time, real-time and condition waits, then due delayed calls.</summary>
    public void ResumeFrameWaits()
    {
        ResumeQueue(ref nextFrame);
        ResumeQueue(ref gameSeconds);
        ResumeQueue(ref realSeconds);
        ResumeQueue(ref conditions);
    }

    /// <summary>Step 9: end-of-frame waits.</summary>
    public void ResumeEndOfFrame() => ResumeQueue(ref endOfFrame);

    void ResumeQueue(ref List<Sequence> queue)
    {
        if (queue.Count == 0)
        {
            return;
        }

        var due = queue;
        queue = spare;
        spare = due;
        var frame = runtime.Clock.FrameCount;
        for (var i = 0; i < due.Count; i++)
        {
            var s = due[i];
            if (!s.IsRunning)
            {
                Recycle(s);
                continue;
            }

            if (!IsDue(s, frame))
            {
                QueueFor(s.Kind).Add(s);
            }
            else if (s.IsRunning)
            {
                Advance(s);
            }
            else
            {
                // Its own condition stopped it (or deactivated its owner): the next step must not run.
                Recycle(s);
            }
        }

        due.Clear();
    }

    bool IsDue(Sequence s, long frame)
    {
        const double Tolerance = 1e-6;
        switch (s.Kind)
        {
            case WaitKind.EndOfFrame:
                return true;
            case WaitKind.PhysicsStep:
                return s.WaitBegan < physicsTicks;
            default:
                if (s.WaitBegan >= frame)
                {
                    return false;
                }

                break;
        }

        return s.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameSeconds => runtime.Clock.GameTime >= s.WakeAt - Tolerance,
            WaitKind.RealSeconds => runtime.Clock.RealTime >= s.WakeAt - Tolerance,
            WaitKind.Until => Ask(s),
            WaitKind.While => !Ask(s),
            _ => false,
        };
    }

    bool Ask(Sequence s)
    {
        try
        {
            return s.Condition!();
        }
        catch (Exception e)
        {
            runtime.ReportException(e, s.Owner);
            Stop(s);
            return false;
        }
    }

    /// <summary>Runs the sequence to its next wait (or the delayed call once) and queues what it yields.</summary>
    void Advance(Sequence s)
    {
        if (s.Call is not null)
        {
            var call = s.Call;
            var owner = s.Owner;
            Finish(s);
            try
            {
                call();
            }
            catch (Exception e)
            {
                runtime.ReportException(e, owner);
            }

            return;
        }

        bool more;
        try
        {
            more = s.Routine!.MoveNext();
        }
        catch (Exception e)
        {
            runtime.ReportException(e, s.Owner);
            more = false;
        }

        if (!s.IsRunning)
        {
            // Stopped from inside its own step; it is in no queue, so it can go back at once.
            Recycle(s);
            return;
        }

        if (!more)
        {
            Finish(s);
            return;
        }

        var yielded = s.Routine!.Current;
        var type = yielded?.GetType();
        if (type == typeof(EndOfFrameWait))
        {
            Enqueue(s, WaitKind.EndOfFrame, 0);
        }
        else if (type == typeof(PhysicsStepWait))
        {
            Enqueue(s, WaitKind.PhysicsStep, 0);
        }
        else if (type == typeof(SecondsWait))
        {
            Enqueue(s, WaitKind.GameSeconds, runtime.Clock.GameTime + ((SecondsWait)yielded!).Seconds);
        }
        else if (yielded is RealSecondsWait real)
        {
            Enqueue(s, WaitKind.RealSeconds, runtime.Clock.RealTime + real.Seconds);
        }
        else if (type == typeof(UntilWait))
        {
            s.Condition = ((UntilWait)yielded!).Condition;
            Enqueue(s, WaitKind.Until, 0);
        }
        else if (type == typeof(WhileWait))
        {
            s.Condition = ((WhileWait)yielded!).Condition;
            Enqueue(s, WaitKind.While, 0);
        }
        else
        {
            Enqueue(s, WaitKind.NextFrame, 0);
        }
    }

    void Enqueue(Sequence s, WaitKind kind, double wakeAt)
    {
        s.Kind = kind;
        s.WakeAt = wakeAt;
        s.WaitBegan = kind == WaitKind.PhysicsStep ? physicsTicks : runtime.Clock.FrameCount;
        QueueFor(kind).Add(s);
    }

    List<Sequence> QueueFor(WaitKind kind) => kind switch
    {
        WaitKind.EndOfFrame => endOfFrame,
        WaitKind.PhysicsStep => physicsStep,
        WaitKind.GameSeconds => gameSeconds,
        WaitKind.RealSeconds => realSeconds,
        WaitKind.Until or WaitKind.While => conditions,
        _ => nextFrame,
    };

    static bool CanOwn(Behaviour owner)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning("a sequence cannot start on an inactive or destroyed object", owner.SceneObject);
            return false;
        }

        return true;
    }

    Sequence Rent(Behaviour owner)
    {
        if (!stocked)
        {
            Stock();
        }

        var s = free.Count > 0 ? free.Pop() : new Sequence(this);
        s.Owner = owner;
        s.Kind = WaitKind.NextFrame;
        var list = owner.RunningSequences ??= freeOwnerLists.Count > 0 ? freeOwnerLists.Pop() : new List<Sequence>(OwnerListRoom);
        s.OwnerSlot = list.Count;
        list.Add(s);
        RunningCount++;
        return s;
    }

    /// <summary>
    /// The first start (during a load) lays in records and owner lists for a busy scene, so the
    /// first crowded moments of play (a run of coins picked up, gates passed) make none.
    /// </summary>
    void Stock()
    {
        stocked = true;
        for (var i = 0; i < StartingRoom; i++)
        {
            free.Push(new Sequence(this));
            freeOwnerLists.Push(new List<Sequence>(OwnerListRoom));
        }
    }

    /// <summary>Ends a sequence that is in no queue, so it can be reused at once.</summary>
    void Finish(Sequence s)
    {
        s.Kind = WaitKind.None;
        ReleaseOwner(s);
        Recycle(s);
    }

    void ReleaseOwner(Sequence s)
    {
        var owner = s.Owner;
        if (owner?.RunningSequences is { } list && s.OwnerSlot >= 0)
        {
            var last = list[^1];
            list[s.OwnerSlot] = last;
            last.OwnerSlot = s.OwnerSlot;
            list.RemoveAt(list.Count - 1);
            RunningCount--;
            if (list.Count == 0)
            {
                owner.RunningSequences = null;
                freeOwnerLists.Push(list);
            }
        }

        s.OwnerSlot = -1;
    }

    void Recycle(Sequence s)
    {
        if (s.Owner is null)
        {
            return;
        }

        s.Generation++;
        s.Owner = null;
        s.Routine = null;
        s.Call = null;
        s.Condition = null;
        free.Push(s);
    }
}
