/*
 * Compares the triangle tree's ray query with a plain loop over every triangle of a random mesh.
 * The test seeds the generator, scatters triangles, builds the tree, then shoots 500 rays and
 * counts those where the two answers differ. The fixed seeds make a failure repeatable.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Physics;

public class MeshBvhTests
{
    [Theory]
    [InlineData(3, 1)]
    [InlineData(300, 2)]
    [InlineData(2000, 3)]
    public void HierarchyFindsWhatTestingEveryTriangleFinds(int triangleCount, int seed)
    {
        Rng.Seed(seed);
        var vertices = new Vector3[triangleCount * 3];
        for (var i = 0; i < triangleCount; i++)
        {
            var center = new Vector3(Rng.Range(-20f, 20f), Rng.Range(-5f, 5f), Rng.Range(-20f, 20f));
            for (var j = 0; j < 3; j++)
            {
                vertices[i * 3 + j] = center + Rng.InsideUnitSphere * 2f;
            }
        }

        var mesh = new Mesh("Soup") { Vertices = vertices };
        mesh.SetTriangles([.. Enumerable.Range(0, vertices.Length)], 0);
        var bvh = new MeshBvh();
        bvh.Build(mesh);

        var disagreements = 0;
        for (var r = 0; r < 500; r++)
        {
            var origin = new Vector3(Rng.Range(-25f, 25f), Rng.Range(-10f, 10f), Rng.Range(-25f, 25f));
            // The small upward offset keeps a zero sample from being normalised into NaN.
            var direction = Vector3.Normalize(Rng.InsideUnitSphere + new Vector3(0f, 1e-3f, 0f));
            var found = bvh.Raycast(origin, direction, 30f, out var t, out _);

            var nearest = float.MaxValue;
            for (var i = 0; i < triangleCount; i++)
            {
                var a = vertices[i * 3];
                var normal = Vector3.Cross(vertices[i * 3 + 1] - a, vertices[i * 3 + 2] - a);
                // Only triangles facing the ray count, and the tree must follow the same rule. The
                // sign alone matters, so the normal needs no unit length.
                if (Vector3.Dot(direction, normal) < 0f
                    && Geometry.RayTriangle(origin, direction, a, vertices[i * 3 + 1] - a, vertices[i * 3 + 2] - a, out var ti)
                    && ti <= 30f)
                {
                    nearest = MathF.Min(nearest, ti);
                }
            }

            var expected = nearest < float.MaxValue;
            // Distances are compared only when both found a hit, within 1e-4 to allow for
            // rounding.
            if (found != expected || (found && MathF.Abs(t - nearest) > 1e-4f))
            {
                disagreements++;
            }
        }

        Assert.Equal(0, disagreements);
    }
}
