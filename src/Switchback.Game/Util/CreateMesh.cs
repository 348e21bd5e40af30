using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Builds a box <see cref="w"/> wide and deep and <see cref="h"/> high for its renderer at start.</summary>
public class CreateMesh : Behaviour
{
    public Material Color = null!;

    public float w = 1f;

    public float h = 1f;

    static readonly int[] BoxTriangles =
    [
        0, 2, 1, 0, 3, 2,
        2, 3, 4, 2, 4, 5,
        1, 2, 5, 1, 5, 6,
        0, 7, 4, 0, 4, 3,
        5, 4, 7, 5, 7, 6,
        0, 6, 7, 0, 1, 6,
    ];

    protected override void OnStart() => CreateCube(w, h);

    /// <summary>The box from (0, 0, 0) to (width, height, width), given to this object's renderer.</summary>
    public Mesh CreateCube(float width, float height)
    {
        var mesh = new Mesh("Box")
        {
            Vertices =
            [
                new Vector3(0f, 0f, 0f),
                new Vector3(width, 0f, 0f),
                new Vector3(width, height, 0f),
                new Vector3(0f, height, 0f),
                new Vector3(0f, height, width),
                new Vector3(width, height, width),
                new Vector3(width, 0f, width),
                new Vector3(0f, 0f, width),
            ],
        };
        mesh.Triangles = (int[])BoxTriangles.Clone();

        var renderer = GetComponent<MeshRenderer>()!;
        renderer.Mesh = mesh;
        renderer.Material = Color;
        return mesh;
    }
}
