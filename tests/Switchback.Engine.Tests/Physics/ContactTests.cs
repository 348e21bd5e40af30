/*
 * Checks when the physics world raises OnContact for trigger colliders, and on which objects. Each
 * test builds its own runtime, places triggers and a ball or driven vehicle, steps the physics and
 * then reads what the listeners recorded. ContactLog keeps the colliders in order of arrival,
 * ContactCounter keeps only a number, and Wobble moves gates during the run. Contacts are raised
 * by a step, so a change to the scene is followed by at least one step before its effect is
 * asserted. Positions and sizes are chosen so that a missed contact, a repeated one or a push by a
 * trigger alters a count or a coordinate.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Duplicates are kept, so a contact that begins twice shows as two entries.
    /// </summary>
    sealed class ContactLog : Behaviour
    {
        public readonly List<Collider> Others = [];

        protected internal override void OnContact(Collider other) => Others.Add(other);
    }

    /// <summary>
    /// Counts without storing anything, because a growing list would itself allocate and spoil the
    /// allocation test.
    /// </summary>
    sealed class ContactCounter : Behaviour
    {
        public int Count;

        protected internal override void OnContact(Collider other) => Count++;
    }

    /// <summary>Sweeps its object side to side and grows and shrinks it, each physics tick.</summary>
    sealed class Wobble : Behaviour
    {
        /// <summary>
        /// Must be set before the first tick: the position is rebuilt from Home every time, so a
        /// gate left at the default would jump to the world origin.
        /// </summary>
        public Vector3 Home;
        public Vector3 Side;
        public float Sweep;
        public float Grow;
        float time;

        protected internal override void OnPhysics()
        {
            // Pose and scale follow from the summed time, not from the previous pose, so the
            // object never drifts away from Home. With Sweep 0.6 the offset runs between -0.6 and
            // 0.6 along Side; with Grow 0.3 the scale runs between 0.7 and 1.3.
            time += Clock.FixedStep;
            Transform.Position = Home + Side * (Sweep * MathF.Sin(time * 5f));
            Transform.LocalScale = Vector3.One * (1f + Grow * MathF.Sin(time * 7f));
        }
    }

    /// <summary>
    /// Gates that stand still, sway or change size while the vehicle passes must each report it
    /// once, although their own motion could carry a face back across the ball.
    /// </summary>
    [Fact]
    public void ThirtyTriggersAlongTheRoadEachBeginOnce()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var road = new BentBoxRoad(runtime, 11, pieces: 4);
        var driver = road.AddVehicle(runtime, 0.5f);
        var vehicleLog = driver.SceneObject.AddComponent<ContactLog>();
        var logs = new List<ContactLog>();
        for (var i = 0; i < 30; i++)
        {
            var frame = 8 + i * 4;
            var gate = new SceneObject(runtime, "Gate" + i);
            // The centre is 1 m above the road and the box 3 m tall, so the gate reaches 0.5 m
            // below the surface. Even shrunk to 0.7 it still reaches 0.05 m below, and the ball
            // cannot slip under it.
            var home = road.Centers[frame] + road.Up(frame) * 1f;
            gate.Transform.Position = home;
            gate.Transform.Rotation = MathX.LookRotation(road.Forwards[frame], Vector3.UnitY);
            var box = gate.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 3f, 1f);
            box.IsTrigger = true;
            logs.Add(gate.AddComponent<ContactLog>());
            // The remainder picks the kind of gate: 0 stands still, 1 sways by 0.6 m, 2 changes
            // size by 0.3. A swaying gate is 1.5 m wide to each side, so the road's centre line
            // stays at least 0.9 m inside it.
            if (i % 3 != 0)
            {
                var wobble = gate.AddComponent<Wobble>();
                wobble.Home = home;
                wobble.Side = road.Right(frame);
                wobble.Sweep = i % 3 == 1 ? 0.6f : 0f;
                wobble.Grow = i % 3 == 2 ? 0.3f : 0f;
            }
        }

        runtime.StepSeconds(30f);

        // Comparing whole lists checks that the contact came, that it came once, and that it named
        // the vehicle's sphere.
        Assert.All(logs, log => Assert.Equal([driver.GetComponent<SphereCollider>()!], log.Others));
        Assert.Equal(30, vehicleLog.Others.Count);
        // Thirty entries could still hold one gate twice and lack another; the distinct count
        // rules that out.
        Assert.Equal(30, vehicleLog.Others.Distinct().Count());
    }

    /// <summary>
    /// The ball floats without gravity at the trigger's centre, so the overlap ends only through
    /// what the test does. Each new beginning adds one entry to both logs.
    /// </summary>
    [Fact]
    public void SwitchingATriggerOffAndOnWhileOverlappingBeginsAgain()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var trigger = PhysicsFixture.Box(runtime, Vector3.Zero, new Vector3(4f), name: "Trigger");
        trigger.IsTrigger = true;
        var triggerLog = trigger.SceneObject.AddComponent<ContactLog>();
        var ball = new SceneObject(runtime, "Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<PhysicsBody>().UseGravity = false;
        var ballLog = ball.AddComponent<ContactLog>();

        runtime.Physics.Step(0.02f);
        // The overlap goes on unchanged through this step, so the counts must stay at one.
        runtime.Physics.Step(0.02f);
        Assert.Single(triggerLog.Others);
        Assert.Single(ballLog.Others);

        // No step runs between off and on, so the two steps see the same overlap. The contact
        // counts as new only if the switch itself ended the old one.
        trigger.Enabled = false;
        trigger.Enabled = true;
        runtime.Physics.Step(0.02f);
        Assert.Equal(2, triggerLog.Others.Count);

        // This time a step runs while the whole object is inactive, and the count must go from 2
        // to 3.
        trigger.SceneObject.SetActive(false);
        runtime.Physics.Step(0.02f);
        trigger.SceneObject.SetActive(true);
        runtime.Physics.Step(0.02f);
        Assert.Equal(3, triggerLog.Others.Count);

        // Leaving and coming back is a new contact too.
        ball.Transform.Position = new Vector3(10f, 0f, 0f);
        runtime.Physics.Step(0.02f);
        ball.Transform.Position = Vector3.Zero;
        runtime.Physics.Step(0.02f);
        // The contact may begin only once after the return; a repeat in this step would make the
        // count 5.
        runtime.Physics.Step(0.02f);
        Assert.Equal(4, triggerLog.Others.Count);
        Assert.Equal(4, ballLog.Others.Count);
        Assert.All(ballLog.Others, other => Assert.Same(trigger, other));
    }

    /// <summary>
    /// The obstacle has no collider of its own and hears of contacts through its child part.
    /// </summary>
    [Fact]
    public void PartOfAnObstacleReportsToItsParentAndTriggersDoNotPush()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var obstacle = new SceneObject(runtime, "Obstacle") { Tag = "Obstacle" };
        var parentLog = obstacle.AddComponent<ContactLog>();
        var part = PhysicsFixture.Box(runtime, Vector3.Zero, Vector3.One, obstacle.Transform, "Part");
        part.IsTrigger = true;

        var ball = new SceneObject(runtime, "Ball");
        // The part's top is at y = 0.5 and the ball's lowest point at 0.3, an overlap of 0.2 m. A
        // solid part would push the centre up to 1.0, while a trigger must leave it at 0.8.
        ball.Transform.Position = new Vector3(0f, 0.8f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<PhysicsBody>().UseGravity = false;
        var ballLog = ball.AddComponent<ContactLog>();

        runtime.Physics.Step(0.02f);
        Assert.Single(parentLog.Others);
        // The ball is told of the part's collider, not of the parent that also received the call.
        Assert.Same(part, Assert.Single(ballLog.Others));
        Assert.Equal(0.8f, ball.Transform.Position.Y, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(7f)]
    [InlineData(-13f)]
    public void BodyRestingOnTheRoadDoesNotEnterATriggerLevelWithTheSurface(float tilt)
    {
        var runtime = PhysicsFixture.NewRuntime();
        var rotation = MathX.Euler(0f, 0f, tilt);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // The centre lies half the thickness below the point (0.3, 0.1, 0) along the tilted up
        // direction, so turning the box about its centre leaves its top face passing through that
        // point.
        var road = PhysicsFixture.Box(runtime, new Vector3(0.3f, 0.1f, 0f) - up * 0.5f, new Vector3(20f, 1f, 20f), name: "Road");
        road.Transform.Rotation = rotation;

        // A part sunk to nothing: a flat trigger lying on the road's top.
        var sunk = PhysicsFixture.Box(runtime, new Vector3(0.3f, 0.1f, 0f), new Vector3(4f, 0f, 4f), name: "Sunk");
        sunk.Transform.Rotation = rotation;
        sunk.IsTrigger = true;
        var sunkLog = sunk.SceneObject.AddComponent<ContactLog>();

        var ball = new SceneObject(runtime, "Ball");
        ball.Transform.Position = new Vector3(0.3f, 0.1f, -6f) + up * 0.5f;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        // 350 moves of 0.04 m carry the ball 14 m, from z = -6 to about 8, across the whole
        // trigger between z = -2 and 2 and still on the road, which ends at 10.
        for (var i = 0; i < 350; i++)
        {
            body.MovePosition(ball.Transform.Position + new Vector3(0f, 0f, 0.04f));
            // Pressing down at 9 m/s asks for 0.18 m into the road at every step, so the test
            // covers a body being resolved against the surface, not one merely gliding over it.
            body.Velocity = -up * 9f;
            runtime.Physics.Step(0.02f);
        }

        // Without this check an empty log could also mean that the ball got stuck before reaching
        // the trigger.
        Assert.True(ball.Transform.Position.Z > 6f);
        Assert.Empty(sunkLog.Others);
    }

    [Fact]
    public void DrivingThroughTriggersAllocatesNothingOnceWarm()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var road = new BentBoxRoad(runtime, 4, pieces: 3);
        var driver = road.AddVehicle(runtime, 0.5f);
        var counter = driver.SceneObject.AddComponent<ContactCounter>();
        for (var i = 0; i < 40; i++)
        {
            var frame = 4 + i;
            var gate = new SceneObject(runtime, "Gate" + i);
            gate.Transform.Position = road.Centers[frame] + road.Up(frame);
            var box = gate.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 3f, 1f);
            box.IsTrigger = true;
        }

        // The first two seconds let buffers grow and code paths run once, so that the measured
        // part holds only what recurs.
        runtime.StepSeconds(2f);
        // The counter covers the current thread only. It is read again before the assertions,
        // whose message string allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        runtime.StepSeconds(8f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that contacts really began during the run; zero allocations with no gates passed
        // would prove nothing.
        Assert.True(counter.Count >= 30, $"only {counter.Count} gates passed");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ColliderTurnedIntoATriggerStopsPushingAndBeginsContacts()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var floor = PhysicsFixture.Box(runtime, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), name: "Floor");
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var ball = new SceneObject(runtime, "Ball");
        ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<PhysicsBody>();
        // The floor's top is at y = 0 and the ball already touches it, so this velocity would sink
        // it by at least 0.02 m in one step if nothing held it.
        body.Velocity = new Vector3(0f, -1f, 0f);

        runtime.Physics.Step(0.02f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 4);
        // The ray goes down at z = 3, clear of the ball, so only the floor can answer it.
        Assert.True(runtime.Physics.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, 10f, out _));

        floor.IsTrigger = true;
        // Set again so that the second step starts with the same downward speed as the first,
        // whatever the floor did to it.
        body.Velocity = new Vector3(0f, -1f, 0f);
        runtime.Physics.Step(0.02f);
        Assert.True(ball.Transform.Position.Y < 0.5f);
        // A single entry after both steps also shows that touching the floor while it was solid
        // raised no contact.
        Assert.Single(floorLog.Others);
        Assert.False(runtime.Physics.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, 10f, out _));

        floor.IsTrigger = false;
        Assert.True(runtime.Physics.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, 10f, out _));
        // Switching back and forth must neither drop the floor from the world nor register it
        // twice.
        Assert.Equal(2, runtime.Physics.ColliderCount);
    }

    /// <summary>
    /// However a trigger comes to overlap a resting ball, its contact begins that step, once; the
    /// world keeps the triggers' boxes and must hear of every change. Many triggers stand about,
    /// and one in the middle of the list leaves first, so the list's order shifts under them.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("parent moved")]
    [InlineData("reparented")]
    [InlineData("resized")]
    [InlineData("centre moved")]
    [InlineData("ball grown")]
    [InlineData("enabled")]
    [InlineData("mesh refilled")]
    [InlineData("mesh set")]
    public void TriggerComingToOverlapARestingBallBeginsAtOnce(string change)
    {
        var runtime = PhysicsFixture.NewRuntime();
        PhysicsFixture.Box(runtime, new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), name: "Floor");
        var ball = new SceneObject(runtime, "Ball");
        ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<PhysicsBody>();
        var far = new Vector3(9f, 0.5f, 0f);
        var others = new List<SceneObject>();
        for (var i = 0; i < 20; i++)
        {
            var other = PhysicsFixture.Box(runtime, new Vector3(-9f, 0.5f, i - 10f), Vector3.One, name: "Other" + i);
            other.IsTrigger = true;
            others.Add(other.SceneObject);
        }

        var holder = new SceneObject(runtime, "Holder");
        holder.Transform.Position = far;
        var gate = new SceneObject(runtime, "Gate", holder.Transform);
        Collider trigger;
        Mesh? mesh = null;
        if (change.StartsWith("mesh", StringComparison.Ordinal))
        {
            // A little grid the ball sits in the middle of once it is there.
            mesh = PhysicsFixture.Grid(2);
            // The shift centres the grid on the ball at height 0.4, where it cuts through a ball
            // reaching from 0 to 1. The refilled case starts 9 m away in x and is brought back
            // later by new vertices.
            mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(-1f, 0.4f, -1f) + (change == "mesh refilled" ? new Vector3(9f, 0f, 0f) : Vector3.Zero)).ToArray();
            gate.Transform.Position = Vector3.Zero;
            var meshCollider = gate.AddComponent<MeshCollider>();
            if (change == "mesh refilled")
            {
                meshCollider.Mesh = mesh;
            }

            trigger = meshCollider;
        }
        else
        {
            var box = gate.AddComponent<BoxCollider>();
            // With its centre at x = 0.7 and a width of 0.2 the box begins at 0.6, just beyond the
            // ball's reach of 0.5. Grown to 1 it begins at 0.2 and overlaps.
            box.Size = change == "resized" ? new Vector3(0.2f, 1f, 1f) : Vector3.One;
            trigger = box;
        }

        trigger.IsTrigger = true;
        var log = gate.AddComponent<ContactLog>();
        if (change is "resized" or "centre moved" or "ball grown")
        {
            // At x = 1.3 a unit box begins at 0.8. Moving its centre by -0.4 brings that face to
            // 0.4, and growing the ball to 0.9 reaches past it, so either change alone makes the
            // overlap.
            gate.Transform.Position = new Vector3(change == "resized" ? 0.7f : 1.3f, 0.5f, 0f);
        }

        trigger.Enabled = change != "enabled";
        // Two quiet steps let the world take in the starting state, so the later contact can come
        // only from the change.
        runtime.Physics.Step(0.02f);
        runtime.Physics.Step(0.02f);
        Assert.Empty(log.Others);

        // One trigger in the middle of the list leaves, so the last takes its place.
        others[7].SetActive(false);
        runtime.Physics.Step(0.02f);
        switch (change)
        {
            case "moved":
                gate.Transform.Position = new Vector3(0f, 0.5f, 0f);
                break;
            case "parent moved":
                // Only the holder is touched; the gate's local position stays the same, so the
                // world must notice a move that comes from an ancestor.
                holder.Transform.Position = new Vector3(0f, 0.5f, 0f) - gate.Transform.LocalPosition;
                break;
            case "reparented":
                // The gate goes to the ball's centre as its child and is then released, so by the
                // next step it is no longer part of the ball's object.
                gate.Transform.SetParent(ball.Transform, keepWorld: false);
                gate.Transform.LocalPosition = Vector3.Zero;
                gate.Transform.SetParent(null);
                break;
            case "resized":
                ((BoxCollider)trigger).Size = new Vector3(1f, 1f, 1f);
                break;
            case "centre moved":
                ((BoxCollider)trigger).Center = new Vector3(-0.4f, 0f, 0f);
                break;
            case "ball grown":
                ball.GetComponent<SphereCollider>()!.Radius = 0.9f;
                break;
            case "enabled":
                // Moved while still disabled, so enabling it has to use the new place and not the
                // one it had when it was switched off.
                gate.Transform.Position = new Vector3(0f, 0.5f, 0f);
                trigger.Enabled = true;
                break;
            case "mesh refilled":
                mesh!.Vertices = mesh.Vertices.Select(v => v - new Vector3(9f, 0f, 0f)).ToArray();
                break;
            default:
                ((MeshCollider)trigger).Mesh = mesh;
                break;
        }

        runtime.Physics.Step(0.02f);
        // A single step after the change must be enough, and the neighbours whose order shifted
        // must not be reported in the gate's place.
        Assert.Equal([ball.GetComponent<SphereCollider>()!], log.Others);
        runtime.Physics.Step(0.02f);
        Assert.Single(log.Others);
    }
}
