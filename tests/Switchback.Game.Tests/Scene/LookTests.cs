/*
 * Checks generated geometry and textures directly from their data, with no runtime or scene. The
 * shape theory builds one mesh per name and tests its winding and normals, while the road test
 * compares the textures pixel by pixel through MeanDifference.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Scene;

public sealed class LookTests
{
    public static TheoryData<string> Shapes => ["box", "ball", "cylinder", "cone", "egg"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ClosedShapesFaceOutwardWithUnitNormals(string shape)
    {
        var centre = new Vector3(1f, 2f, 3f);
        var b = new MeshBuilder();
        _ = shape switch
        {
            "box" => b.Box(centre, new Vector3(2f, 1f, 3f), MathX.Euler(10f, 30f, 0f)),
            "ball" => b.Sphere(centre, Vector3.One),
            "cylinder" => b.Cylinder(centre, 0.5f, 2f, Vector3.UnitX),
            "cone" => b.Cylinder(centre, 0.5f, 1f, Vector3.UnitZ, 12, 0f),
            _ => b.Sphere(centre, new Vector3(2f, 0.5f, 1f)),
        };
        var mesh = b.ToMesh(shape);

        Assert.True(mesh.TriangleCount > 0);
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The engine's front: (b - a) × (c - a) points out of it.
            var front = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // These shapes are convex around the centre, so centre to triangle middle always
            // points outward. A triangle of no area has a zero cross product and fails too.
            var middle = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(front, middle - centre) > 0f, $"triangle {i / 3} faces inward");
        }

        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void TheThreeRoadLooksAreDistinctAndOpaque()
    {
        Texture[] roads = [SceneTextures.Asphalt, SceneTextures.Cobbles, SceneTextures.Chevrons];
        // Pixels take four bytes each, with alpha last.
        Assert.All(roads, t => Assert.All(Enumerable.Range(0, t.Width * t.Height), i => Assert.Equal(255, t.Pixels[i * 4 + 3])));
        for (var a = 0; a < roads.Length; a++)
        {
            for (var b = a + 1; b < roads.Length; b++)
            {
                Assert.True(MeanDifference(roads[a], roads[b]) > 0.1f, $"{roads[a].Name} and {roads[b].Name} look alike");
            }
        }
    }

    /// <summary>
    /// Averages over all bytes, alpha included, on a scale of 0 to 1. Two opaque textures differing
    /// by 34 in each colour channel give 34 × 3 / 4 / 255 = 0.1. The second texture needs at least
    /// as many bytes as the first.
    /// </summary>
    static float MeanDifference(Texture a, Texture b)
    {
        var sum = 0f;
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            sum += Math.Abs(a.Pixels[i] - b.Pixels[i]) / 255f;
        }

        return sum / a.Pixels.Length;
    }
}
