using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Switchback.Engine;
using Switchback.Engine.Tests.Physics;

namespace Switchback.Bench;

/// <summary>
/// The game's physics step against a general-purpose engine's on the same road: the six bent-box
/// pieces of <see cref="PhysicsBenchmarks"/> (4,800 triangles each, every seam keeping its inner
/// faces) as static triangle meshes, the vehicle's ball (radius 0.5, no friction or bounce), the
/// same moves (11 m/s toward the road three frames ahead, pressed down at 9 m/s) and gravity,
/// 50 steps a second. The game's world also holds the 60 gate triggers it tests every step; the
/// peer gets the road alone. The gap is the ball's height above the surface below its centre less
/// its radius (sinking in counts as much as floating), measured the same way for both.
/// </summary>
public static class PhysicsPeer
{
    const float Dt = 0.02f;
    const float Radius = 0.5f;
    const float Speed = 11f;
    const float Press = -9f;

    public static int Run(string[] args)
    {
        var blocks = 20;
        var stepsPerBlock = 1000;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--blocks" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var b) && b > 0)
            {
                blocks = b;
            }
            else if (args[i] == "--steps" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var s) && s > 0)
            {
                stepsPerBlock = s;
            }
            else
            {
                Console.Error.WriteLine("usage: physics-peer [--blocks N] [--steps N]   (N blocks of N steps each, timed in turn)");
                return 2;
            }
        }

        Log.ToConsole = false;
        var runtime = new Runtime();
        var road = new BentBoxRoad(runtime, 5, pieces: 6, boxesPerPiece: 400);
        AddGates(runtime, road);
        var own = new OwnBall(runtime, road);
        var peer = new PeerBall(road);

        // Warm both up (compiled code, caches, the peer's contact pairs), then time them in turn.
        for (var i = 0; i < 2000; i++)
        {
            own.Step();
            peer.Step();
        }

        var ownTimes = new double[blocks];
        var peerTimes = new double[blocks];
        var ownGaps = new GapMeter(runtime);
        var peerGaps = new GapMeter(runtime);
        for (var block = 0; block < blocks; block++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < stepsPerBlock; i++)
            {
                own.Step();
            }

            ownTimes[block] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / stepsPerBlock;

            start = Stopwatch.GetTimestamp();
            for (var i = 0; i < stepsPerBlock; i++)
            {
                peer.Step();
            }

            peerTimes[block] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / stepsPerBlock;

            // The gaps over an untimed stretch of each.
            for (var i = 0; i < 200; i++)
            {
                own.Step();
                ownGaps.Add(own.Position);
                peer.Step();
                peerGaps.Add(peer.Position);
            }
        }

        var ownUs = Median(ownTimes);
        var peerUs = Median(peerTimes);
        var report = new Dictionary<string, object>
        {
            ["ownStepUs"] = Math.Round(ownUs, 3),
            ["peerStepUs"] = Math.Round(peerUs, 3),
            ["ratio"] = Math.Round(peerUs / Math.Max(1e-9, ownUs), 1),
            ["ownGapMm"] = Math.Round(ownGaps.MeanMillimetres, 2),
            ["peerGapMm"] = Math.Round(peerGaps.MeanMillimetres, 2),
        };
        Console.WriteLine(JsonSerializer.Serialize(report));
        return 0;
    }

    static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[(sorted.Length - 1) / 2];
    }

    static void AddGates(Runtime runtime, BentBoxRoad road)
    {
        for (var i = 0; i < 60; i++)
        {
            var f = 10 + i * 30;
            var trigger = new SceneObject(runtime, "Gate" + i);
            trigger.Transform.Position = road.Centers[f] + road.Up(f) * 1f + road.Right(f) * (i % 3 - 1);
            var box = trigger.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 2f, 1f);
            box.IsTrigger = true;
        }
    }

    /// <summary>Follows the road frame by frame and says where to head; back to the start near the end.</summary>
    sealed class Driver(BentBoxRoad road)
    {
        int frame = 2;

        public Vector3 Start => road.Centers[2] + road.Up(2) * Radius;

        /// <summary>The level direction to steer, or null when the ball must go back to the start.</summary>
        public Vector3? Heading(Vector3 position)
        {
            while (frame + 1 < road.FrameCount && Vector3.Dot(position - road.Centers[frame + 1], road.Forwards[frame + 1]) > 0f)
            {
                frame++;
            }

            if (frame > road.FrameCount - 8)
            {
                frame = 2;
                return null;
            }

            var aim = road.Centers[frame + 3] - position;
            aim.Y = 0f;
            return Vector3.Normalize(aim);
        }
    }

    /// <summary>The game's own body, stepped as the game steps it.</summary>
    sealed class OwnBall
    {
        readonly Runtime runtime;
        readonly PhysicsBody body;
        readonly Driver driver;

        public OwnBall(Runtime runtime, BentBoxRoad road)
        {
            this.runtime = runtime;
            driver = new Driver(road);
            var vehicle = new SceneObject(runtime, "Vehicle");
            vehicle.AddComponent<SphereCollider>().Radius = Radius;
            body = vehicle.AddComponent<PhysicsBody>();
            body.Transform.Position = driver.Start;
        }

        public Vector3 Position => body.Transform.Position;

        public void Step()
        {
            var position = body.Transform.Position;
            if (driver.Heading(position) is not { } heading)
            {
                body.Transform.Position = driver.Start;
                body.Velocity = Vector3.Zero;
                return;
            }

            body.MovePosition(position + heading * Speed * Dt);
            body.Velocity = new Vector3(0f, Press, 0f);
            runtime.Physics.Step(Dt);
        }
    }

    /// <summary>
    /// The same ball in the peer engine: the road as static triangle meshes, one body stepped
    /// single-threaded, bodies allowed to sleep as by default (the road then does; kept awake, its
    /// 28,800 triangle boxes are refreshed every step and the step costs over a millisecond).
    /// </summary>
    sealed class PeerBall
    {
        readonly World world = new();
        readonly RigidBody ball;
        readonly Driver driver;

        public PeerBall(BentBoxRoad road)
        {
            driver = new Driver(road);
            world.Gravity = new JVector(0f, -9.81f, 0f);
            foreach (var piece in road.Pieces)
            {
                var ground = world.CreateRigidBody();
                ground.MotionType = MotionType.Static;
                ground.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(WorldTriangles(piece), false)), MassInertiaUpdateMode.Preserve);
                ground.Friction = 0f;
                ground.Restitution = 0f;
            }

            ball = world.CreateRigidBody();
            ball.AddShape(new SphereShape(Radius));
            ball.Friction = 0f;
            ball.Restitution = 0f;
            ball.Position = ToJ(driver.Start);
        }

        public Vector3 Position => new(ball.Position.X, ball.Position.Y, ball.Position.Z);

        public void Step()
        {
            if (driver.Heading(Position) is not { } heading)
            {
                ball.Position = ToJ(driver.Start);
                ball.Velocity = JVector.Zero;
                ball.AngularVelocity = JVector.Zero;
                return;
            }

            var v = heading * Speed;
            ball.Velocity = new JVector(v.X, Press, v.Z);
            world.Step(Dt, false);
        }

        static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

        /// <summary>The piece's triangles in world space, winding as stored.</summary>
        static List<JTriangle> WorldTriangles(MeshCollider piece)
        {
            var mesh = piece.Mesh!;
            var m = piece.Transform.LocalToWorld;
            var vertices = mesh.VertexSpan;
            var triangles = new List<JTriangle>(mesh.TriangleCount);
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var indices = mesh.GetTriangleSpan(s);
                for (var k = 0; k + 2 < indices.Length; k += 3)
                {
                    var a = ToJ(Vector3.Transform(vertices[indices[k]], m));
                    var b = ToJ(Vector3.Transform(vertices[indices[k + 1]], m));
                    var c = ToJ(Vector3.Transform(vertices[indices[k + 2]], m));
                    triangles.Add(new JTriangle(a, b, c));
                }
            }

            return triangles;
        }
    }

    /// <summary>The ball's height above the road below its centre, less its radius, by a ray in the game's world.</summary>
    sealed class GapMeter(Runtime runtime)
    {
        double sum;
        int count;

        public double MeanMillimetres => count == 0 ? double.NaN : sum / count * 1000.0;

        public void Add(Vector3 centre)
        {
            // From the centre: a ray starting inside the game's own ball does not hit it.
            if (runtime.Physics.Raycast(centre, -Vector3.UnitY, 3f, out var hit))
            {
                sum += MathF.Abs(hit.Distance - Radius);
                count++;
            }
        }
    }
}
