using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Switchback.Engine;

namespace Switchback.Bench;

/// <summary>
/// One whole frame of a scene of N objects, each with a behaviour that turns its transform in its
/// frame tick and moves it in its physics tick. Steady frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    Runtime runtime = null!;

    [Params(100, 1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        runtime = new Runtime();
        runtime.AddScene("Frame", rt =>
        {
            for (var i = 0; i < Behaviours; i++)
            {
                var obj = new SceneObject(rt, "spinner");
                obj.Transform.Position = new Vector3(i, 0f, 0f);
                obj.AddComponent<Spinner>();
            }
        });
        runtime.LoadScene("Frame");
        runtime.Step(120);
    }

    /// <summary>One virtual frame: 5 physics ticks every 6 frames at 60 frames a second.</summary>
    [Benchmark]
    public void Frame() => runtime.Step();

    public sealed class Spinner : Behaviour
    {
        protected internal override void OnFrame() => Transform.Rotate(Vector3.UnitY, 90f * Clock.Delta);

        protected internal override void OnPhysics() => Transform.LocalPosition += new Vector3(0f, 0f, Clock.Delta);
    }
}

/// <summary>Timed sequences: N resumed every frame, and the start-to-end cost of a short one.</summary>
[MemoryDiagnoser]
public class SequenceBenchmarks
{
    Runtime runtime = null!;
    Owner owner = null!;
    readonly SecondsWait seconds = Wait.Seconds(0f);

    [Params(100, 1000)]
    public int Sequences { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        runtime = new Runtime();
        owner = new SceneObject(runtime, "owner").AddComponent<Owner>();
        for (var i = 0; i < Sequences; i++)
        {
            owner.StartSequence(Forever(i % 2 == 0 ? null : seconds));
        }

        runtime.Step(120);
    }

    /// <summary>A frame in which every sequence resumes once (half next-frame, half game-time waits).</summary>
    [Benchmark]
    public void ResumeAll() => runtime.Step();

    /// <summary>Start a sequence that runs to its end at once: pooled record, no wait.</summary>
    [Benchmark]
    public SequenceHandle StartAndEnd() => owner.StartSequence(Instant.Instance);

    static IEnumerator Forever(object? wait)
    {
        while (true)
        {
            yield return wait;
        }
    }

    public sealed class Owner : Behaviour;

    /// <summary>A reusable empty routine, so the measure is the scheduler's and not the iterator's.</summary>
    sealed class Instant : IEnumerator
    {
        public static readonly Instant Instance = new();

        public object? Current => null;

        public bool MoveNext() => false;

        void IEnumerator.Reset()
        {
        }
    }
}

/// <summary>Transforms: a deep chain's world values after its root moves, and point transforms.</summary>
[MemoryDiagnoser]
public class TransformBenchmarks
{
    Transform root = null!;
    Transform leaf = null!;
    float angle;

    [Params(1, 8)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        var runtime = new Runtime();
        root = new SceneObject(runtime, "root").Transform;
        leaf = root;
        for (var i = 0; i < Depth; i++)
        {
            var next = new SceneObject(runtime, "link", leaf).Transform;
            next.LocalPosition = new Vector3(0f, 0f, 1f);
            next.LocalEulerAngles = new Vector3(0f, 10f, 0f);
            leaf = next;
        }
    }

    /// <summary>Turn the root, then read the leaf's world position and rotation: rebuilds the chain's matrices.</summary>
    [Benchmark]
    public Vector3 MoveRootReadLeaf()
    {
        angle += 1f;
        root.LocalRotation = MathX.Euler(0f, angle, 0f);
        return leaf.Position + leaf.Forward;
    }

    /// <summary>A point into the leaf's space and back, with the matrices cached.</summary>
    [Benchmark]
    public Vector3 PointRoundTrip() => leaf.InverseTransformPoint(leaf.TransformPoint(new Vector3(1f, 2f, 3f)));

    [Benchmark]
    public Vector3 EulerRoundTrip() => MathX.ToEuler(MathX.Euler(30f, angle, 10f));

    [Benchmark]
    public Quaternion LookRotation() => MathX.LookRotation(new Vector3(1f, -0.5f, 2f), Vector3.UnitY);
}
