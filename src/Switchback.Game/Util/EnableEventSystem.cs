using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Raises designer-wired events when enabled and after two delays. The delayed raises run on the
/// delayed-call tools, and disabling cancels both that are still pending.
/// </summary>
public class EnableEventSystem : Behaviour
{
    /// <summary>Raised when the object is enabled.</summary>
    public List<Action>? EnabledEvent = [];

    /// <summary>Raised <see cref="amountOfDelay"/> seconds of game time after enabling.</summary>
    public List<Action>? DelayedEnabledEvent = [];

    /// <summary>Raised <see cref="secondAmountOfDelay"/> seconds of game time after enabling.</summary>
    public List<Action>? SecondDelayedEnabledEvent = [];

    public float amountOfDelay;

    public float secondAmountOfDelay;

    SequenceHandle sequence1;
    SequenceHandle sequence2;
    Action? raiseDelayed;
    Action? raiseSecondDelayed;

    protected override void OnEnable()
    {
        raiseDelayed ??= () => Raise(DelayedEnabledEvent);
        raiseSecondDelayed ??= () => Raise(SecondDelayedEnabledEvent);

        Raise(EnabledEvent);
        sequence1 = DelayedCall(raiseDelayed, amountOfDelay);
        sequence2 = DelayedCall(raiseSecondDelayed, secondAmountOfDelay);
    }

    protected override void OnDisable()
    {
        // Each stop is tried on its own, so a failing first one cannot leave the second raise pending.
        try
        {
            sequence1.Stop();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }

        try
        {
            sequence2.Stop();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    SequenceHandle DelayedCall(Action raise, float seconds)
    {
        if (DelayedCalls.TryDelayedCall(raise, seconds, out var handle))
        {
            return handle;
        }

        // A scene without the tools still gets its delayed events, run on this behaviour instead.
        return StartSequence(DelayedCalls.WaitDelayedCall(raise, Wait.Seconds(seconds)));
    }

    /// <summary>Calls a designer-wired event's listeners in order; a missing or empty event does nothing.</summary>
    public static void Raise(List<Action>? designerEvent)
    {
        if (designerEvent is null)
        {
            return;
        }

        // By index: a listener may add to or remove from the list it is called from.
        for (var i = 0; i < designerEvent.Count; i++)
        {
            designerEvent[i]();
        }
    }
}
