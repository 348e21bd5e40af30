using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Builds the game's simple models from boxes, balls, cylinders and cones into one mesh. Every
/// part can be placed with a matrix; triangles are turned so their front faces the way the vertex
/// normals point, so callers never think about winding.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = [];
    readonly List<Vector3> normals = [];
    readonly List<Vector2> uvs = [];
    readonly List<int> indices = [];

    public int VertexCount => positions.Count;

    /// <summary>An axis-aligned box around <paramref name="center"/>, turned by <paramref name="rotation"/> about its centre.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion? rotation = null) =>
        Box(Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center));

    /// <summary>The unit box (−0.5 to 0.5 on each axis) under <paramref name="place"/>.</summary>
    public MeshBuilder Box(Matrix4x4 place)
    {
        // Each face: its normal n and two axes u, v with u × v = n.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            var a = Vertex(place, c - u * 0.5f - v * 0.5f, n, new Vector2(0f, 0f));
            var b = Vertex(place, c + u * 0.5f - v * 0.5f, n, new Vector2(1f, 0f));
            var d = Vertex(place, c + u * 0.5f + v * 0.5f, n, new Vector2(1f, 1f));
            var e = Vertex(place, c - u * 0.5f + v * 0.5f, n, new Vector2(0f, 1f));
            Triangle(a, b, d);
            Triangle(a, d, e);
        }

        return this;
    }

    /// <summary>A ball (or, with a non-uniform <paramref name="size"/>, an egg) centred on <paramref name="center"/>.</summary>
    public MeshBuilder Sphere(Vector3 center, Vector3 size, int segments = 16, int rings = 10, Quaternion? rotation = null)
    {
        var place = Matrix4x4.CreateScale(size * 0.5f) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center);
        var first = positions.Count;
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                Vertex(place, p, p, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = first + r * row + s;
                if (r > 0)
                {
                    Triangle(a, a + 1, a + row + 1);
                }

                if (r < rings - 1)
                {
                    Triangle(a, a + row + 1, a + row);
                }
            }
        }

        return this;
    }

    /// <summary>
    /// A cylinder along its own y axis (radius 0.5, height 1, centred) under <paramref name="place"/>;
    /// a <paramref name="topScale"/> below 1 narrows the top toward a cone.
    /// </summary>
    public MeshBuilder Cylinder(Matrix4x4 place, int segments = 16, float topScale = 1f)
    {
        var slope = 0.5f * (1f - topScale);
        var side = positions.Count;
        for (var s = 0; s <= segments; s++)
        {
            var phi = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            var n = Vector3.Normalize(dir + Vector3.UnitY * slope);
            Vertex(place, dir * 0.5f - Vector3.UnitY * 0.5f, n, new Vector2((float)s / segments, 0f));
            Vertex(place, dir * 0.5f * topScale + Vector3.UnitY * 0.5f, n, new Vector2((float)s / segments, 1f));
        }

        for (var s = 0; s < segments; s++)
        {
            var a = side + s * 2;
            Triangle(a, a + 1, a + 3);
            Triangle(a, a + 3, a + 2);
        }

        Cap(place, segments, -0.5f, 1f, -Vector3.UnitY);
        if (topScale > 0.001f)
        {
            Cap(place, segments, 0.5f, topScale, Vector3.UnitY);
        }

        return this;
    }

    /// <summary>A cylinder lying along <paramref name="axis"/> (a unit axis), as wheels and coins are.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float length, Vector3 axis, int segments = 16, float topScale = 1f)
    {
        var turn = MathX.FromToRotation(Vector3.UnitY, axis);
        var place = Matrix4x4.CreateScale(radius * 2f, length, radius * 2f) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(center);
        return Cylinder(place, segments, topScale);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            UV = [.. uvs],
            UV2 = [.. uvs],
        };
        mesh.Triangles = [.. indices];
        return mesh;
    }

    void Cap(Matrix4x4 place, int segments, float y, float scale, Vector3 n)
    {
        var centre = Vertex(place, new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        var ring = positions.Count;
        for (var s = 0; s <= segments; s++)
        {
            var phi = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            Vertex(place, dir * 0.5f * scale + new Vector3(0f, y, 0f), n, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
        }

        for (var s = 0; s < segments; s++)
        {
            Triangle(centre, ring + s, ring + s + 1);
        }
    }

    int Vertex(Matrix4x4 place, Vector3 local, Vector3 normal, Vector2 uv)
    {
        positions.Add(Vector3.Transform(local, place));
        // Normals go through the inverse transpose, so squashed shapes keep true normals.
        var n = Matrix4x4.Invert(place, out var inverse) ? Vector3.TransformNormal(normal, Matrix4x4.Transpose(inverse)) : normal;
        normals.Add(MathX.Normalized(n));
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle whose front (clockwise, the engine's rule) faces its vertices' normals.</summary>
    void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }

        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0f)
        {
            (b, c) = (c, b);
        }

        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
