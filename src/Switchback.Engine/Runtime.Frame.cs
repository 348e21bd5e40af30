namespace Switchback.Engine;

// The frame loop: one place owns the order of a frame.
public sealed partial class Runtime
{
    /// <summary>One frame of <see cref="VirtualFrameStep"/> seconds.</summary>
    public void Step() => Tick(VirtualFrameStep);

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="VirtualFrameStep"/> seconds.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Tick(VirtualFrameStep);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (virtual) time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / VirtualFrameStep - 1e-4f));

    /// <summary>
    /// One frame, in order:
    /// 1. advance the clock;
    /// 2. apply a pending scene load;
    /// 3. sample input, and route the pointer to UI buttons;
    /// 4. OnStart for behaviours that have not started, in creation order, then the completion of
    ///    the work they handed aside;
    /// 5. physics ticks while a fixed step is due: OnPhysics, the physics step with its contacts,
    ///    then sequences waiting for a physics step;
    /// 6. OnFrame;
    /// 7. next-frame, game-time, real-time and condition waits, due delayed calls, the main-thread queue;
    /// 8. render;
    /// 9. end-of-frame waits;
    /// 10. destroy what was marked for destruction.
    /// </summary>
    public void Tick(float unscaledDelta)
    {
        current = this;
        TimingAtFrameStart = new FrameTiming(Clock.GameTime, Clock.RealTime, Clock.PhysicsTime, Clock.FrameCount, physicsAccumulator);

        // The clock first, so waits begun by the new scene's hooks count from this frame.
        Clock.BeginFrame(unscaledDelta);

        if (pendingScene is not null)
        {
            ApplySceneLoad();
        }

        Input.Advance(InputSource);
        UI.Route(this);
        InputRouted?.Invoke();

        RunStarts();

        // What the starts handed to other cores is in place before anything reads it.
        CompleteAside();

        physicsAccumulator += Clock.FrameDelta;
        var step = Clock.FixedStep;
        while (physicsAccumulator >= step - 1e-7)
        {
            physicsAccumulator -= step;
            Clock.InPhysicsTick = true;
            Clock.AdvancePhysics();
            RunHook(HookMask.Physics);
            Physics.Step(step);
            Scheduler.ResumePhysicsWaits();
            Clock.InPhysicsTick = false;
        }

        RunHook(HookMask.Frame);

        Scheduler.ResumeFrameWaits();

        // Stored files written aside since the last frame: a failure reaches the player from here.
        Writes.Complete();

        // Only what was queued before the drain began: work that posts more runs next frame.
        for (var n = mainThreadQueue.Count; n > 0 && mainThreadQueue.TryDequeue(out var action); n--)
        {
            Guard(action);
        }

        Renderer.Render(this);
        Audio.Update(Voices);

        Scheduler.ResumeEndOfFrame();

        FlushDestroyed();
    }

    /// <summary>
    /// Raised every frame right after input sampling and UI routing (step 3), with the input as the
    /// game will read it: a recorder takes it down here, a playback puts it back.
    /// </summary>
    public event Action? InputRouted;

    /// <summary>The clock and the physics phase as they stood before this frame began.</summary>
    public FrameTiming TimingAtFrameStart { get; private set; }

    /// <summary>Sets the clock and the physics phase, so a recorded stretch can be played from where it began.</summary>
    public void RestoreTiming(FrameTiming timing)
    {
        Clock.Restore(timing.GameTime, timing.RealTime, timing.PhysicsTime, timing.FrameCount);
        physicsAccumulator = timing.PhysicsAccumulator;
    }

    void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        if (startQueue.Count > 1)
        {
            startQueue.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }

        // Behaviours enabled by a start join the end of this pass.
        inStartPass = true;
        try
        {
            for (var i = 0; i < startQueue.Count; i++)
            {
                var b = startQueue[i];
                if (b.HasStarted || b.State != LifeState.Enabled)
                {
                    continue;
                }

                b.HasStarted = true;
                if ((b.Hooks & HookMask.Start) != 0)
                {
                    try
                    {
                        b.OnStart();
                    }
                    catch (Exception e)
                    {
                        ReportException(e, b);
                    }
                }
            }
        }
        finally
        {
            inStartPass = false;
            startQueue.Clear();
        }
    }

    bool inStartPass;

    /// <summary>
    /// Runs <paramref name="job"/> on other cores while the start pass goes on, and completes it on
    /// this thread at the end of the pass, before the physics ticks; jobs complete in the order they
    /// were handed. Outside the start pass, or with <see cref="RuntimeOptions.WorkAside"/> off, the
    /// job runs and completes at once. A start hook later in the same pass must not read what a job
    /// has yet to complete (or calls <see cref="CompleteAside"/> first).
    /// </summary>
    public void HandAside(IAsideJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (!inStartPass || !workAside)
        {
            job.Run();
            job.Complete();
            return;
        }

        aside.Hand(job);
    }

    /// <summary>Whether jobs handed aside are still to complete.</summary>
    public bool AsidePending => aside.Pending > 0;

    /// <summary>Finishes and completes every job handed aside, at once.</summary>
    public void CompleteAside()
    {
        if (aside.Pending > 0)
        {
            aside.CompleteAll(e => ReportException(e, null));
        }
    }

    void RunHook(HookMask hook)
    {
        behaviours.Prepare();
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.Listed || !b.HasStarted || (b.Hooks & hook) == 0)
            {
                continue;
            }

            try
            {
                if (hook == HookMask.Frame)
                {
                    b.OnFrame();
                }
                else
                {
                    b.OnPhysics();
                }
            }
            catch (Exception e)
            {
                ReportException(e, b);
            }
        }
    }

    /// <summary>Runs <c>OnBeforeRender</c> on the behaviours of an object a camera is about to draw.</summary>
    public void NotifyBeforeRender(SceneObject obj, Camera camera)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { State: LifeState.Enabled } b && (b.Hooks & HookMask.BeforeRender) != 0)
            {
                try
                {
                    b.OnBeforeRender(camera);
                }
                catch (Exception e)
                {
                    ReportException(e, b);
                }
            }
        }
    }
}
