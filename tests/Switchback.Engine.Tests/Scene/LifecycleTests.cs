/*
 * Pins down the order in which component hooks run over a frame and over an object's life: create,
 * enable, start, physics, frame, disable, destroy. The tests build objects, advance the runtime
 * with Step, and compare the lines that probes wrote to the shared trace. Actions hung on a
 * probe's hooks change the scene in the middle of a pass, to show what such changes affect at once
 * and what waits. Frame numbers matter: the first frame has no physics tick and later ones have
 * one each, so many expected lists depend on how many steps came before.
 */
namespace Switchback.Engine.Tests;

public class LifecycleTests
{
    readonly Runtime runtime = TestRuntime.Create();
    readonly Trace trace = new();

    /// <summary>
    /// Sets the fields only after AddComponent returns. That is early enough for the first hooks
    /// only while a build holds them back, as in BuildTree; outside a build, create and enable run
    /// during attaching. Tests that check those first lines on a live object attach a probe that is
    /// already filled in.
    /// </summary>
    Probe Add(SceneObject obj, string label, bool enabled = true)
    {
        var p = obj.AddComponent<Probe>();
        p.Trace = trace;
        p.Label = label;
        p.Enabled = enabled;
        return p;
    }

    /// <summary>
    /// Builds root "a" (a1, a2 disabled) with child "b" (b1) and grandchild "c" (c1), and root "d"
    /// (d1) inactive, as a scene builder would: the hooks run when the build ends.
    /// </summary>
    (SceneObject A, SceneObject B, SceneObject C, SceneObject D) BuildTree()
    {
        // Holding the hooks lets a2 be disabled and d be deactivated before anything runs, so a2
        // gets create without enable and d1 gets no hook at all.
        runtime.BeginBuild();
        var a = new SceneObject(runtime, "a");
        Add(a, "a1");
        Add(a, "a2", enabled: false);
        var b = new SceneObject(runtime, "b", a.Transform);
        Add(b, "b1");
        var c = new SceneObject(runtime, "c", b.Transform);
        Add(c, "c1");
        var d = new SceneObject(runtime, "d");
        d.SetActive(false);
        Add(d, "d1");
        Assert.Empty(trace.Lines);
        runtime.EndBuild();
        return (a, b, c, d);
    }

    [Fact]
    public void BuildingRunsCreateAndEnableDepthFirstThenStartsAndTicksInCreationOrder()
    {
        var (_, _, _, d) = BuildTree();
        // Create runs even for the disabled a2, because its object is active; only enable depends
        // on the component's own flag. Nothing from d1 appears, since its object is inactive.
        Assert.Equal(["a1.create", "a1.enable", "a2.create", "b1.create", "b1.enable", "c1.create", "c1.enable"], trace.Lines);
        trace.Clear();
        runtime.Step();

        Assert.Equal(
            [
                "a1.start", "b1.start", "c1.start",
                "a1.frame", "b1.frame", "c1.frame",
            ],
            trace.Lines);

        trace.Clear();
        // Create and enable run inside this call, but start waits for the next frame, where it
        // comes ahead of that frame's physics pass.
        d.SetActive(true);
        runtime.Step(2); // frames 2 and 3 each have one physics tick
        Assert.Equal(
            [
                "d1.create", "d1.enable",
                "d1.start", "a1.physics", "b1.physics", "c1.physics", "d1.physics", "a1.frame", "b1.frame", "c1.frame", "d1.frame",
                "a1.physics", "b1.physics", "c1.physics", "d1.physics", "a1.frame", "b1.frame", "c1.frame", "d1.frame",
            ],
            trace.Lines);
    }

    [Fact]
    public void ObjectsMadeDeactivatedAndDestroyedMidFrameFollowTheFrameOrder()
    {
        var (a, b, _, _) = BuildTree();
        runtime.Step();
        var a1 = a.GetComponent<Probe>()!;
        Probe? n = null;
        // The action runs in a1's frame tick, the first of the pass, so whatever it does to b is
        // seen before b1 and c1 would have been ticked.
        a1.OnFrameDo = p =>
        {
            switch (p.Clock.FrameCount)
            {
                case 2:
                    trace.Add("-- a1 makes n, deactivates b");
                    n = runtime.AddProbe(trace, "n");
                    b.SetActive(false);
                    break;
                case 4:
                    trace.Add("-- a1 destroys n later, reactivates b");
                    // Only marks n's object. The mark is carried out after the frame pass, which
                    // is why n.frame still follows in this frame.
                    SceneObject.Destroy(n!.SceneObject);
                    // Enable runs at once, but b1 and c1 get no frame tick in frame 4, although
                    // their places in the pass come after a1. They tick again from frame 5.
                    b.SetActive(true);
                    break;
            }
        };
        trace.Clear();
        runtime.Step(4);

        Assert.Equal(
            [
                // Frame 2: physics, then a1's frame tick acts; b1 and c1 are not ticked; n waits for its start.
                "a1.physics", "b1.physics", "c1.physics", "a1.frame",
                "-- a1 makes n, deactivates b", "n.create", "n.enable", "b1.disable", "c1.disable",
                // Frame 3: n starts before its first tick.
                "n.start", "a1.physics", "n.physics", "a1.frame", "n.frame",
                // Frame 4: n is still ticked in the frame it is marked, and goes at the end of it.
                "a1.physics", "n.physics", "a1.frame",
                "-- a1 destroys n later, reactivates b", "b1.enable", "c1.enable",
                "n.frame", "n.disable", "n.destroy",
                // Frame 5: b1 and c1 tick again without a second create or start.
                "a1.physics", "b1.physics", "c1.physics", "a1.frame", "b1.frame", "c1.frame",
            ],
            trace.Lines);
        Assert.True(n!.IsDestroyed);
        Assert.True(n.SceneObject.IsDestroyed);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndDestroyNowActsAtOnce()
    {
        var (a, b, c, _) = BuildTree();
        runtime.Step();
        trace.Clear();
        var a1 = a.GetComponent<Probe>()!;
        a1.OnFrameDo = _ =>
        {
            // Started before the object is marked, so the sequence is already waiting when the
            // frame ends and can report which state it finds: pending, not destroyed.
            a1.StartSequence(AtEndOfFrame());
            SceneObject.Destroy(a);
            Assert.False(a.IsDestroyed);
            Assert.True(a.IsDestroyPending);
            // Destroys c in the middle of the pass, before c1's turn, so c1 gets disable and
            // destroy straight away and no frame tick. b1 is still ticked, because its object is
            // only due to go at the end of the frame.
            SceneObject.DestroyNow(c);
            Assert.True(c.IsDestroyed);
            a1.OnFrameDo = null;
        };
        runtime.Step();

        Assert.Equal(
            [
                "a1.physics", "b1.physics", "c1.physics", "a1.frame",
                "c1.disable", "c1.destroy",
                "b1.frame",
                // End-of-frame waits still see the object marked for destruction.
                "a1.endOfFrame pending",
                // Disable from the top down, then destroy from the bottom up.
                "a1.disable", "b1.disable", "b1.destroy", "a1.destroy", "a2.destroy",
            ],
            trace.Lines);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        // Destruction also takes the links apart: b no longer lists c as a child, and c no longer
        // points to a parent.
        Assert.Equal(0, b.Transform.ChildCount);
        Assert.Null(c.Transform.Parent);
        Assert.All(a.Components, comp => Assert.True(comp.IsDestroyed));
        Assert.DoesNotContain(a, runtime.Roots);
        trace.Clear();
        // Two further frames show that no destroyed component is left in the physics, frame or
        // start passes.
        runtime.Step(2);
        Assert.Empty(trace.Lines);
        return;

        System.Collections.IEnumerator AtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            trace.Add(a.IsDestroyed ? "a1.endOfFrame destroyed" : a.IsDestroyPending ? "a1.endOfFrame pending" : "a1.endOfFrame alive");
        }
    }

    [Fact]
    public void ComponentsAreDestroyedAloneLaterOrNow()
    {
        var obj = new SceneObject(runtime, "obj");
        var later = Add(obj, "later");
        var now = Add(obj, "now");
        var stays = Add(obj, "stays");
        runtime.Step();
        trace.Clear();

        // Marked before the other component is removed, yet it outlives it: later still gets its
        // frame tick in the coming step and is disabled and destroyed after the pass. The object
        // and its third component are untouched.
        SceneObject.Destroy(later);
        SceneObject.DestroyNow(now);
        Assert.False(later.IsDestroyed);
        Assert.True(now.IsDestroyed);
        runtime.Step();

        Assert.Equal(["now.disable", "now.destroy", "later.frame", "stays.frame", "later.disable", "later.destroy"], trace.Lines.Where(l => !l.EndsWith(".physics")));
        Assert.Equal([stays], obj.Components);
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void ABehaviourSwitchedOffBeforeItsFirstFrameStartsOnlyOnceSwitchedOnAgain()
    {
        var obj = new SceneObject(runtime, "obj");
        var p = obj.Attach(new Probe { Trace = trace, Label = "p" });
        // Create and enable have already run inside Attach, so this adds a disable. The pending
        // start is not lost: it is skipped for two frames and runs in the first frame after the
        // flag is set again.
        p.Enabled = false;
        runtime.Step(2);
        Assert.False(p.HasStarted);
        Assert.DoesNotContain("p.start", trace.Lines);

        p.Enabled = true;
        runtime.Step();
        Assert.Equal(["p.create", "p.enable", "p.disable", "p.enable", "p.start"], trace.Lines.Where(l => !l.EndsWith(".frame") && !l.EndsWith(".physics")));
    }

    [Fact]
    public void AComponentDestroyedAloneStopsItsSequencesAndDelayedCalls()
    {
        var obj = new SceneObject(runtime, "obj");
        var gone = Add(obj, "gone");
        Add(obj, "stays");
        runtime.Step();
        var ticks = 0;
        gone.StartSequence(Forever());
        // The delay outlasts the single step that follows, so ticks is 1 at that point, from the
        // sequence alone. If the call survived the component's destruction it would add 100, which
        // cannot be mistaken for sequence ticks.
        gone.Invoke(() => ticks += 100, 0.05f);
        runtime.Step();
        Assert.Equal(1, ticks);

        SceneObject.DestroyNow(gone);
        runtime.Step(10);
        Assert.Equal(1, ticks);
        return;

        // Never ends by itself, so a count that stays at 1 over ten more frames can only mean that
        // the sequence was stopped with its component.
        System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void EnabledFlagRunsEnableAndDisableAndStartsOnlyOnce()
    {
        var obj = new SceneObject(runtime, "obj");
        // Disabled before it is attached, so create is the only hook to run: start and both ticks
        // wait for the component to be enabled.
        var p = obj.Attach(new Probe { Trace = trace, Label = "p", Enabled = false });
        runtime.Step(2);
        Assert.Equal(["p.create"], trace.Lines);

        p.Enabled = true;
        runtime.Step();
        p.Enabled = false;
        // Repeating the same value changes nothing, so the trace holds a single p.disable.
        p.Enabled = false;
        runtime.Step();
        p.Enabled = true;
        runtime.Step();

        // Steps 1 and 2 add nothing after create. Step 3 starts and ticks, step 4 is spent
        // disabled, and step 5 ticks again without a second start.
        Assert.Equal(
            ["p.create", "p.enable", "p.start", "p.physics", "p.frame", "p.disable", "p.enable", "p.physics", "p.frame"],
            trace.Lines);
        Assert.True(p.HasStarted);
    }

    [Fact]
    public void SwitchingOffInsideCreateSkipsEnableWithoutADisable()
    {
        var obj = new SceneObject(runtime, "obj");
        // The flag is cleared between create and enable. Since enable never ran there is nothing
        // to undo, so no disable is recorded either, and the state still ends as Disabled.
        var p = obj.Attach(new Probe { Trace = trace, Label = "p", OnCreateDo = self => self.Enabled = false });
        runtime.Step();

        Assert.Equal(["p.create"], trace.Lines);
        Assert.Equal(LifeState.Disabled, p.State);
    }

    [Fact]
    public void StartsRunInCreationOrderForObjectsMadeAnywhereInAFrame()
    {
        var maker = runtime.AddProbe(trace, "maker");
        maker.TraceTicks = false;
        maker.OnFrameDo = p =>
        {
            if (p.Clock.FrameCount == 2)
            {
                // Made during the frame pass of frame 2, while y and z come from the sequence at
                // the end of that same frame. All three start together in frame 3, in the order
                // they were made.
                runtime.AddProbe(trace, "x").TraceTicks = false;
                p.StartSequence(LateMaker());
            }
        };
        runtime.Step(3);

        Assert.Equal(
            ["maker.create", "maker.enable", "maker.start", "x.create", "x.enable", "y.create", "y.enable", "z.create", "z.enable", "x.start", "y.start", "z.start"],
            trace.Lines);
        return;

        System.Collections.IEnumerator LateMaker()
        {
            yield return Wait.EndOfFrame;
            runtime.AddProbe(trace, "y").TraceTicks = false;
            var z = new SceneObject(runtime, "z");
            // Deactivated before the probe is attached, so z's create waits for SetActive(true).
            // Its start still lands in the same frame as the others and after theirs.
            z.SetActive(false);
            z.Attach(new Probe { Trace = trace, Label = "z", TraceTicks = false });
            z.SetActive(true);
        }
    }

    [Fact]
    public void TicksSurviveBehavioursAddedAndRemovedDuringThePass()
    {
        var probes = new List<Probe>();
        for (var i = 0; i < 8; i++)
        {
            probes.Add(runtime.AddProbe(trace, $"p{i}"));
        }

        runtime.Step();
        // Changes the set of ticking probes from inside the pass, on both sides of the one
        // running. The pass must neither skip nor repeat a neighbour, and a probe added now must
        // wait for the next frame.
        probes[3].OnFrameDo = _ =>
        {
            SceneObject.DestroyNow(probes[5].SceneObject); // later in the pass: never ticked
            probes[1].Enabled = false; // earlier in the pass: ticked already
            probes[6].Enabled = false;
            probes[6].Enabled = true; // off and on again within the pass: keeps its place
            runtime.AddProbe(trace, "late").TraceTicks = true;
            probes[3].OnFrameDo = null;
        };
        trace.Clear();
        runtime.Step();

        var ticks = trace.Lines.Where(l => l.EndsWith(".frame")).ToList();
        Assert.Equal(["p0.frame", "p1.frame", "p2.frame", "p3.frame", "p4.frame", "p6.frame", "p7.frame"], ticks);
        trace.Clear();
        runtime.Step();
        // Two are gone for good reason: p1 is disabled and p5 destroyed. The late probe has
        // started by now and ticks last.
        Assert.Equal(["p0.frame", "p2.frame", "p3.frame", "p4.frame", "p6.frame", "p7.frame", "late.frame"], trace.Lines.Where(l => l.EndsWith(".frame")));
    }

    [Fact]
    public void ReactivatingRunsEnableAgainButNeverCreateOrStart()
    {
        var (a, _, _, _) = BuildTree();
        runtime.Step();
        trace.Clear();

        a.SetActive(false);
        // The second call finds the object already inactive and runs no hooks, so each probe
        // reports one disable and one enable.
        a.SetActive(false);
        a.SetActive(true);

        Assert.Equal(["a1.disable", "b1.disable", "c1.disable", "a1.enable", "b1.enable", "c1.enable"], trace.Lines);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDeactivatesAndBackReactivates()
    {
        var (a, _, _, d) = BuildTree();
        runtime.Step();
        trace.Clear();

        // The flag of a itself stays on; it is inactive only because its new parent is. Moving it
        // back to the root is therefore enough to run enable again, without a SetActive call.
        a.Transform.SetParent(d.Transform);
        Assert.False(a.ActiveInHierarchy);
        a.Transform.SetParent(null);

        Assert.Equal(["a1.disable", "b1.disable", "c1.disable", "a1.enable", "b1.enable", "c1.enable"], trace.Lines);
    }

    [Fact]
    public void TemplateCopiesGetHooksOnlyOnceBuiltAndPrototypesNever()
    {
        // The builder sets the probe's fields after AddComponent, which works because a copy's
        // hooks wait until the whole copy, child included, is built. Coin.create appears with its
        // label for that reason.
        var template = new ObjectTemplate("Coin", obj =>
        {
            var p = obj.AddComponent<Probe>();
            p.Trace = trace;
            p.Label = obj.Name;
            p.TraceTicks = false;
            var child = new SceneObject(obj.Runtime, "Shine", obj.Transform);
            child.Attach(new Probe { Trace = trace, Label = "Shine", TraceTicks = false });
        });

        // The prototype is made once and then reused, as the identity check shows. It carries real
        // components, but none of their hooks run.
        var prototype = template.Prototype;
        Assert.Same(prototype, template.Prototype);
        Assert.Equal("Coin", prototype.Name);
        Assert.NotNull(prototype.GetComponent<Probe>());
        Assert.Empty(trace.Lines);

        var copy = template.Instantiate(new System.Numerics.Vector3(1, 2, 3), MathX.Euler(0, 90, 0));
        runtime.Step();

        Assert.Equal("Coin", copy.Name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(["Coin.create", "Coin.enable", "Shine.create", "Shine.enable", "Coin.start", "Shine.start"], trace.Lines);
    }

    [Theory]
    [InlineData("create")]
    [InlineData("enable")]
    [InlineData("start")]
    [InlineData("physics")]
    [InlineData("frame")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void AFaultingHookIsLoggedAndTheOthersStillRun(string hook)
    {
        // With rethrow off, a fault in a hook is logged and the pass goes on, which is what this
        // test needs to look at.
        var lenient = TestRuntime.Create(rethrow: false);
        Action<Probe> fault = _ => throw new InvalidOperationException($"{hook} fault");
        var bad = new Probe { Trace = trace, Label = "bad" };
        // The switch is used for its assignments and its value is discarded. An unknown hook name
        // throws, so a mistyped case cannot pass without testing anything.
        _ = hook switch
        {
            "create" => bad.OnCreateDo = fault,
            "enable" => bad.OnEnableDo = fault,
            "start" => bad.OnStartDo = fault,
            "physics" => bad.OnPhysicsDo = fault,
            "frame" => bad.OnFrameDo = fault,
            "disable" => bad.OnDisableDo = fault,
            "destroy" => bad.OnDestroyDo = fault,
            _ => throw new ArgumentException(hook),
        };

        // Both on one object, the faulting one first: one switch-off or destroy reaches them both.
        Log.ClearCapture();
        var obj = new SceneObject(lenient, "obj");
        obj.Attach(bad);
        obj.Attach(new Probe { Trace = trace, Label = "good" });
        lenient.Step(2);
        obj.SetActive(false);
        obj.SetActive(true);
        SceneObject.Destroy(obj);
        lenient.Step();

        Assert.Equal(
            ["good.create", "good.enable", "good.start", "good.disable", "good.enable", "good.disable", "good.destroy"],
            trace.For("good").Where(l => !l.EndsWith(".frame") && !l.EndsWith(".physics")));
        // Frames 1 and 2 come from Step(2) and frame 3 from the last step, in which the marked
        // object is still ticked. That makes three frame ticks, and two physics ticks because the
        // first frame has none.
        Assert.Equal(3, trace.For("good").Count(l => l == "good.frame"));
        Assert.Equal(2, trace.For("good").Count(l => l == "good.physics"));

        // Each call that faulted is logged once, with its message.
        var faulted = trace.For("bad").Count(l => l == $"bad.{hook}");
        // The number of calls depends on the hook: the healthy probe starts once but has three
        // frame ticks. The lower bound makes sure that the fault was reached at all.
        Assert.InRange(faulted, 1, 3);
        Assert.Equal(faulted, Log.Captured.Count(e => e.Level == LogLevel.Error && e.Text.Contains($"{hook} fault", StringComparison.Ordinal)));
    }

    [Fact]
    public void AComponentOnAnObjectNeverActiveGetsNoDestroyHook()
    {
        // Here d has been inactive since before its first component was added, so create never ran
        // for d1, late or now. Components that were never created are destroyed without disable or
        // destroy hooks, both alone and with their object.
        var (_, _, _, d) = BuildTree();
        var late = Add(d, "late");
        var now = Add(d, "now");
        runtime.Step();
        trace.Clear();

        SceneObject.DestroyNow(now);
        SceneObject.Destroy(late);
        runtime.Step();
        SceneObject.Destroy(d);
        runtime.Step();

        Assert.True(now.IsDestroyed && late.IsDestroyed && d.IsDestroyed);
        Assert.DoesNotContain(trace.Lines, l => l.EndsWith(".destroy") || l.EndsWith(".disable") || l.EndsWith(".create"));
    }

    [Fact]
    public void DestructionAskedByDestroyHooksHappensInTheSamePass()
    {
        var first = new SceneObject(runtime, "first");
        var second = new SceneObject(runtime, "second");
        var third = new SceneObject(runtime, "third");
        var part = Add(third, "part");
        // Each destroy hook marks the next victim while pending destructions are being carried
        // out. One step must finish the whole chain, from first to second to part, and leave third
        // alive because only its component was marked.
        Add(first, "first").OnDestroyDo = _ => SceneObject.Destroy(second);
        Add(second, "second").OnDestroyDo = _ => SceneObject.Destroy(part);
        runtime.Step();
        trace.Clear();

        SceneObject.Destroy(first);
        // Marking the object twice is harmless: the trace shows one disable and one destroy for
        // it.
        SceneObject.Destroy(first);
        runtime.Step();

        Assert.True(first.IsDestroyed && second.IsDestroyed && part.IsDestroyed);
        Assert.False(third.IsDestroyed);
        Assert.Equal(
            ["first.disable", "first.destroy", "second.disable", "second.destroy", "part.disable", "part.destroy"],
            trace.Lines.Where(l => !l.EndsWith(".frame") && !l.EndsWith(".physics")));
    }

    [Fact]
    public void TemplatePrototypesAreNotFoundInTheScene()
    {
        var template = new ObjectTemplate("Car", obj => obj.AddComponent<Probe>());
        // Forces the prototype into existence before the search, so that it could be found by
        // mistake. Even with inactive objects included, only the live copy's probe may come back.
        _ = template.Prototype;
        var live = template.Instantiate();

        Assert.Equal([live.GetComponent<Probe>()!], runtime.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Same(live.GetComponent<Probe>(), runtime.FindObjectOfType<Probe>(includeInactive: true));
    }
}
