using System.Numerics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>
/// A winding, always-descending road built the way the game builds one: box copies bent between
/// frames along a path, several copies per piece, each piece one mesh collider placed at its first
/// frame. Every seam between copies keeps its two internal faces, as the game's meshes do.
/// </summary>
internal sealed class BentBoxRoad
{
    public readonly List<Vector3> Centers = [];
    public readonly List<Vector3> Forwards = [];
    public readonly List<MeshCollider> Pieces = [];

    public BentBoxRoad(Runtime runtime, int seed, int pieces = 6, int boxesPerPiece = 50, float boxLength = 2f, float width = 6f, float thickness = 0.5f)
    {
        BoxLength = boxLength;
        Width = width;
        Rng.Seed(seed);
        var position = Vector3.Zero;
        float yaw = 0f, pitch = 4f, turn = 0f;
        Centers.Add(position);
        Forwards.Add(Forward(yaw, pitch));
        for (var i = 0; i < pieces * boxesPerPiece; i++)
        {
            // Bends and slopes drift slowly, as the road's random path does; the road never climbs.
            turn = Math.Clamp(turn + Rng.Range(-0.6f, 0.6f), -3f, 3f);
            yaw += turn;
            pitch = Math.Clamp(pitch + Rng.Range(-0.5f, 0.5f), 1f, 9f);
            position += Forward(yaw, pitch) * boxLength;
            Centers.Add(position);
            Forwards.Add(Forward(yaw, pitch));
        }

        for (var p = 0; p < pieces; p++)
        {
            var first = p * boxesPerPiece;
            var obj = new SceneObject(runtime, "RoadN" + p) { Tag = "RoadN" };
            obj.Transform.Position = Centers[first];
            obj.Transform.LocalEulerAngles = new Vector3(0f, 15f * p, 0f);
            var mesh = BuildPiece(first, boxesPerPiece, thickness, obj.Transform);
            var collider = obj.AddComponent<MeshCollider>();
            collider.Mesh = mesh;
            Pieces.Add(collider);
        }
    }

    public float BoxLength { get; }

    public float Width { get; }

    public int FrameCount => Centers.Count;

    /// <summary>The road's right direction at a frame (no roll: the road is level across).</summary>
    public Vector3 Right(int frame) => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Forwards[frame]));

    public Vector3 Up(int frame) => Vector3.Cross(Forwards[frame], Right(frame));

    static Vector3 Forward(float yaw, float pitch) => Vector3.Transform(Vector3.UnitZ, MathX.Euler(pitch, yaw, 0f));

    Mesh BuildPiece(int first, int count, float thickness, Transform piece)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var toLocal = piece.WorldToLocal;
        var c = new Vector3[8];
        for (var i = first; i < first + count; i++)
        {
            for (var end = 0; end < 2; end++)
            {
                var f = i + end;
                var right = Right(f) * (Width * 0.5f);
                var down = -Up(f) * thickness;
                c[end * 4 + 0] = Centers[f] - right;
                c[end * 4 + 1] = Centers[f] + right;
                c[end * 4 + 2] = Centers[f] + right + down;
                c[end * 4 + 3] = Centers[f] - right + down;
            }

            var middle = Vector3.Zero;
            foreach (var v in c)
            {
                middle += v / 8f;
            }

            Quad(c[0], c[1], c[5], c[4]); // top
            Quad(c[3], c[2], c[6], c[7]); // bottom
            Quad(c[0], c[3], c[7], c[4]); // left
            Quad(c[1], c[2], c[6], c[5]); // right
            Quad(c[0], c[1], c[2], c[3]); // start
            Quad(c[4], c[5], c[6], c[7]); // end

            void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d)
            {
                // Wind each face so that its front looks out of the box.
                var outward = Vector3.Dot(Vector3.Cross(b - a, cc - a), (a + cc) * 0.5f - middle) > 0f;
                var start = vertices.Count;
                foreach (var v in (ReadOnlySpan<Vector3>)[a, b, cc, d])
                {
                    vertices.Add(Vector3.Transform(v, toLocal));
                }

                indices.AddRange(outward ? [start, start + 1, start + 2, start, start + 2, start + 3] : [start, start + 2, start + 1, start, start + 3, start + 2]);
            }
        }

        var mesh = new Mesh("Road") { Vertices = [.. vertices] };
        mesh.SetTriangles([.. indices], 0);
        return mesh;
    }

    /// <summary>
    /// Steers a body along the road's centre as the vehicle does: a physics move along its
    /// heading at a fixed speed, then the velocity pressed to (0, -9, 0), every physics tick.
    /// </summary>
    internal sealed class Driver : Behaviour
    {
        int frame;

        /// <summary>The road frame the body has passed last: how far along the road it got.</summary>
        public int Frame => frame;

        public BentBoxRoad Road = null!;

        public PhysicsBody Body = null!;

        public float Speed = 11f;

        /// <summary>Sideways bias of the heading; a large one drives off the edge.</summary>
        public float Drift { get; set; }

        public Action? BeforeMove { get; set; }

        protected internal override void OnPhysics()
        {
            BeforeMove?.Invoke();
            var position = Transform.Position;
            while (frame + 1 < Road.FrameCount && Vector3.Dot(position - Road.Centers[frame + 1], Road.Forwards[frame + 1]) > 0f)
            {
                frame++;
            }

            var aim = Road.Centers[Math.Min(frame + 3, Road.FrameCount - 1)] - position;
            aim.Y = 0f;
            var heading = MathX.Normalized(aim) + Road.Right(frame) * Drift;
            heading = MathX.Normalized(heading);
            Body.MovePosition(position + heading * Speed * Clock.FixedStep);
            Body.Velocity = new Vector3(0f, -9f, 0f);
        }
    }

    /// <summary>A ball body resting on the road's start, driven along it.</summary>
    public Driver AddVehicle(Runtime runtime, float radius = 0.5f)
    {
        var obj = new SceneObject(runtime, "Vehicle") { Tag = "Player" };
        obj.Transform.Position = Centers[1] + Up(1) * radius;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        var body = obj.AddComponent<PhysicsBody>();
        var driver = obj.AddComponent<Driver>();
        driver.Road = this;
        driver.Body = body;
        return driver;
    }
}
