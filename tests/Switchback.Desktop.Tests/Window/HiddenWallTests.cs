using System.Numerics;

namespace Switchback.Desktop.Tests.Window;

public sealed class HiddenWallTests
{
    /// <summary>Two unit cubes in one mesh, the second <paramref name="gap"/> along z from the first.</summary>
    static (Vector3[] Vertices, List<int> Triangles) TwoCubes(float gap, bool turnSecond = false)
    {
        var cube = Shapes.Cube();
        var n = cube.Vertices.Length;
        // A quarter turn about z keeps the second cube's faces on the same planes but splits its
        // quads along the other diagonal, as the next box of a road does.
        var turn = turnSecond ? Matrix4x4.CreateRotationZ(MathF.PI / 2f) : Matrix4x4.Identity;
        var vertices = cube.Vertices.Concat(cube.Vertices.Select(v => Vector3.Transform(v, turn) + new Vector3(0f, 0f, gap))).ToArray();
        var triangles = cube.Triangles.Concat(cube.Triangles.Select(i => i + n)).ToList();
        return (vertices, triangles);
    }

    [Theory]
    [InlineData(1f, false, 4)] // end to end: the shared wall goes, both sides of it
    [InlineData(1f, true, 4)] // the same with the quads split the other way
    [InlineData(1.5f, false, 0)] // apart: every face can be seen
    [InlineData(0f, false, 0)] // the same cube twice faces the same ways: nothing is inside
    public void OnlyWallsBetweenTouchingSolidsAreLeftOut(float gap, bool turnSecond, int dropped)
    {
        var (vertices, triangles) = TwoCubes(gap, turnSecond);
        Assert.Equal(dropped, GpuCache.DropHiddenWalls(vertices, triangles));
        Assert.Equal((24 - dropped) * 3, triangles.Count);
    }

    [Fact]
    public void TheKeptTrianglesAreTheOuterOnes()
    {
        var (vertices, triangles) = TwoCubes(1f);
        GpuCache.DropHiddenWalls(vertices, triangles);
        // No kept triangle lies on the plane between the cubes (z = 0.5).
        for (var i = 0; i < triangles.Count; i += 3)
        {
            var onWall = Math.Abs(vertices[triangles[i]].Z - 0.5f) < 1e-5f
                && Math.Abs(vertices[triangles[i + 1]].Z - 0.5f) < 1e-5f
                && Math.Abs(vertices[triangles[i + 2]].Z - 0.5f) < 1e-5f;
            Assert.False(onWall, $"triangle {i / 3} lies on the inner wall");
        }
    }
}
