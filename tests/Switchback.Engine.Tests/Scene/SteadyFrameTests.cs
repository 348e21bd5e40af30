/*
 * Builds scenes, steps them until pools and caches are warm, then compares the current thread's
 * allocated-byte counter before and after more frames and demands a difference of zero. The small
 * behaviours above the tests are the load: they turn and move objects, cycle through waits, re-arm
 * delayed calls, toggle objects and run lookups. One test measures a long steady run, the other
 * the first activation of objects made by a scene reload. Order matters in both: warm up, read the
 * counter, step, read it again, and only then run assertions that may allocate themselves.
 */
using System.Collections;
using System.Numerics;

namespace Switchback.Engine.Tests;

/// <summary>
/// Once warm, a frame of a busy scene allocates nothing: no closures, boxing, enumerators or list
/// growth in the loop, the hooks, the scheduler, transforms, physics or input.
/// </summary>
public class SteadyFrameTests
{
    /// <summary>
    /// Changes its transform in both hooks and reads world-space values straight after the turn, so
    /// the measured frames include reads that follow a change. Seen adds up the results.
    /// </summary>
    sealed class Spinner : Behaviour
    {
        public float Speed = 90f;
        public Vector3 Seen;

        protected internal override void OnFrame()
        {
            Transform.Rotate(Vector3.UnitY, Speed * Clock.Delta);
            Seen += Transform.TransformPoint(Vector3.UnitZ) + Transform.Forward;
            if (Input.PointerHeld)
            {
                Seen += new Vector3(Input.PointerPosition, 0f);
            }
        }

        protected internal override void OnPhysics() => Transform.LocalPosition += new Vector3(0f, 0f, Clock.Delta);
    }

    /// <summary>Loops through every wait kind with wait objects made once, and re-arms a delayed call.</summary>
    sealed class Sequencer : Behaviour
    {
        /// <summary>
        /// The same two instances are yielded on each turn of Loop, so their delay has to count
        /// afresh from each yield.
        /// </summary>
        readonly SecondsWait seconds = Wait.Seconds(0.05f);
        readonly RealSecondsWait realSeconds = Wait.RealSeconds(0.03f);
        UntilWait? until;
        WhileWait? whileWait;
        Action? rearm;
        /// <summary>
        /// Advanced once per frame and read by both conditions. If the until wait begins at 4 it
        /// holds until 6, and the while wait after it then holds until 8.
        /// </summary>
        int frames;
        public int Invoked;

        /// <summary>
        /// The two lambdas and the Rearm delegate are created here, during warm-up, and kept in
        /// fields. Passing the method name to Invoke in Rearm would create a new delegate on each
        /// call and break the zero.
        /// </summary>
        protected internal override void OnStart()
        {
            until = Wait.Until(() => frames % 3 == 0);
            whileWait = Wait.While(() => frames % 4 != 0);
            rearm = Rearm;
            StartSequence(Loop());
            Invoke(rearm, 0.1f);
        }

        protected internal override void OnFrame() => frames++;

        /// <summary>
        /// Schedules itself again from inside its own call, so one delayed call stays pending per
        /// Sequencer. The final RunningSequences check counts on that.
        /// </summary>
        void Rearm()
        {
            Invoked++;
            Invoke(rearm!, 0.1f);
        }

        IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return seconds;
                yield return Wait.EndOfFrame;
                yield return Wait.PhysicsStep;
                yield return realSeconds;
                yield return until;
                yield return whileWait;
            }
        }
    }

    /// <summary>Switches a child object and a sibling component off and on now and then.</summary>
    sealed class Toggler : Behaviour
    {
        /// <summary>
        /// Both fields must be set before the first frame whose number divides by 5 or 7, since
        /// OnFrame uses them without a null check. Target must not be this object or a parent of
        /// it, or switching it off would silence the Toggler too.
        /// </summary>
        public SceneObject? Target;
        public Behaviour? Component;

        protected internal override void OnFrame()
        {
            // Lookups game code makes every frame.
            _ = SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
            _ = SceneObject.GetComponentInParent<Camera>();
            _ = Runtime.Find("nobody");
            _ = Runtime.FindWithTag("Player");
            _ = Runtime.FindObjectOfType<Camera>();
            // The periods 7 and 5 share no factor, so the two switches drift against each other
            // and meet on every 35th frame; over time each on/off combination occurs.
            if (Clock.FrameCount % 7 == 0)
            {
                Target!.SetActive(!Target.ActiveSelf);
            }

            if (Clock.FrameCount % 5 == 0)
            {
                Component!.Enabled = !Component.Enabled;
            }
        }
    }

    /// <summary>Runs one short delayed call each time it is switched on, as a pooled gate does when passed.</summary>
    sealed class OneShot : Behaviour
    {
        readonly Action done;
        public int Calls;

        // Made with the component, so the measure sees only the engine's side of the call.
        public OneShot() => done = () => Calls++;

        protected internal override void OnEnable() => Invoke(done, 0.05f);
    }

    /// <summary>
    /// The first load warms the pools by switching on 20 objects and letting their calls fire. The
    /// reload then builds 20 new ones, and the measurement covers their first activation.
    /// </summary>
    [Fact]
    public void FreshObjectsAfterAReloadRunTheirFirstDelayedCallWithoutAllocating()
    {
        var runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        var shots = new List<OneShot>();
        runtime.AddScene("Shots", rt =>
        {
            // The loader runs again on reload. Without this the list would still hold the previous
            // scene's objects beside the new ones.
            shots.Clear();
            for (var i = 0; i < 20; i++)
            {
                var obj = new SceneObject(rt, "shot" + i);
                shots.Add(obj.AddComponent<OneShot>());
                obj.SetActive(false);
            }
        });
        runtime.LoadScene("Shots");
        runtime.Step();
        foreach (var shot in shots)
        {
            shot.SceneObject.SetActive(true);
        }

        runtime.Step(10);
        runtime.ReloadScene();
        runtime.Step();

        // The new scene's objects, switched on for the first time.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var shot in shots)
        {
            shot.SceneObject.SetActive(true);
        }

        runtime.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Exactly one call each: the one from the measured activation. Anything scheduled before
        // the loader's SetActive(false) must have been dropped.
        Assert.All(shots, s => Assert.Equal(1, s.Calls));
    }

    /// <summary>
    /// Each root carries a child, and each tenth root also gets a Sequencer and a Toggler, so 100
    /// objects give 10 of each. The Toggler is aimed at the child and the child's Spinner, leaving
    /// the root running.
    /// </summary>
    static Runtime BuildScene(int objects)
    {
        var runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        var input = new ManualInput();
        runtime.InputSource = input;
        runtime.AddScene("Steady", rt =>
        {
            for (var i = 0; i < objects; i++)
            {
                var root = new SceneObject(rt, $"root{i}");
                root.Transform.Position = new Vector3(i, 0f, 0f);
                root.AddComponent<Spinner>();
                var child = new SceneObject(rt, "child", root.Transform);
                child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                var spinner = child.AddComponent<Spinner>();
                if (i % 10 == 0)
                {
                    root.AddComponent<Sequencer>();
                    var toggler = root.AddComponent<Toggler>();
                    toggler.Target = child;
                    toggler.Component = spinner;
                }
            }

            var ground = new SceneObject(rt, "ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
            var ball = new SceneObject(rt, "ball");
            ball.Transform.Position = new Vector3(0f, 3f, 0f);
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            ball.AddComponent<PhysicsBody>().Velocity = new Vector3(0f, 0f, 2f);
        });
        runtime.LoadScene("Steady");
        // A held pointer makes the input branch in Spinner.OnFrame run during the measured frames.
        input.Hold(new Vector2(100f, 200f));
        return runtime;
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        var runtime = BuildScene(100);
        runtime.Step(300); // warm: pools, list capacities, first-use type caches

        var before = GC.GetAllocatedBytesForCurrentThread();
        runtime.Step(600);
        // Taken before the lookups and assertions below, whose own allocations would otherwise be
        // counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var sequencers = runtime.FindObjectsOfType<Sequencer>();
        // Shows that the zero was not reached by idling: the delayed calls really kept firing.
        Assert.All(sequencers, s => Assert.True(s.Invoked > 50));
        // Two per Sequencer, the endless Loop and the pending delayed call, so 10 sequencers give
        // 20. A higher number would mean leaked records, a lower one a sequence that died.
        Assert.Equal(sequencers.Count * 2, runtime.RunningSequences);
    }
}
