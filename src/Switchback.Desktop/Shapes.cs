using System.Numerics;
using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>Simple meshes for the window's own scenes and tests.</summary>
public static class Shapes
{
    /// <summary>A unit cube centred on the origin, faces clockwise from the outside, with normals and UVs per face.</summary>
    public static Mesh Cube()
    {
        // Per face: the outward normal and the face's right and up seen from outside (up × right = normal).
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        ];
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        for (var f = 0; f < faces.Length; f++)
        {
            var (n, u, v) = faces[f];
            var c = n * 0.5f;
            var b = f * 4;
            vertices[b] = c - u * 0.5f - v * 0.5f;
            vertices[b + 1] = c - u * 0.5f + v * 0.5f;
            vertices[b + 2] = c + u * 0.5f + v * 0.5f;
            vertices[b + 3] = c + u * 0.5f - v * 0.5f;
            uv[b] = new Vector2(0f, 0f);
            uv[b + 1] = new Vector2(0f, 1f);
            uv[b + 2] = new Vector2(1f, 1f);
            uv[b + 3] = new Vector2(1f, 0f);
            for (var k = 0; k < 4; k++)
            {
                normals[b + k] = n;
            }

            int[] quad = [b, b + 1, b + 2, b, b + 2, b + 3];
            quad.CopyTo(triangles, f * 6);
        }

        return new Mesh("cube") { Vertices = vertices, Normals = normals, UV = uv, Triangles = triangles };
    }
}
