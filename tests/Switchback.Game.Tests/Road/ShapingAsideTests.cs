using Switchback.Engine;

namespace Switchback.Game.Tests.Road;

/// <summary>
/// A scene's road pieces walk their paths (the nodes, the slots and their draws) in their start
/// hooks and bend their meshes on other cores: the road must come out exactly as shaping it all in
/// line makes it, float for float, with the same draws in the same order.
/// </summary>
public sealed class ShapingAsideTests
{
    /// <summary>Everything shaping leaves on a piece, and the generator's next draw after the road was shaped.</summary>
    sealed record Road(List<Piece> Pieces, float NextDraw, List<string> Log);

    sealed record Piece(
        MeshArrays Mesh, List<System.Numerics.Vector3> Nodes,
        List<ObjectInfo> Gates, List<ObjectInfo> Coins, List<ObjectInfo> Obstacles, bool ColliderHasTheMesh);

    sealed record MeshArrays(System.Numerics.Vector3[] Vertices, System.Numerics.Vector3[] Normals, System.Numerics.Vector2[] Uv, int[] Triangles);

    static Road Shape(int seed, bool workAside)
    {
        using var runtime = new TestRuntime(seed, workAside);
        var pieces = RoadPieces.Generate(5, SceneData.Lenght, SceneData.MinY, SceneData.MaxY, SceneData.MinZ, SceneData.MaxZ, shaped: true);
        runtime.Step();
        var next = Rng.Range(0f, 1f);
        return new Road(
            [.. pieces.Select(p =>
            {
                var mesh = p.GetComponent<MeshRenderer>()!.Mesh!;
                return new Piece(
                    new MeshArrays(mesh.Vertices, mesh.Normals, mesh.UV, mesh.GetTriangles(0)),
                    [.. p.nodeList], [.. p.scoreInfoList], [.. p.coinInfoList], [.. p.obstacleInfoList],
                    ReferenceEquals(p.GetComponent<MeshCollider>()?.Mesh, mesh));
            })],
            next,
            [.. Engine.Log.Captured.Select(e => e.Text)]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(33)]
    [InlineData(2026)]
    public void TheRoadShapedOnOtherCoresIsTheRoadShapedInLine(int seed)
    {
        var inLine = Shape(seed, workAside: false);
        var aside = Shape(seed, workAside: true);

        Assert.Equal(inLine.NextDraw, aside.NextDraw);
        Assert.Equal(inLine.Log, aside.Log);
        Assert.Equal(inLine.Pieces.Count, aside.Pieces.Count);
        for (var i = 0; i < inLine.Pieces.Count; i++)
        {
            var (a, b) = (inLine.Pieces[i], aside.Pieces[i]);
            Assert.True(a.Mesh.Vertices.Length > 1000, $"piece {i} was not shaped");
            Assert.Equal(a.Mesh.Vertices, b.Mesh.Vertices);
            Assert.Equal(a.Mesh.Normals, b.Mesh.Normals);
            Assert.Equal(a.Mesh.Uv, b.Mesh.Uv);
            Assert.Equal(a.Mesh.Triangles, b.Mesh.Triangles);
            Assert.Equal(a.Nodes, b.Nodes);
            Assert.Equal(a.Gates, b.Gates);
            Assert.Equal(a.Coins, b.Coins);
            Assert.Equal(a.Obstacles, b.Obstacles);
            Assert.True(b.ColliderHasTheMesh, $"piece {i}'s collider does not have its mesh");
        }
    }

    /// <summary>
    /// A piece destroyed in the pass that shaped it gives up its storage only once its bending is
    /// done, so the piece shaped next in that pass, which takes the storage over, is not written into.
    /// </summary>
    [Fact]
    public void APieceDestroyedInThePassThatShapedItLeavesItsStorageWhole()
    {
        System.Numerics.Vector3[] alone;
        using (new TestRuntime())
        {
            var piece = Untagged(Short);
            piece.ShapeIt();
            alone = piece.GetComponent<MeshRenderer>()!.Mesh!.Vertices;
        }

        using var runtime = new TestRuntime();
        var first = Untagged(Long);
        var second = Untagged(Short);
        var shaper = new SceneObject("shaper").AddComponent<ShapeInStart>();
        shaper.first = first;
        shaper.second = second;
        runtime.Step();

        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Same(shaper.firstMaker, second.thisMaker);
        Assert.Equal(alone, second.GetComponent<MeshRenderer>()!.Mesh!.Vertices);
    }

    static readonly System.Numerics.Vector3[] Long = [new(0, 0, 0), new(40, 0, 0), new(80, -4, 10), new(120, -8, 0)];
    static readonly System.Numerics.Vector3[] Short = [new(0, 0, 0), new(10, 0, 0), new(20, -1, 3)];

    /// <summary>A piece that shapes only when asked, along the given control points.</summary>
    static RoadShaper Untagged(System.Numerics.Vector3[] points)
    {
        var piece = new SceneObject("piece");
        piece.AddComponent<PathComponent>();
        foreach (var p in points)
        {
            new SceneObject("control", piece.Transform).Transform.LocalPosition = p;
        }

        piece.GetComponent<PathComponent>()!.UpdatePath();
        var shaper = piece.AddComponent<RoadShaper>();
        shaper.w = SceneData.RoadWidth;
        shaper.h = SceneData.RoadThickness;
        shaper.removeDuplicateVertices = true;
        piece.AddComponent<MeshRenderer>();
        piece.AddComponent<RoadPiece>();
        return shaper;
    }

    sealed class ShapeInStart : Behaviour
    {
        public RoadShaper? first;
        public RoadShaper? second;
        public MeshCollector? firstMaker;

        protected override void OnStart()
        {
            first!.ShapeIt();
            firstMaker = first.thisMaker;
            SceneObject.DestroyNow(first.SceneObject);
            second!.ShapeIt();
        }
    }
}
