using System.Numerics;
using BenchmarkDotNet.Attributes;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>The real game scene, headless, with the scripted player driving: a live road under the vehicle.</summary>
static class LiveGame
{
    /// <summary>A seeded game played until the vehicle is on the road and its pieces are placed.</summary>
    public static Runtime Start(int seed = 1, int frames = 480)
    {
        Log.ToConsole = false;
        Log.Capturing = false;
        Rng.Seed(seed);
        var runtime = new Runtime(new RuntimeOptions { DataFolder = Directory.CreateTempSubdirectory("switchback-bench-").FullName });
        runtime.LoadScene(GameScene.Register(runtime));
        ScriptedPlayer.Attach(runtime);
        runtime.Step(frames);
        if (GameManager.Instance is not { GameState: GameState.Playing })
        {
            throw new InvalidOperationException($"the game is not being played after {frames} frames (state {GameManager.Instance?.GameState})");
        }

        return runtime;
    }

    /// <summary>Points 1 unit above the live road's nodes, across its width.</summary>
    public static Vector3[] AboveTheRoad(Runtime runtime, int count)
    {
        var nodes = new List<Vector3>();
        foreach (var piece in runtime.FindObjectsOfType<RoadPiece>())
        {
            if (piece.isCheckPos)
            {
                nodes.AddRange(piece.nodeList);
            }
        }

        if (nodes.Count == 0)
        {
            throw new InvalidOperationException("no live road piece");
        }

        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var node = nodes[i * 7919 % nodes.Count];
            points[i] = node + new Vector3(0f, 1f, (i % 5 - 2) * 0.4f);
        }

        return points;
    }
}

/// <summary>A downward ray onto the live road, as the vehicle's ground sensing casts every tick.</summary>
[MemoryDiagnoser]
public class LiveRoadRayBenchmarks
{
    Runtime runtime = null!;
    Vector3[] origins = [];
    int next;

    [GlobalSetup]
    public void Setup()
    {
        runtime = LiveGame.Start();
        origins = LiveGame.AboveTheRoad(runtime, 256);
        var hits = 0;
        foreach (var origin in origins)
        {
            hits += runtime.Physics.Raycast(origin, -Vector3.UnitY, 5f, out _) ? 1 : 0;
        }

        // Rays that miss measure the broad phase only.
        if (hits < origins.Length / 2)
        {
            throw new InvalidOperationException($"only {hits} of {origins.Length} rays found the road");
        }
    }

    [Benchmark]
    public bool DownwardRay() => runtime.Physics.Raycast(origins[next++ & 255], -Vector3.UnitY, 5f, out _);
}

/// <summary>One physics step and one whole headless frame of the game in play.</summary>
[MemoryDiagnoser]
public class LiveGameBenchmarks
{
    Runtime runtime = null!;
    PhysicsBody body = null!;
    Vector3 position;
    Vector3 velocity;

    [GlobalSetup]
    public void Setup()
    {
        runtime = LiveGame.Start();
        body = GameManager.Instance!.playerController!.GetComponent<PhysicsBody>()
            ?? throw new InvalidOperationException("the vehicle has no body");
        position = body.Transform.Position;
        velocity = body.Velocity;
    }

    /// <summary>
    /// The world's step alone: the vehicle's body swept against the road, then its trigger contacts.
    /// The body is put back where it was first, so every step meets the same stretch of road.
    /// </summary>
    [Benchmark]
    public void PhysicsStep()
    {
        body.Transform.Position = position;
        body.Velocity = velocity;
        runtime.Physics.Step(runtime.Clock.FixedStep);
    }

    /// <summary>
    /// A frame as the headless game runs it, the scripted player included. Over a run this takes in
    /// deaths and restarts too; the steady harness gives the figure for frames of play alone.
    /// </summary>
    [Benchmark]
    public void HeadlessFrame() => runtime.Step();
}
