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
        var lastY = driver.Transform.Position.Y;
        driver.BeforeMove = () =>
        {
            var position = driver.Transform.Position;
            if (steps > 5)
            {
                Assert.True(runtime.Physics.Raycast(position, -Vector3.UnitY, 5f, out var hit), $"no road under the body at step {steps}");
                var gap = hit.Distance * hit.Normal.Y - Radius;
                worstGap = MathF.Max(worstGap, MathF.Abs(gap));
                worstRise = MathF.Max(worstRise, (position.Y - lastY) / runtime.Clock.FixedStep);
            }

            lastY = position.Y;
            steps++;
        };

        while (steps < 2000)
        {
            runtime.Step();
        }

        Assert.True(worstGap <= 1e-3f, $"gap to the road reached {worstGap * 1000f:0.000} mm");
        Assert.True(worstRise <= 0.5f, $"moved up at {worstRise:0.000} m/s");

        // It went the distance (440 m) rather than snagging at a seam.
        var travelled = driver.Frame * road.BoxLength;
        Assert.True(travelled > 400f, $"only {travelled:0.0} m along the road");
    }

    [Fact]
    public void DrivingOffTheEdgeFalls()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var road = new BentBoxRoad(runtime, 3, pieces: 1);
        var driver = road.AddVehicle(runtime, Radius);
        driver.Drift = 0.6f;
        runtime.StepSeconds(4f);

        var position = driver.Transform.Position;
        Assert.False(runtime.Physics.Raycast(position, -Vector3.UnitY, 50f, out _));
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
            PhysicsFixture.MeshObject(runtime, PhysicsFixture.Grid(4), new Vector3(-2f, 0f, -2f));
        }
        else
        {
            PhysicsFixture.Box(runtime, new Vector3(0f, -0.01f, 0f), new Vector3(4f, 0.02f, 4f));
        }

        var obj = new SceneObject(runtime, "Ball");
        obj.Transform.Position = new Vector3(0.3f, 30f, 0.2f);
        obj.AddComponent<SphereCollider>().Radius = Radius;
        var body = obj.AddComponent<PhysicsBody>();
        body.Velocity = new Vector3(0f, -120f, 0f);
        runtime.StepSeconds(1f);

        Assert.Equal(Radius, obj.Transform.Position.Y, 4);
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
        Assert.Equal(0.02f, obj.Transform.Position.X, 5);
        Assert.Equal(4f - Radius, obj.Transform.Position.Z, 4);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.Velocity);

        // The move was used up.
        runtime.Physics.Step(0.02f);
        Assert.Equal(4f - Radius, obj.Transform.Position.Z, 4);
    }
}
