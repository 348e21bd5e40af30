/*
 * Checks how a moving body is held by solid colliders: resting, driving, falling fast, jumping
 * far, and reacting when the world changes around it. Each test builds a fresh runtime with a
 * floor, mesh or bent road, gives a sphere a PhysicsBody, steps, and compares the sphere's centre
 * with a position worked out from the geometry. On level ground at height h that centre must be at
 * h + Radius. Several tests run steps before making a change, so that a body relying on shapes it
 * gathered earlier would be caught. Others look directly at the body's Nearby list to bound how
 * much it gathers.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Physics;

public class PhysicsBodyTests
{
    const float Radius = 0.5f;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void BodyDrivenAlongABentBoxRoadStaysOnItWithoutSpikes(int seed)
    {
        var runtime = PhysicsFixture.NewRuntime();
        var road = new BentBoxRoad(runtime, seed);
        var driver = road.AddVehicle(runtime, Radius);
        var steps = 0;
        var worstGap = 0f;
        var worstRise = float.NegativeInfinity;
        var slowest = float.PositiveInfinity;
        var last = driver.Transform.Position;
        // The hook runs before each move and so sees the result of the step before. It measures
        // against the last position, which is why that is updated even during the skipped first
        // steps.
        driver.BeforeMove = () =>
        {
            var position = driver.Transform.Position;
            // The first few steps are left out so that settling onto the road is not measured as a
            // gap or a jump.
            if (steps > 5)
            {
                Assert.True(runtime.Physics.Raycast(position, -Vector3.UnitY, 5f, out _), $"no road under the body at step {steps}");
                // The gap is negative when the ball has sunk in, so its size is taken; hovering
                // and sinking count alike.
                worstGap = MathF.Max(worstGap, MathF.Abs(GapToRoad(road, position)));
                worstRise = MathF.Max(worstRise, (position.Y - last.Y) / runtime.Clock.FixedStep);
                // Only horizontal distance counts, so a slope or a fall cannot hide a ball that
                // catches on a seam between boxes.
                slowest = MathF.Min(slowest, new Vector2(position.X - last.X, position.Z - last.Z).Length() / runtime.Clock.FixedStep);
            }

            last = position;
            steps++;
        };

        // Counts moves through the hook instead of calls to Step, so the number measured does not
        // depend on how many physics ticks one call runs.
        while (steps < 2000)
        {
            runtime.Step();
        }

        Assert.True(worstGap <= 1e-3f, $"gap to the road reached {worstGap * 1000f:0.000} mm");
        Assert.True(worstRise <= 0.5f, $"moved up at {worstRise:0.000} m/s");

        // No seam held it back, and it went the distance (440 m).
        Assert.True(slowest >= 10f, $"slowed to {slowest:0.00} m/s");
        Assert.True(driver.Frame * road.BoxLength > 400f, $"only {driver.Frame * road.BoxLength:0.0} m along the road");
    }

    /// <summary>Distance from the ball's surface to the nearest road face it is in front of.</summary>
    static float GapToRoad(BentBoxRoad road, Vector3 center)
    {
        // One list takes the triangles of all pieces within 2 m of the centre on each axis, so a
        // ball over a seam is measured against both neighbours.
        var shapes = new ShapeList();
        foreach (var piece in road.Pieces)
        {
            piece.Refresh();
            piece.GatherShapes(center - new Vector3(2f), center + new Vector3(2f), shapes);
        }

        var nearest = float.PositiveInfinity;
        for (var i = 0; i < shapes.Count; i++)
        {
            ref var s = ref shapes[i];
            // Faces that look away from the centre, such as a box's underside, are passed over;
            // they could otherwise give a distance to a surface the ball does not rest on.
            if (Vector3.Dot(center - s.A, s.N) >= 0f)
            {
                nearest = MathF.Min(nearest, Vector3.Distance(center, Geometry.ClosestPointOnTriangle(center, s.A, s.B, s.C)));
            }
        }

        // With the centre 0.499 m from the face this gives -0.001. If no face was found the result
        // is infinity, which fails the caller's limit instead of passing unnoticed.
        return nearest - Radius;
    }

    [Fact]
    public void DrivingOffTheEdgeFalls()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var road = new BentBoxRoad(runtime, 3, pieces: 1);
        var driver = road.AddVehicle(runtime, Radius);
        // The sideways drift takes the vehicle off the single piece of road, after which nothing
        // may hold it up.
        driver.Drift = 0.6f;
        runtime.StepSeconds(4f);

        var position = driver.Transform.Position;
        Assert.False(runtime.Physics.Raycast(position, -Vector3.UnitY, 50f, out _));
        // Heights are set to zero so that the nearest road point is chosen by horizontal distance
        // alone, however far the ball has fallen.
        var roadNear = road.Centers.MinBy(c => Vector3.Distance(new Vector3(c.X, 0f, c.Z), new Vector3(position.X, 0f, position.Z)));
        Assert.True(position.Y < roadNear.Y - 10f, $"only {roadNear.Y - position.Y:0.0} m below the road");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FastFallOntoAThinFloorDoesNotTunnel(bool meshFloor)
    {
        var runtime = PhysicsFixture.NewRuntime();
        if (meshFloor)
        {
            // The grid is moved by -2 in x and z to lie under the ball. A mesh has no thickness at
            // all, so even the smallest overshoot would put the ball behind it.
            PhysicsFixture.MeshObject(runtime, PhysicsFixture.Grid(4), new Vector3(-2f, 0f, -2f));
        }
        else
        {
            // The box is 0.02 m thick with its top at y = 0, the same height as the mesh, so both
            // cases expect the same resting place.
            PhysicsFixture.Box(runtime, new Vector3(0f, -0.01f, 0f), new Vector3(4f, 0.02f, 4f));
        }

        var obj = new SceneObject(runtime, "Ball");
        obj.Transform.Position = new Vector3(0.3f, 30f, 0.2f);
        obj.AddComponent<SphereCollider>().Radius = Radius;
        var body = obj.AddComponent<PhysicsBody>();
        // At 120 m/s a step of 0.02 s covers 2.4 m, far more than the ball's diameter, so checking
        // for overlap only at the end of a step would miss the floor.
        body.Velocity = new Vector3(0f, -120f, 0f);
        runtime.StepSeconds(1f);

        Assert.Equal(Radius, obj.Transform.Position.Y, 4);
        // The floor must take away the falling speed; the limit leaves room for the little that
        // gravity adds in a step.
        Assert.True(body.Velocity.Y > -0.5f, $"velocity into the floor kept: {body.Velocity}");
    }

    [Fact]
    public void GravityOffKeepsVelocityAndMovePositionIsResolved()
    {
        var runtime = PhysicsFixture.NewRuntime();
        PhysicsFixture.Box(runtime, new Vector3(0f, 0f, 5f), new Vector3(2f, 4f, 2f), name: "Wall");
        var obj = new SceneObject(runtime, "Ball");
        obj.Transform.Position = new Vector3(0f, 0f, 0f);
        obj.AddComponent<SphereCollider>().Radius = Radius;
        var body = obj.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);

        // A move straight into the wall stops at its face instead of passing into it.
        body.MovePosition(new Vector3(0f, 0f, 10f));
        runtime.Physics.Step(0.02f);
        // The velocity's 1 m/s over 0.02 s is added to the requested move, whose own x is 0.
        Assert.Equal(0.02f, obj.Transform.Position.X, 5);
        // The wall is 2 m deep around z = 5, so its face is at 4 and the centre stops at 3.5.
        Assert.Equal(4f - Radius, obj.Transform.Position.Z, 4);
        // The requested move shifts the position only; neither it nor the wall may leave a trace
        // in the velocity.
        Assert.Equal(new Vector3(1f, 0f, 0f), body.Velocity);

        // The move was used up.
        runtime.Physics.Step(0.02f);
        Assert.Equal(4f - Radius, obj.Transform.Position.Z, 4);
    }

    [Fact]
    public void SameRoadAndDriveTwiceEndInTheSameState()
    {
        // Builds everything anew on each call, so state carried over from the first drive would
        // show in the second.
        static (Vector3 Position, Vector3 Velocity) Drive()
        {
            var runtime = PhysicsFixture.NewRuntime();
            var road = new BentBoxRoad(runtime, 9, pieces: 2);
            var driver = road.AddVehicle(runtime, Radius);
            runtime.StepSeconds(8f);
            return (driver.Transform.Position, driver.GetComponent<PhysicsBody>()!.Velocity);
        }

        var first = Drive();
        var second = Drive();
        // Compared without tolerance: the same road and steps must give identical floats, not
        // merely close ones.
        Assert.Equal(first, second);
    }

    [Fact]
    public void BodyIsNotPushedByColliderPartsOfItsOwn()
    {
        var runtime = PhysicsFixture.NewRuntime();
        PhysicsFixture.Box(runtime, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), name: "Floor");
        var obj = new SceneObject(runtime, "Vehicle");
        obj.Transform.Position = new Vector3(0f, 2f, 0f);
        obj.AddComponent<SphereCollider>().Radius = Radius;
        var body = obj.AddComponent<PhysicsBody>();
        // The shell is solid and sits under the body's own object, so colliding with it would
        // shove the vehicle about or hold it off the floor.
        PhysicsFixture.Box(runtime, new Vector3(0f, 2.2f, 0f), new Vector3(1f, 0.6f, 2f), obj.Transform, "Shell");
        var wings = PhysicsFixture.Box(runtime, new Vector3(0f, 2.2f, 0f), new Vector3(3f, 0.2f, 1f), obj.Transform, "Wings");
        wings.IsTrigger = true;

        runtime.StepSeconds(2f);

        Assert.Equal(Radius, obj.Transform.Position.Y, 4);
        Assert.Equal(0f, obj.Transform.Position.X, 4);
        Assert.Equal(0f, obj.Transform.Position.Z, 4);
        // Zero although the ball rests on the floor: neither solid support nor the body's own
        // trigger wings count as a contact.
        Assert.Equal(0, runtime.Physics.ContactCount);
        Assert.True(body.Velocity.Y > -0.5f);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("enabled")]
    [InlineData("grown")]
    [InlineData("made solid")]
    public void SolidChangingNearARestingBodyPushesItAtOnce(string change)
    {
        var runtime = PhysicsFixture.NewRuntime();
        PhysicsFixture.Box(runtime, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), name: "Floor");
        var obj = new SceneObject(runtime, "Ball");
        obj.Transform.Position = new Vector3(0f, Radius, 0f);
        obj.AddComponent<SphereCollider>().Radius = Radius;
        obj.AddComponent<PhysicsBody>();

        // A block beside the ball, out of its reach until it changes.
        var block = PhysicsFixture.Box(runtime, new Vector3(change == "moved" ? 30f : 0.8f, 0.5f, 0f), new Vector3(1f, 1f, 1f), name: "Block");
        block.Enabled = change != "enabled";
        block.IsTrigger = change == "made solid";
        if (change == "grown")
        {
            block.Size = new Vector3(0.2f, 1f, 1f);
        }

        // The body settles first, so it has already looked at its surroundings when the block
        // changes and must look again.
        runtime.Physics.Step(0.02f);
        runtime.Physics.Step(0.02f);
        Assert.Equal(0f, obj.Transform.Position.X, 4);

        switch (change)
        {
            case "moved":
                block.Transform.Position = new Vector3(0.8f, 0.5f, 0f);
                break;
            case "enabled":
                block.Enabled = true;
                break;
            case "grown":
                block.Size = new Vector3(1f, 1f, 1f);
                break;
            default:
                block.IsTrigger = false;
                break;
        }

        runtime.Physics.Step(0.02f);

        // The block's face is at x = 0.3, so the ball is pushed to x = -0.2.
        Assert.Equal(-0.2f, obj.Transform.Position.X, 4);
        // The face goes from x = 0.3 to 0, so the ball must follow to -0.5. This checks that a
        // second change is noticed as well as the first.
        block.Transform.Position += new Vector3(-0.3f, 0f, 0f);
        runtime.Physics.Step(0.02f);
        Assert.Equal(-0.5f, obj.Transform.Position.X, 4);
    }

    [Fact]
    public void ABodyThatJoinsLaterHasRoomForAsManyShapesAsAnyBodyGathered()
    {
        var runtime = PhysicsFixture.NewRuntime();
        PhysicsFixture.MeshObject(runtime, PhysicsFixture.Grid(40), Vector3.Zero);
        var big = new SceneObject(runtime, "Big");
        // Sunk 0.1 m into the grid, the 3 m ball has many unit cells around it and so gathers more
        // than the room a body starts with.
        big.Transform.Position = new Vector3(20f, 2.9f, 20f);
        big.AddComponent<SphereCollider>().Radius = 3f;
        var first = big.AddComponent<PhysicsBody>();
        runtime.Physics.Step(0.02f);
        // Guards the premise: if the big ball gathered less than GatherRoom, the comparison at the
        // end would hold for any body.
        Assert.True(first.Nearby.Count > PhysicsBody.GatherRoom, $"the big ball gathered only {first.Nearby.Count} triangles");

        var later = new SceneObject(runtime, "Later");
        later.Transform.Position = new Vector3(5f, 0.4f, 5f);
        later.AddComponent<SphereCollider>().Radius = 0.5f;
        var second = later.AddComponent<PhysicsBody>();

        // Read before another step runs, so the room must be there from the moment the body joins
        // and not come from its first gather.
        Assert.True(second.Nearby.Capacity >= first.Nearby.Count);
    }

    /// <summary>
    /// A gather reaches ahead of a moving ball, but a long jump in one step gathers what lies along
    /// it and at most 10 m past it, not the rest of the road; the ball lands on the ground.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f)]
    [InlineData(40f, 40f)]
    [InlineData(-30f, 50f)]
    public void ALongJumpGathersOnlyAlongItsPath(float dx, float dz)
    {
        var runtime = PhysicsFixture.NewRuntime();
        PhysicsFixture.MeshObject(runtime, PhysicsFixture.Grid(200), Vector3.Zero);
        var obj = new SceneObject(runtime, "Ball");
        // The middle of the grid, so every jump ends on the ground with room to spare.
        var start = new Vector3(100f, Radius, 100f);
        obj.Transform.Position = start;
        obj.AddComponent<SphereCollider>().Radius = Radius;
        var body = obj.AddComponent<PhysicsBody>();
        var end = start + new Vector3(dx, 0f, dz);
        body.MovePosition(end);
        runtime.Physics.Step(0.02f);

        // Unit cells, two triangles each, within the path's box widened by the margin, 10 m ahead and 2 m for the tree's leaves.
        var ahead = Vector3.Normalize(end - start) * 10f;
        var low = Vector3.Min(start, end) + Vector3.Min(ahead, Vector3.Zero) - new Vector3(4f);
        var high = Vector3.Max(start, end) + Vector3.Max(ahead, Vector3.Zero) + new Vector3(4f);
        // For a jump of 60, 0 the box runs from x = 96 to 174 and from z = 96 to 104, which is 78
        // * 8 = 624 cells and at most 1248 triangles.
        var cells = (MathF.Ceiling(high.X) - MathF.Floor(low.X)) * (MathF.Ceiling(high.Z) - MathF.Floor(low.Z));
        Assert.True(body.Nearby.Count <= 2 * cells, $"a jump of {dx}, {dz} gathered {body.Nearby.Count} triangles, more than the {2 * cells} along it");
        Assert.Equal(Radius, obj.Transform.Position.Y, 4);
    }

    /// <summary>
    /// A ball rolling over ground that changes under it rests on the new ground at once: the
    /// triangles it gathered before, and those its next gathers copy over, must not outlive the change.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("refilled")]
    [InlineData("swapped")]
    public void BallRollingOverGroundThatChangesRestsOnTheNewGround(string change)
    {
        var runtime = PhysicsFixture.NewRuntime();
        var grid = PhysicsFixture.Grid(40);
        var ground = PhysicsFixture.MeshObject(runtime, grid, Vector3.Zero, "Ground");
        var raised = PhysicsFixture.MeshObject(runtime, PhysicsFixture.Grid(40), new Vector3(0f, 0.3f, 0f), "Raised");
        // Disabled at first, so the ball rolls on the lower ground until the swapped case
        // exchanges the two.
        raised.Enabled = false;
        var obj = new SceneObject(runtime, "Ball");
        obj.Transform.Position = new Vector3(2f, Radius, 20f);
        obj.AddComponent<SphereCollider>().Radius = Radius;
        var body = obj.AddComponent<PhysicsBody>();

        // Each step moves the ball a little from where it actually is and presses it down at 9
        // m/s, or 0.18 m per step, so ground that is not noticed lets it sink and does not merely
        // leave it hovering.
        void Roll(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                body.MovePosition(obj.Transform.Position + new Vector3(0.1f, 0f, 0.02f));
                body.Velocity = new Vector3(0f, -9f, 0f);
                runtime.Physics.Step(0.02f);
            }
        }

        // Enough steps for the ball to gather anew while moving. It goes from x = 2 to about 6,
        // and the 40 steps after the change bring it to about 10, still well inside the grid.
        Roll(40);
        Assert.Equal(Radius, obj.Transform.Position.Y, 4);
        switch (change)
        {
            case "moved":
                // All three changes raise the ground by 0.3 m, less than the radius, so the new
                // surface lies below the ball's centre and pushes it up to 0.8.
                ground.Transform.Position = new Vector3(0f, 0.3f, 0f);
                break;
            case "refilled":
                // The collider and its transform stay untouched; only the mesh it refers to gets
                // new vertices.
                grid.Vertices = grid.Vertices.Select(v => v + new Vector3(0f, 0.3f, 0f)).ToArray();
                break;
            default:
                ground.Enabled = false;
                raised.Enabled = true;
                break;
        }

        for (var i = 0; i < 40; i++)
        {
            // Checked after every step, the first included, so a single step on outdated triangles
            // fails.
            Roll(1);
            Assert.True(MathF.Abs(obj.Transform.Position.Y - (0.3f + Radius)) < 1e-4f, $"step {i} after the ground was {change}: the ball's centre at {obj.Transform.Position.Y}");
        }
    }
}
