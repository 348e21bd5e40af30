using System.Numerics;
using System.Runtime.CompilerServices;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Builds a road piece's surface by bending a small box along its path, one copy per step of the
/// box's length, and gives the piece a mesh collider. The same walk records the road nodes and the
/// spawn slots. Runs once per piece; a reused piece keeps its mesh and is only moved.
/// </summary>
/// <remarks>
/// The mesh lives in storage with room for the longest piece the piece's layout ranges allow, and
/// the collider's tree takes its size from that storage. So every piece holds the same memory
/// whatever its length, and a long session's heap does not depend on which pieces happen to be live.
/// </remarks>
public sealed class RoadShaper : Behaviour
{
    public bool removeDuplicateVertices;
    public Mesh? segmentSourceMesh;
    public float thisSegmentLength;
    public float thisSegmentMinZ;
    public float thisSegmentMaxZ;
    public PathComponent? thisPath;
    public HelpFrame thisHelpFrame1;
    public HelpFrame thisHelpFrame2;
    public MeshCollector thisMaker = new();

    /// <summary>Kept for the designers; the road's look comes from the shared road material.</summary>
    public Material? Color;

    /// <summary>Road width (box size along x); also bounds the coins' sideways offset.</summary>
    public float w;

    /// <summary>Road thickness (box size along y).</summary>
    public float h;

    /// <summary>Length of one shaping step (box size along z); must be positive.</summary>
    public float z = 0.8f;

    public RoadPiece? roadPiece;

    Mesh? shapedMesh;

    // The bending of the box along the walked frames: handed to other cores while the start pass goes on.
    // Made at the first shaping, or taken over with the storage a destroyed piece left.
    Bending? bending;

    protected override void OnCreate() => roadPiece = GetComponent<RoadPiece>();

    /// <summary>
    /// Builds the piece's mesh and collider, its road nodes and its spawn slots. The walk along the
    /// path (the nodes, the slots and their random draws) runs here; bending the box into the mesh
    /// depends on nothing but the walk's frames, so in a start pass it runs on another core and the
    /// mesh reaches the renderer and the collider at the end of the pass (<see cref="Runtime.HandAside"/>).
    /// </summary>
    public void ShapeIt()
    {
        roadPiece ??= GetComponent<RoadPiece>();
        if (bending?.IsPending == true)
        {
            Runtime.CompleteAside();
        }

        segmentSourceMesh = CreateMeshLWH(w, h, z);
        thisHelpFrame1 = default;
        thisHelpFrame2 = default;

        // Shape in the piece's unrotated frame; the nodes and slots are world positions at its place.
        var rotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;

        // Room for the longest piece up front, so collecting never regrows and every piece is one size.
        var steps = Math.Max(StepsFor(GetComponent<PathComponent>()?.TotalDistance ?? 0f), StepsFor(roadPiece?.LongestPath() ?? 0f));
        var room = steps * segmentSourceMesh.GetTriangles(0).Length;
        if (thisMaker.Capacity < room)
        {
            if (TakeSpare(room) is { } spare)
            {
                bending = spare;
                thisMaker = spare.Maker!;
                thisMaker.Clear();
            }
            else
            {
                thisMaker = new MeshCollector(room);
            }
        }
        else
        {
            thisMaker.Clear();
        }

        roadPiece?.nodeList.EnsureCapacity(steps);
        ScanSourceMesh();
        var job = bending ??= new Bending();
        job.Begin(this, steps + 1);
        Craft(job);
        if (GetComponent<MeshCollider>() is null)
        {
            AddComponent<MeshCollider>();
        }

        Transform.Rotation = rotation;
        Runtime.HandAside(job);
    }

    // The storage of pieces a scene load destroyed, for the next scene's pieces: a restart shapes its
    // road without allocating. Per runtime, as each runtime runs on one thread.
    static readonly ConditionalWeakTable<Runtime, List<Bending>> Spares = new();

    /// <summary>Most storage kept for reuse; a scene holds a handful of pieces.</summary>
    const int SpareLimit = 16;

    Bending? TakeSpare(int room)
    {
        if (!Spares.TryGetValue(Runtime, out var spares))
        {
            return null;
        }

        for (var i = spares.Count - 1; i >= 0; i--)
        {
            if (spares[i].Maker!.Capacity >= room)
            {
                var spare = spares[i];
                spares.RemoveAt(i);
                return spare;
            }
        }

        return null;
    }

    protected override void OnDestroy()
    {
        // A bending still under way writes into the storage given up below.
        if (bending?.IsPending == true)
        {
            Runtime.CompleteAside();
        }

        if (thisMaker.Capacity == 0)
        {
            return;
        }

        var spares = Spares.GetOrCreateValue(Runtime);
        if (spares.Count < SpareLimit)
        {
            bending ??= new Bending();
            bending.Maker = thisMaker;
            spares.Add(bending);
        }

        // The mesh must not show the next piece's shape through the storage it leaves behind.
        bending = null;
        thisMaker = new MeshCollector();
        shapedMesh?.Clear();
        shapedMesh = null;
    }

    /// <summary>Shaping steps a path of <paramref name="length"/> takes, with one to spare for rounding.</summary>
    int StepsFor(float length) => z > 0f && length > 0f ? (int)MathF.Ceiling(length / z) + 1 : 0;

    /// <summary>A box centred on the origin, four vertices per face so each face has its own normal.</summary>
    public static Mesh CreateMeshLWH(float x, float y, float z)
    {
        var a = x * 0.5f;
        var b = y * 0.5f;
        var c = z * 0.5f;
        Vector3 p0 = new(-a, -b, c), p1 = new(a, -b, c), p2 = new(a, -b, -c), p3 = new(-a, -b, -c);
        Vector3 p4 = new(-a, b, c), p5 = new(a, b, c), p6 = new(a, b, -c), p7 = new(-a, b, -c);

        Vector3[] vertices =
        [
            p0, p1, p2, p3, // bottom
            p7, p4, p0, p3, // left
            p4, p5, p1, p0, // front
            p6, p7, p3, p2, // back
            p5, p6, p2, p1, // right
            p7, p6, p5, p4, // top
        ];
        Vector3[] faceNormals = [-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY];
        Vector2[] faceUvs = [new(1, 1), new(0, 1), new(0, 0), new(1, 0)];

        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var triangles = new int[36];
        for (var face = 0; face < 6; face++)
        {
            var f = face * 4;
            for (var k = 0; k < 4; k++)
            {
                normals[f + k] = faceNormals[face];
                uvs[f + k] = faceUvs[k];
            }

            var t = face * 6;
            triangles[t] = f + 3;
            triangles[t + 1] = f + 1;
            triangles[t + 2] = f;
            triangles[t + 3] = f + 3;
            triangles[t + 4] = f + 2;
            triangles[t + 5] = f + 1;
        }

        var mesh = new Mesh("My Mesh")
        {
            Vertices = vertices,
            Normals = normals,
            UV = uvs,
        };
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The box's z extent, counting 0 in, so the walk knows its step length.</summary>
    void ScanSourceMesh()
    {
        float min = 0f, max = 0f;
        foreach (var v in segmentSourceMesh!.Vertices)
        {
            min = MathF.Min(min, v.Z);
            max = MathF.Max(max, v.Z);
        }

        thisSegmentMinZ = min;
        thisSegmentMaxZ = max;
        thisSegmentLength = max - min;
    }

    /// <summary>
    /// Walks the path in box-length steps, the last one clamped to the path's end: the road nodes,
    /// the slot accounting with its draws, and the frames the box is bent between, in order.
    /// </summary>
    // Runs a few times a game, never enough to be recompiled optimised: compiled optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Craft(Bending bending)
    {
        thisPath = GetComponent<PathComponent>()!;
        var total = thisPath.TotalDistance;
        var prev = thisPath.GetPathPoint(0f);
        var controller = roadPiece;
        controller?.StartSlotAccounting(w);
        if (thisSegmentLength <= 0f)
        {
            // A flat box would never advance the walk: no road rather than a hung frame.
            Log.Warning("RoadShaper: the step length z must be positive; the piece gets no road", this);
            return;
        }

        // The piece does not move while it is shaped: one inverse serves every step.
        bending.ToLocal = Transform.WorldToLocal;
        var start = HelpFrame.At(Transform.TransformPoint(prev.point), prev.forward, prev.up);
        bending.AddFrame(start);

        var d = 0f;
        while (d < total)
        {
            var next = thisPath.GetPathPoint(Math.Clamp(d + thisSegmentLength, 0f, total));
            thisHelpFrame1 = start;
            thisHelpFrame2 = HelpFrame.At(Transform.TransformPoint(next.point), next.forward, next.up);

            if (controller is not null)
            {
                controller.nodeList.Add(thisHelpFrame2.Position);
                controller.SlotAccountingStep(Vector3.Distance(next.point, prev.point), thisHelpFrame2);
            }

            bending.AddFrame(thisHelpFrame2);
            start = thisHelpFrame2;
            d += thisSegmentLength;
            prev = next;
        }
    }

    /// <summary>Puts the bent mesh on the piece's renderer and collider, on the main thread.</summary>
    void Apply(int merges)
    {
        if (merges >= 0)
        {
            MeshCollector.LogDoubles(merges);
        }

        // The same mesh over the maker's storage every time: a reshape refills it in place.
        var mesh = shapedMesh ??= new Mesh("Generated Mesh");
        thisMaker.ApplyTo(mesh);
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Mesh = mesh;
            renderer.CastShadows = false;
            renderer.ReceiveProbes = false;
        }

        if (GetComponent<MeshCollider>() is { } collider)
        {
            collider.Mesh = mesh;
        }
    }

    /// <summary>
    /// One shaping's bending: a copy of the box between each two consecutive walked frames, collected
    /// and merged in the maker. It reads only what <see cref="Begin"/> and the walk gave it and
    /// writes only the maker and its own scratch, so it gives the same floats on any thread.
    /// </summary>
    sealed class Bending : IAsideJob
    {
        public MeshCollector? Maker;
        public Matrix4x4 ToLocal;
        RoadShaper? owner;
        Matrix4x4[] frames = [];
        int frameCount;
        Vector3[] sourcePoints = [];
        Vector3[] sourceNormals = [];
        Vector2[] sourceUvs = [];
        int[][] sourceTriangles = [];
        float minZ;
        float maxZ;
        bool merge;
        int merges;

        /// <summary>Begun and not yet completed: its storage is not to be touched.</summary>
        public bool IsPending => owner is not null;

        // Per-step scratch for the box's vertices bent into both frames and blended between them.
        Vector3[] bentPoints1 = [];
        Vector3[] bentPoints2 = [];
        Vector3[] bentNormals1 = [];
        Vector3[] bentNormals2 = [];
        Vector3[] stepPoints = [];
        Vector3[] stepNormals = [];
        float[] blend = [];

        /// <summary>Takes what the bending needs from <paramref name="shaper"/>, with room for <paramref name="frameRoom"/> frames.</summary>
        public void Begin(RoadShaper shaper, int frameRoom)
        {
            owner = shaper;
            Maker = shaper.thisMaker;
            var mesh = shaper.segmentSourceMesh!;
            sourcePoints = mesh.Vertices;
            sourceNormals = mesh.Normals;
            sourceUvs = mesh.UV;
            if (sourceTriangles.Length != mesh.SubMeshCount)
            {
                sourceTriangles = new int[mesh.SubMeshCount][];
            }

            for (var s = 0; s < sourceTriangles.Length; s++)
            {
                sourceTriangles[s] = mesh.GetTriangles(s);
            }

            minZ = shaper.thisSegmentMinZ;
            maxZ = shaper.thisSegmentMaxZ;
            merge = shaper.removeDuplicateVertices;
            frameCount = 0;
            if (frames.Length < frameRoom)
            {
                frames = new Matrix4x4[frameRoom];
            }
        }

        public void AddFrame(in HelpFrame frame)
        {
            if (frameCount == frames.Length)
            {
                Array.Resize(ref frames, Math.Max(16, frames.Length * 2));
            }

            frames[frameCount++] = frame.LocalToWorld;
        }

        /// <summary>
        /// Each step's start frame is the step before's end frame, so its bent vertices are carried
        /// over, not bent again.
        /// </summary>
        // Runs a few times a game, never enough to be recompiled optimised: compiled optimised from the start.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run()
        {
            PrepareScratch();
            if (frameCount > 0)
            {
                BendInto(frames[0], bentPoints1, bentNormals1);
            }

            for (var k = 1; k < frameCount; k++)
            {
                BendInto(frames[k], bentPoints2, bentNormals2);
                AddSegment();
                (bentPoints1, bentPoints2) = (bentPoints2, bentPoints1);
                (bentNormals1, bentNormals2) = (bentNormals2, bentNormals1);
            }

            merges = merge ? Maker!.MergeDoubles() : -1;
        }

        public void Complete()
        {
            var shaper = owner!;
            owner = null;
            shaper.Apply(merges);
        }

        void PrepareScratch()
        {
            var count = sourcePoints.Length;
            if (bentPoints1.Length != count)
            {
                bentPoints1 = new Vector3[count];
                bentPoints2 = new Vector3[count];
                bentNormals1 = new Vector3[count];
                bentNormals2 = new Vector3[count];
                stepPoints = new Vector3[count];
                stepNormals = new Vector3[count];
                blend = new float[count];
            }

            var span = maxZ - minZ;
            for (var i = 0; i < count; i++)
            {
                blend[i] = MathX.Clamp01((sourcePoints[i].Z - minZ) / span);
            }
        }

        /// <summary>The box's cross-section laid into a frame's right and up axes, in the piece's space.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void BendInto(in Matrix4x4 frame, Vector3[] points, Vector3[] normals)
        {
            var m = frame * ToLocal;
            for (var i = 0; i < sourcePoints.Length; i++)
            {
                points[i] = Vector3.Transform(new Vector3(sourcePoints[i].X, sourcePoints[i].Y, 0f), m);
                normals[i] = Vector3.TransformNormal(sourceNormals[i], m);
            }
        }

        /// <summary>
        /// Adds one bent copy of the box between two frames: x and y went into each frame's right and
        /// up axes, z picks the blend between the start frame and the end frame. Each source vertex is
        /// blended once and shared by the triangles that use it.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void AddSegment()
        {
            var maker = Maker!;
            for (var i = 0; i < stepPoints.Length; i++)
            {
                stepPoints[i] = Bend(bentPoints1, bentPoints2, i);
                stepNormals[i] = Bend(bentNormals1, bentNormals2, i);
            }

            for (var s = 0; s < sourceTriangles.Length; s++)
            {
                var indices = sourceTriangles[s];
                for (var k = 0; k + 2 < indices.Length; k += 3)
                {
                    int a = indices[k], b = indices[k + 1], c = indices[k + 2];
                    maker.AddTriangle(
                        stepPoints[a], stepPoints[b], stepPoints[c],
                        stepNormals[a], stepNormals[b], stepNormals[c],
                        sourceUvs[a], sourceUvs[b], sourceUvs[c],
                        s);
                }
            }
        }

        /// <summary>The clamped blend, written so that t = 0 and t = 1 give the frames' values exactly: neighbouring copies meet without a seam.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        Vector3 Bend(Vector3[] start, Vector3[] end, int i)
        {
            var t = blend[i];
            return start[i] * (1f - t) + end[i] * t;
        }
    }

    /// <summary>
    /// A frame on the path at one end of a shaping step, in world space: forward along the road,
    /// up as the path's up, right = cross(up, forward).
    /// </summary>
    public readonly struct HelpFrame
    {
        public HelpFrame(Vector3 position, Quaternion rotation)
        {
            Position = position;
            Rotation = rotation;
            LocalToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }

        public Vector3 Position { get; }

        public Quaternion Rotation { get; }

        public Matrix4x4 LocalToWorld { get; }

        public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

        public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

        public static HelpFrame At(Vector3 position, Vector3 forward, Vector3 up) =>
            new(position, MathX.LookRotation(forward, up));
    }
}
