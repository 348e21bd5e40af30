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
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// The game's physics step against a general-purpose engine's on the same road: by default the
/// live road of a seeded game in play (its pieces' own shaped meshes at their poses), or with
/// <c>--bent</c> the six bent-box pieces of <see cref="PhysicsBenchmarks"/> (4,800 triangles each,
/// every seam keeping its inner faces); as static triangle meshes, the vehicle's ball (radius 0.5,
/// no friction or bounce), the same moves (11 m/s toward the road a little ahead, pressed down at
/// 9 m/s) and gravity, 50 steps a second. The game's world also holds 60 gate triggers along the
/// road, which it tests every step; the peer gets the road alone. The gap is the ball's height
/// above the surface below its centre less its radius (sinking in counts as much as floating),
/// measured the same way for both.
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
        var bent = false;
        var split = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--bent")
            {
                bent = true;
            }
            else if (args[i] == "--split")
            {
                split = true;
            }
            else if (args[i] == "--blocks" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var b) && b > 0)
            {
                blocks = b;
            }
            else if (args[i] == "--steps" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var s) && s > 0)
            {
                stepsPerBlock = s;
            }
            else
            {
                Console.Error.WriteLine("usage: physics-peer [--bent] [--split] [--blocks N] [--steps N]   (N blocks of N steps each, timed in turn)");
                return 2;
            }
        }

        Log.ToConsole = false;
        var runtime = new Runtime();
        var road = bent ? PeerRoad.From(new BentBoxRoad(runtime, 5, pieces: 6, boxesPerPiece: 400)) : PeerRoad.Live(runtime, seed: 1);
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
            ["road"] = bent ? "bent boxes" : "live",
            ["triangles"] = road.Pieces.Sum(p => p.Mesh!.TriangleCount),
        };
        if (split)
        {
            foreach (var (key, value) in Split(runtime, road, own, blocks, stepsPerBlock))
            {
                report[key] = Math.Round(value, 3);
            }
        }

        Console.WriteLine(JsonSerializer.Serialize(report));
        return 0;
    }

    /// <summary>
    /// Where the game's step goes, timed in turn block by block, each part on its own: the driver alone
    /// (on positions the ball took), the step with the ball put back each time resting still (as the
    /// in-play benchmark times it: one sub-step, the same gather every time), and put back each time
    /// making the driven move (two sub-steps of push-outs, still the same gather every time).
    /// </summary>
    static Dictionary<string, double> Split(Runtime runtime, PeerRoad road, OwnBall own, int blocks, int stepsPerBlock)
    {
        var driverTimes = new double[blocks];
        var stillTimes = new double[blocks];
        var inPlaceTimes = new double[blocks];
        var positions = new Vector3[stepsPerBlock];
        var body = own.Body;
        var sink = 0f;
        for (var block = 0; block < blocks; block++)
        {
            for (var i = 0; i < stepsPerBlock; i++)
            {
                own.Step();
                positions[i] = own.Position;
            }

            var driver = new Driver(road);
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < stepsPerBlock; i++)
            {
                sink += driver.Heading(positions[i])?.X ?? 0f;
            }

            driverTimes[block] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / stepsPerBlock;

            var from = own.Position;
            var velocity = body.Velocity;
            start = Stopwatch.GetTimestamp();
            for (var i = 0; i < stepsPerBlock; i++)
            {
                body.Transform.Position = from;
                body.Velocity = Vector3.Zero;
                runtime.Physics.Step(Dt);
            }

            stillTimes[block] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / stepsPerBlock;

            var to = from + (new Driver(road).Heading(from) ?? Vector3.UnitX) * Speed * Dt;
            start = Stopwatch.GetTimestamp();
            for (var i = 0; i < stepsPerBlock; i++)
            {
                body.Transform.Position = from;
                body.MovePosition(to);
                body.Velocity = new Vector3(0f, Press, 0f);
                runtime.Physics.Step(Dt);
            }

            inPlaceTimes[block] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / stepsPerBlock;
            body.Transform.Position = from;
            body.Velocity = velocity;
        }

        GC.KeepAlive(sink);
        return new Dictionary<string, double>
        {
            ["ownDriverUs"] = Median(driverTimes),
            ["ownStillUs"] = Median(stillTimes),
            ["ownMovingInPlaceUs"] = Median(inPlaceTimes),
        };
    }

    static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[(sorted.Length - 1) / 2];
    }

    static void AddGates(Runtime runtime, PeerRoad road)
    {
        for (var i = 0; i < 60; i++)
        {
            var f = 10 + i * (road.FrameCount - 20) / 60;
            var trigger = new SceneObject(runtime, "Gate" + i);
            trigger.Transform.Position = road.Centers[f] + road.Up(f) * 1f + road.Right(f) * (i % 3 - 1);
            var box = trigger.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 2f, 1f);
            box.IsTrigger = true;
        }
    }

    /// <summary>Follows the road frame by frame and says where to head; back to the start near the end.</summary>
    sealed class Driver(PeerRoad road)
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

            if (frame > road.FrameCount - 2 * road.Lead - 2)
            {
                frame = 2;
                return null;
            }

            var aim = road.Centers[Math.Min(frame + road.Lead, road.FrameCount - 1)] - position;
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

        public OwnBall(Runtime runtime, PeerRoad road)
        {
            this.runtime = runtime;
            driver = new Driver(road);
            var vehicle = new SceneObject(runtime, "Vehicle");
            vehicle.AddComponent<SphereCollider>().Radius = Radius;
            body = vehicle.AddComponent<PhysicsBody>();
            body.Transform.Position = driver.Start;
        }

        public Vector3 Position => body.Transform.Position;

        public PhysicsBody Body => body;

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

        public PeerBall(PeerRoad road)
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

    /// <summary>A road to drive: its pieces as mesh colliders in the bench's world, and its centre line.</summary>
    sealed class PeerRoad
    {
        public readonly List<Vector3> Centers = [];
        public readonly List<Vector3> Forwards = [];
        public readonly List<MeshCollider> Pieces = [];

        /// <summary>Centre-line points the driver aims ahead: about 6 m.</summary>
        public int Lead { get; private init; } = 3;

        public int FrameCount => Centers.Count;

        public Vector3 Right(int frame) => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Forwards[frame]));

        public Vector3 Up(int frame) => Vector3.Cross(Forwards[frame], Right(frame));

        public static PeerRoad From(BentBoxRoad bent)
        {
            var road = new PeerRoad();
            road.Centers.AddRange(bent.Centers);
            road.Forwards.AddRange(bent.Forwards);
            road.Pieces.AddRange(bent.Pieces);
            return road;
        }

        /// <summary>
        /// The road of a seeded game once it is being played: every placed piece's mesh (the very
        /// mesh the game shaped, shared, not copied) on an object of the bench's world at the piece's
        /// pose, in the order the road runs, with the pieces' nodes as the centre line.
        /// </summary>
        public static PeerRoad Live(Runtime world, int seed)
        {
            var game = LiveGame.Start(seed);
            var placed = game.FindObjectsOfType<RoadPiece>().Where(p => p.isCheckPos && p.nodeList.Count > 1).ToList();
            var ordered = new List<RoadPiece>();
            // The first piece is the one no other piece ends at; each next one begins where the last ended.
            var first = placed.OrderByDescending(p => placed.Where(q => q != p).Min(q => Vector3.Distance(q.nodeList[^1], p.nodeList[0]))).First();
            ordered.Add(first);
            placed.Remove(first);
            while (placed.Count > 0)
            {
                var end = ordered[^1].nodeList[^1];
                var next = placed.OrderBy(p => Vector3.Distance(p.nodeList[0], end)).First();
                ordered.Add(next);
                placed.Remove(next);
            }

            var road = new PeerRoad { Lead = 0 };
            foreach (var piece in ordered)
            {
                var source = piece.GetComponent<MeshCollider>()!;
                var copy = new SceneObject(world, piece.SceneObject.Name) { Tag = piece.SceneObject.Tag };
                Matrix4x4.Decompose(piece.Transform.LocalToWorld, out var scale, out var rotation, out var position);
                copy.Transform.Position = position;
                copy.Transform.Rotation = rotation;
                copy.Transform.LocalScale = scale;
                copy.AddComponent<MeshCollider>().Mesh = source.Mesh;
                road.Pieces.Add(copy.GetComponent<MeshCollider>()!);
                foreach (var node in piece.nodeList)
                {
                    if (road.Centers.Count == 0 || Vector3.Distance(road.Centers[^1], node) > 1e-3f)
                    {
                        road.Centers.Add(node);
                    }
                }
            }

            for (var i = 0; i < road.Centers.Count; i++)
            {
                var d = road.Centers[Math.Min(i + 1, road.Centers.Count - 1)] - road.Centers[Math.Max(i - 1, 0)];
                road.Forwards.Add(Vector3.Normalize(d));
            }

            // Aim about 6 m ahead, as on the bent road (three boxes of 2 m).
            var length = 0f;
            for (var i = 1; i < road.Centers.Count; i++)
            {
                length += Vector3.Distance(road.Centers[i - 1], road.Centers[i]);
            }

            var spacing = length / Math.Max(1, road.Centers.Count - 1);
            return new PeerRoad { Lead = Math.Max(2, (int)MathF.Round(6f / MathF.Max(spacing, 0.05f))) }.Fill(road);
        }

        PeerRoad Fill(PeerRoad from)
        {
            Centers.AddRange(from.Centers);
            Forwards.AddRange(from.Forwards);
            Pieces.AddRange(from.Pieces);
            return this;
        }
    }
}
