using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A static, possibly non-convex triangle mesh. Its hierarchy is built in the mesh's own space, so
/// moving the object (a road piece recycled to the end of the chain) costs only the new transform.
/// Triangles are solid from their front side only.
/// </summary>
public sealed class MeshCollider : Collider
{
    MeshBvh bvh = new();
    Mesh? mesh;
    Mesh? builtMesh;
    int builtVersion = -1;
    // Shared by every mesh on the thread (physics runs on the main thread): a new road piece's
    // first query then reuses the room earlier pieces grew instead of growing its own. It starts
    // with room for a moving body's gather, which reaches well ahead of it.
    [ThreadStatic]
    static int[]? overlapScratch;

    public MeshCollider() => BuiltFromData = true;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            ShapeChanged();
        }
    }

    internal MeshBvh Bvh
    {
        get
        {
            EnsureBuilt();
            return bvh;
        }
    }

    // The world box needs only the mesh's bounds; the tree is built at the first query that reaches
    // past the box, so a scene's fresh pieces do not all build theirs in one frame.
    internal override bool IsShapeCurrent() => ReferenceEquals(mesh, boxedMesh) && (mesh is null || mesh.Version == boxedVersion);

    Mesh? boxedMesh;
    int boxedVersion = -1;

    void EnsureBuilt()
    {
        if (ReferenceEquals(mesh, builtMesh) && (mesh is null || mesh.Version == builtVersion) && builtVersion != -1)
        {
            return;
        }

        builtMesh = mesh;
        builtVersion = mesh?.Version ?? 0;
        if (mesh is null)
        {
            bvh.Clear();
        }
        else
        {
            bvh.Build(mesh);
        }
    }

    internal override void UpdateWorldShape()
    {
        boxedMesh = mesh;
        boxedVersion = mesh?.Version ?? 0;
        if (mesh is null || mesh.VertexCount == 0 || mesh.TriangleCount == 0)
        {
            EnsureBuilt();
            var p = LocalToWorld.Translation;
            WorldMin = p;
            WorldMax = p;
            return;
        }

        // Room for the tree now, while the scene loads, so a build in play allocates nothing; a
        // destroyed collider's room first, so a reloaded scene's road reuses the last one's.
        var room = MeshBvh.RoomFor(mesh);
        if (bvh.Room < room && Runtime.Physics.TakeSpareTree(room) is { } spare)
        {
            bvh.TakeStorage(spare);
        }

        bvh.Reserve(mesh);
        var bounds = mesh.Bounds;
        TransformBox(bounds.Min - new Vector3(MeshBvh.Padding), bounds.Max + new Vector3(MeshBvh.Padding), LocalToWorld, out WorldMin, out WorldMax);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (bvh.Room > 1)
        {
            var spare = new MeshBvh();
            spare.TakeStorage(bvh);
            Runtime.Physics.KeepSpareTree(spare);
            builtMesh = null;
            builtVersion = -1;
            boxedMesh = null;
            boxedVersion = -1;
        }
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;

        // The local ray keeps the world parameter: local point = local origin + local direction × t.
        // Front and back are the mesh's own, so a mirrored object needs no flip here.
        EnsureBuilt();
        var localOrigin = Vector3.Transform(origin, WorldToLocal);
        var localDir = Vector3.TransformNormal(direction, WorldToLocal);
        if (!bvh.Raycast(localOrigin, localDir, maxDistance, out var t, out var index))
        {
            return false;
        }

        ref readonly var tri = ref bvh.GetTriangle(index);
        var n = Vector3.Cross(Vector3.TransformNormal(tri.E1, LocalToWorld), Vector3.TransformNormal(tri.E2, LocalToWorld)) * FrontSign;
        distance = t;
        normal = MathX.Normalized(n);
        return true;
    }

    internal override void GatherShapes(Vector3 min, Vector3 max, ShapeList into)
    {
        var none = 0;
        GatherShapes(min, max, into, null, ref none);
    }

    /// <summary>
    /// Gathers as <see cref="GatherShapes(Vector3, Vector3, ShapeList)"/> does, copying the triangles
    /// <paramref name="earlier"/> already holds instead of working them out again. The earlier list
    /// must have been gathered from the world's solids in their order, with every pose as it is now;
    /// <paramref name="cursor"/> walks it, from one collider's call to the next.
    /// </summary>
    internal void GatherShapes(Vector3 min, Vector3 max, ShapeList into, ShapeList? earlier, ref int cursor)
    {
        EnsureBuilt();
        TransformBox(min, max, WorldToLocal, out var localMin, out var localMax);
        overlapScratch ??= new int[256];
        var count = bvh.Overlap(localMin, localMax, ref overlapScratch);
        var m = LocalToWorld;

        // Both lists run through the solids in the world's order and each collider's triangles in
        // tree order, so one pass over the earlier list finds every triangle both hold.
        if (earlier is not null)
        {
            while (cursor < earlier.Count && earlier[cursor].Owner < WorldIndex)
            {
                cursor++;
            }
        }

        for (var i = 0; i < count; i++)
        {
            var index = overlapScratch[i];
            if (earlier is not null)
            {
                while (cursor < earlier.Count && earlier[cursor].Owner == WorldIndex && earlier[cursor].Index < index)
                {
                    cursor++;
                }

                if (cursor < earlier.Count && earlier[cursor].Owner == WorldIndex && earlier[cursor].Index == index)
                {
                    into.AddCopy(earlier, cursor++);
                    continue;
                }
            }

            ref readonly var tri = ref bvh.GetTriangle(index);
            var a = Vector3.Transform(tri.A, m);
            var b = Vector3.Transform(tri.A + tri.E1, m);
            var c = Vector3.Transform(tri.A + tri.E2, m);
            var n = Vector3.Cross(b - a, c - a) * FrontSign;
            var length = n.Length();
            if (!(length > 1e-12f))
            {
                continue;
            }

            ref var s = ref into.Add();
            s.Kind = ShapeKind.Triangle;
            s.Min = Vector3.Min(a, Vector3.Min(b, c)) - new Vector3(Geometry.BoxSlack);
            s.Max = Vector3.Max(a, Vector3.Max(b, c)) + new Vector3(Geometry.BoxSlack);
            s.A = a;
            s.B = b;
            s.C = c;
            s.N = n / length;
            s.Owner = WorldIndex;
            s.Index = index;
        }
    }

    /// <summary>The axis-aligned box around a box carried through a transform.</summary>
    internal static void TransformBox(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 outMin, out Vector3 outMax)
    {
        var center = Vector3.Transform((min + max) * 0.5f, m);
        var half = (max - min) * 0.5f;
        var reach = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        outMin = center - reach;
        outMax = center + reach;
    }
}
