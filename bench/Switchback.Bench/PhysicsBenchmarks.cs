using System.Numerics;
using BenchmarkDotNet.Attributes;
using Switchback.Engine;
using Switchback.Engine.Tests.Physics;

namespace Switchback.Bench;

/// <summary>
/// The physics the game leans on every tick: a downward ray on a road piece, one step of the
/// vehicle's body on the live road (pieces, gates and coins), and building a piece's hierarchy.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    const float Step = 0.02f;

    Runtime runtime = null!;
    BentBoxRoad road = null!;
    PhysicsBody body = null!;
    Mesh pieceMesh = null!;
    Vector3[] rayOrigins = [];
    int rayIndex;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();

        // Six pieces of 400 bent boxes: 4,800 triangles each, as the game's pieces are.
        road = new BentBoxRoad(runtime, 5, pieces: 6, boxesPerPiece: 400);
        pieceMesh = road.Pieces[0].Mesh!;
        for (var i = 0; i < 60; i++)
        {
            var f = 10 + i * 30;
            var trigger = new SceneObject(runtime, "Gate" + i);
            trigger.Transform.Position = road.Centers[f] + road.Up(f) * 1f + road.Right(f) * (i % 3 - 1);
            var box = trigger.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 2f, 1f);
            box.IsTrigger = true;
        }

        var vehicle = new SceneObject(runtime, "Vehicle");
        vehicle.AddComponent<SphereCollider>().Radius = 0.5f;
        body = vehicle.AddComponent<PhysicsBody>();
        ResetVehicle();

        rayOrigins = new Vector3[256];
        for (var i = 0; i < rayOrigins.Length; i++)
        {
            var f = 5 + i * 7 % (road.FrameCount - 10);
            rayOrigins[i] = road.Centers[f] + road.Right(f) * ((i % 5 - 2) * 1.1f) + Vector3.UnitY * 1f;
        }

        // Warm the caches the way a running game has them.
        for (var i = 0; i < 200; i++)
        {
            BodyStep();
        }
    }

    void ResetVehicle()
    {
        frame = 2;
        body.Transform.Position = road.Centers[frame] + road.Up(frame) * 0.5f;
        body.Velocity = Vector3.Zero;
    }

    [Benchmark]
    public bool DownwardRay()
    {
        var origin = rayOrigins[rayIndex++ & 255];
        return runtime.Physics.Raycast(origin, -Vector3.UnitY, 5f, out _);
    }

    [Benchmark]
    public Vector3 BodyStep()
    {
        var position = body.Transform.Position;
        while (frame + 1 < road.FrameCount && Vector3.Dot(position - road.Centers[frame + 1], road.Forwards[frame + 1]) > 0f)
        {
            frame++;
        }

        if (frame > road.FrameCount - 8)
        {
            ResetVehicle();
            position = body.Transform.Position;
        }

        var aim = road.Centers[frame + 3] - position;
        aim.Y = 0f;
        body.MovePosition(position + Vector3.Normalize(aim) * 11f * Step);
        body.Velocity = new Vector3(0f, -9f, 0f);
        runtime.Physics.Step(Step);
        return body.Transform.Position;
    }

    [Benchmark]
    public int BuildPieceHierarchy()
    {
        var bvh = new MeshBvh();
        bvh.Build(pieceMesh);
        return bvh.NodeCount;
    }
}
