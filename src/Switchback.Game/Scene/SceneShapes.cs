using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Meshes every scene shares; they never change after they are made.</summary>
public static class SceneShapes
{
    static readonly Lazy<Mesh> unitBox = new(() => new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("Box"));
    static readonly Lazy<Mesh> standingBox = new(() => new MeshBuilder().Box(new Vector3(0f, 0.5f, 0f), Vector3.One).ToMesh("Standing Box"));
    static readonly Lazy<Mesh> standingCylinder = new(() =>
        new MeshBuilder().Cylinder(Matrix4x4.CreateTranslation(0f, 0.5f, 0f), 12).ToMesh("Standing Cylinder"));
    static readonly Lazy<Mesh> ball = new(() => new MeshBuilder().Sphere(Vector3.Zero, Vector3.One, 16, 10).ToMesh("Ball"));
    static readonly Lazy<Mesh> coin = new(() =>
        new MeshBuilder().Cylinder(Vector3.Zero, SceneData.CoinRadius, 0.08f, Vector3.UnitZ, 14).ToMesh("Coin"));
    static readonly Lazy<Mesh> shard = new(() =>
        new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 1f, Vector3.UnitY, 3, 0f).ToMesh("Shard"));

    /// <summary>A cube of side 1 centred on its object.</summary>
    public static Mesh UnitBox => unitBox.Value;

    /// <summary>A cube of side 1 standing on its object's origin, so scaling y grows it up out of the road.</summary>
    public static Mesh StandingBox => standingBox.Value;

    /// <summary>A cylinder of diameter and height 1 standing on its object's origin.</summary>
    public static Mesh StandingCylinder => standingCylinder.Value;

    /// <summary>A ball of diameter 1.</summary>
    public static Mesh Ball => ball.Value;

    /// <summary>A thin disc facing along z.</summary>
    public static Mesh Coin => coin.Value;

    /// <summary>A small three-sided spike for the death burst.</summary>
    public static Mesh Shard => shard.Value;
}
