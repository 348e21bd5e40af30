/*
 * Benchmarks for sampling a path, shaping a road mesh along it and merging the mesh's duplicate
 * vertices, all over the same generated 40-point curve. The curve is computed without randomness,
 * so figures from separate runs describe the same geometry. Sampling works on a bare path, while
 * shaping and merging build a scene object whose child transforms are the control points. The
 * merge benchmarks shape one road in setup, take its triangles apart, and refill a set of
 * collectors from them before each iteration, since a merge changes the collector it runs on.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Switchback.Engine;
using Switchback.Game;
using Path = Switchback.Game.Path;

namespace Switchback.Bench;

/// <summary>A road-like path of 40 control points, about 300 units long, winding and descending.</summary>
static class RoadShape
{
    public static Vector3[] Points(int count)
    {
        var points = new Vector3[count];
        var p = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            points[i] = p;
            // Each point is stored before this step, so the first is the origin. The drop cycles
            // through 0, 0.8 and 1.6, or 2.4 down for every three points.
            p += new Vector3(7f, -0.8f * (i % 3), 2.5f * MathF.Sin(i * 0.7f));
        }

        return points;
    }
}

[MemoryDiagnoser]
public class PathSamplingBenchmarks
{
    readonly Path path = new();
    float total;

    [GlobalSetup]
    public void Setup()
    {
        var points = RoadShape.Points(40);
        var ups = new Vector3[points.Length];
        Array.Fill(ups, Vector3.UnitY);
        path.SetPoints(points, ups, false);
        total = path.TotalDistance;
    }

    /// <summary>One sample per call, spread along the whole path so the segment search is typical.</summary>
    [Benchmark(OperationsPerInvoke = 256)]
    public Vector3 GetPathPoint()
    {
        var sum = Vector3.Zero;
        // The divisor, the loop bound and OperationsPerInvoke must stay equal, or the reported
        // time per sample is wrong. Samples run from 0 to 255/256 of the length, so the very end
        // isn't sampled.
        var step = total / 256f;
        for (var i = 0; i < 256; i++)
        {
            sum += path.GetPathPoint(i * step, true).point;
        }

        // Returning the sum keeps the sampling from being optimised away as unused work.
        return sum;
    }
}

[MemoryDiagnoser]
public class ShapingBenchmarks
{
    Runtime runtime = null!;
    RoadShaper spline = null!;
    RoadPiece controller = null!;

    [Params(false, true)]
    public bool Merge;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions());
        var piece = new SceneObject("piece");
        piece.AddComponent<PathComponent>();
        foreach (var p in RoadShape.Points(40))
        {
            // Parented to the piece, so the control points are its children, in curve order.
            new SceneObject("point", piece.Transform).Transform.LocalPosition = p;
        }

        piece.AddComponent<MeshRenderer>();
        spline = piece.AddComponent<RoadShaper>();
        spline.w = 2.5f;
        spline.h = 0.3f;
        spline.removeDuplicateVertices = Merge;
        controller = piece.AddComponent<RoadPiece>();
        Log.Capturing = false;
    }

    /// <summary>About 375 steps of 0.8 over ~300 units of road.</summary>
    [Benchmark]
    public Mesh ShapeIt()
    {
        // Emptied before each shaping, so every call starts from the same empty list however many
        // calls came before.
        controller.nodeList.Clear();
        spline.ShapeIt();
        return spline.GetComponent<MeshRenderer>()!.Mesh!;
    }
}

/// <summary>
/// The near-linear merge against the plain quadratic one it must match, on a shaped road's vertices.
/// Each call merges a maker filled before the iteration began, so only the merge is timed.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: MakersPerIteration)]
public class MergeBenchmarks
{
    /// <summary>
    /// Serves as both the invocation count and the number of collectors, so each call in an
    /// iteration gets an unmerged one and the index never passes the end of the array.
    /// </summary>
    const int MakersPerIteration = 16;

    readonly List<(Vector3[] v, Vector3[] n, Vector2[] uv)> triangles = [];
    readonly MeshCollector[] makers = new MeshCollector[MakersPerIteration];
    int next;

    [GlobalSetup]
    public void Setup()
    {
        _ = new Runtime(new RuntimeOptions());
        var piece = new SceneObject("piece");
        piece.AddComponent<PathComponent>();
        foreach (var p in RoadShape.Points(40))
        {
            new SceneObject("point", piece.Transform).Transform.LocalPosition = p;
        }

        piece.GetComponent<PathComponent>()!.UpdatePath();
        var spline = piece.AddComponent<RoadShaper>();
        spline.w = 2.5f;
        spline.h = 0.3f;
        piece.AddComponent<MeshRenderer>();
        spline.ShapeIt();
        var mesh = piece.GetComponent<MeshRenderer>()!.Mesh!;
        var indices = mesh.GetTriangles(0);
        for (var t = 0; t < indices.Length; t += 3)
        {
            // Copies shared vertices out per corner, undoing any sharing: two triangles with a
            // common edge become six vertices, not four, which gives the merge its duplicates.
            triangles.Add((
                [mesh.Vertices[indices[t]], mesh.Vertices[indices[t + 1]], mesh.Vertices[indices[t + 2]]],
                [mesh.Normals[indices[t]], mesh.Normals[indices[t + 1]], mesh.Normals[indices[t + 2]]],
                [mesh.UV[indices[t]], mesh.UV[indices[t + 1]], mesh.UV[indices[t + 2]]]));
        }

        Log.Capturing = false;
        for (var i = 0; i < makers.Length; i++)
        {
            makers[i] = new MeshCollector(triangles.Count * 3);
        }

        // The figures compare equals only if both give the same mesh.
        var hashed = Fill(new MeshCollector(triangles.Count * 3));
        hashed.RemoveDoubles();
        var reference = Fill(new MeshCollector(triangles.Count * 3));
        reference.RemoveDoublesQuadratic();
        // Order matters as well as content. The list counts are compared before the lists
        // themselves, so indexing the reference by position stays in range.
        if (!hashed.Vertices.SequenceEqual(reference.Vertices)
            || !hashed.Normals.SequenceEqual(reference.Normals)
            || !hashed.Uvs.SequenceEqual(reference.Uvs)
            || hashed.SubIndices.Count != reference.SubIndices.Count
            || hashed.SubIndices.Where((list, i) => !list.SequenceEqual(reference.SubIndices[i])).Any())
        {
            throw new InvalidOperationException("the hashed merge and the quadratic reference give different meshes");
        }

        // An unchanged count means no vertex was merged, and the timings would then cover only the
        // search.
        if (hashed.VertCount == triangles.Count * 3)
        {
            throw new InvalidOperationException("the road's vertices had nothing to merge");
        }
    }

    /// <summary>Refills every maker in its own storage, untimed.</summary>
    [IterationSetup]
    public void FillMakers()
    {
        foreach (var maker in makers)
        {
            maker.Clear();
            Fill(maker);
        }

        // Must go back to zero with the refill, as each benchmark call advances it by one.
        next = 0;
    }

    MeshCollector Fill(MeshCollector maker)
    {
        foreach (var (v, n, uv) in triangles)
        {
            maker.AddTriangle(v[0], v[1], v[2], n[0], n[1], n[2], uv[0], uv[1], uv[2], 0);
        }

        return maker;
    }

    [Benchmark(Baseline = true)]
    public int Quadratic()
    {
        // Takes the next collector, because a second merge of the same one would find its
        // duplicates already gone.
        var maker = makers[next++];
        maker.RemoveDoublesQuadratic();
        return maker.VertCount;
    }

    [Benchmark]
    public int Hashed()
    {
        var maker = makers[next++];
        maker.RemoveDoubles();
        return maker.VertCount;
    }
}
