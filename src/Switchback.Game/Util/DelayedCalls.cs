using System.Collections;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Runs call-later and call-repeatedly jobs for other components. Each job is a sequence on the
/// tools' own object, which survives scene loads, so a job goes on when the component that asked
/// for it is disabled, destroyed or reloaded away.
/// </summary>
/// <remarks>
/// A job's first step runs inside the call that starts it. Its wait instruction is handed to the
/// scheduler as it is, which already reads it as the tools promise: end of frame, physics step,
/// game-time seconds, until and while by exact kind, real-time seconds also by derived kind, and
/// anything else (or none) as the next frame; each wait starts afresh when it is reached.
/// </remarks>
public class DelayedCalls : Singleton<DelayedCalls>
{
    readonly List<(Action Method, object? Wait, SequenceHandle Handle)> delayedCalls = [];

    protected override void OnStart()
    {
        if (Instance != this)
        {
            return;
        }

        Transform.SetParent(null, keepWorld: true);
        SceneObject.KeepAcrossLoads();
    }

    /// <summary>Calls <paramref name="methodToCall"/> once, after one wait of <paramref name="waitType"/>.</summary>
    public SequenceHandle DelayedCall(Action methodToCall, object? waitType)
    {
        ArgumentNullException.ThrowIfNull(methodToCall);
        var handle = StartSequence(WaitDelayedCall(methodToCall, waitType));
        delayedCalls.RemoveAll(static c => !c.Handle.IsRunning);
        if (handle.IsRunning)
        {
            delayedCalls.Add((methodToCall, waitType, handle));
        }

        return handle;
    }

    /// <summary>
    /// A delayed call of <paramref name="seconds"/> of game time on the live tools, so it outlives its
    /// caller. False when the scene has no tools: the caller then keeps the call itself.
    /// </summary>
    public static bool TryDelayedCall(Action methodToCall, float seconds, out SequenceHandle handle)
    {
        var tools = Instance;
        if (!tools.IsAlive())
        {
            handle = default;
            return false;
        }

        handle = tools.DelayedCall(methodToCall, Wait.Seconds(seconds));
        return true;
    }

    /// <summary>
    /// Stops the running delayed calls started with this callback and this wait instruction (the
    /// same wait object). Keeping the handle <see cref="DelayedCall"/> returns is the surer way.
    /// </summary>
    public void StopDelayedCall(Action methodToCall, object? waitType)
    {
        foreach (var call in delayedCalls)
        {
            if (call.Method == methodToCall && ReferenceEquals(call.Wait, waitType))
            {
                call.Handle.Stop();
            }
        }

        delayedCalls.RemoveAll(static c => !c.Handle.IsRunning);
    }

    /// <summary>
    /// Calls <paramref name="methodToCall"/>, waits, and again, until <paramref name="killSwitchPredicate"/>
    /// (asked before every call) returns true; then <paramref name="onFinishCall"/>.
    /// </summary>
    public SequenceHandle InfiniteLoop(Action methodToCall, object? waitType, Func<bool>? killSwitchPredicate = null, Action? onFinishCall = null)
    {
        ArgumentNullException.ThrowIfNull(methodToCall);
        return StartSequence(WaitInfiniteLoop(methodToCall, waitType, killSwitchPredicate, onFinishCall));
    }

    /// <summary>
    /// Calls <paramref name="methodToCall"/> with the progress so far, counted in real frame time over
    /// <paramref name="duration"/>: values below 1, then exactly 1 once, then <paramref name="onFinishCall"/>.
    /// </summary>
    public SequenceHandle Timer(float duration, Action<float> methodToCall, object? waitType, Action? onFinishCall = null)
    {
        ArgumentNullException.ThrowIfNull(methodToCall);
        return StartSequence(WaitTimer(duration, methodToCall, waitType, onFinishCall));
    }

    internal static IEnumerator WaitDelayedCall(Action methodToCall, object? waitType)
    {
        yield return waitType;
        methodToCall();
    }

    internal static IEnumerator WaitInfiniteLoop(Action methodToCall, object? waitType, Func<bool>? killSwitchPredicate, Action? onFinishCall)
    {
        while (true)
        {
            if (killSwitchPredicate is not null && killSwitchPredicate())
            {
                onFinishCall?.Invoke();
                yield break;
            }

            methodToCall();
            yield return waitType;
        }
    }

    internal IEnumerator WaitTimer(float duration, Action<float> methodToCall, object? waitType, Action? onFinishCall)
    {
        var timer = 0f;
        while (true)
        {
            // One real frame's worth per step, whatever the wait is.
            timer += Clock.UnscaledDelta / duration;
            if (!(timer < 1f))
            {
                break;
            }

            methodToCall(timer);
            yield return waitType;
        }

        methodToCall(1f);
        onFinishCall?.Invoke();
    }

    /// <summary>Calls <paramref name="methodToCall"/> <paramref name="count"/> times, each followed by its wait, then <paramref name="onFinishCall"/>.</summary>
    internal static IEnumerator WaiteNumberOfTimes(int count, Action methodToCall, object? waitType, Action? onFinishCall)
    {
        while (count != 0)
        {
            methodToCall();
            yield return waitType;
            count--;
        }

        onFinishCall?.Invoke();
    }
}
