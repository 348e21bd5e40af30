using System.Collections;

namespace Switchback.Engine.Tests;

/// <summary>A shared trace of what happened, in order, with the frame it happened in.</summary>
public sealed class Trace
{
    public readonly List<string> Lines = [];

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();

    /// <summary>The lines that start with one of the given labels' prefixes.</summary>
    public List<string> For(string label) => Lines.FindAll(l => l.StartsWith(label + ".", StringComparison.Ordinal));

    public override string ToString() => string.Join(", ", Lines);
}

/// <summary>A behaviour that writes every hook it receives to a trace, and can run given code in its hooks.</summary>
public class Probe : Behaviour
{
    public Trace Trace = new();
    public string Label = "p";
    public Action<Probe>? OnCreateDo, OnStartDo, OnFrameDo, OnPhysicsDo, OnEnableDo, OnDisableDo, OnDestroyDo;

    /// <summary>Whether frame and physics ticks are written (off for long runs).</summary>
    public bool TraceTicks = true;

    protected internal override void OnCreate()
    {
        Trace.Add($"{Label}.create");
        OnCreateDo?.Invoke(this);
    }

    protected internal override void OnEnable()
    {
        Trace.Add($"{Label}.enable");
        OnEnableDo?.Invoke(this);
    }

    protected internal override void OnStart()
    {
        Trace.Add($"{Label}.start");
        OnStartDo?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        if (TraceTicks)
        {
            Trace.Add($"{Label}.frame");
        }

        OnFrameDo?.Invoke(this);
    }

    protected internal override void OnPhysics()
    {
        if (TraceTicks)
        {
            Trace.Add($"{Label}.physics");
        }

        OnPhysicsDo?.Invoke(this);
    }

    protected internal override void OnDisable()
    {
        Trace.Add($"{Label}.disable");
        OnDisableDo?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        Trace.Add($"{Label}.destroy");
        OnDestroyDo?.Invoke(this);
    }
}

/// <summary>A render backend that only marks in the trace where rendering falls in a frame.</summary>
public sealed class TraceRenderer(Trace trace) : IRenderBackend
{
    public void Render(Runtime runtime) => trace.Add($"F{runtime.Clock.FrameCount}.render");
}

public static class TestRuntime
{
    /// <summary>A runtime with no scene loaded (objects made now stay), ready to step; exceptions reach the test.</summary>
    public static Runtime Create(bool rethrow = true) => new(new RuntimeOptions { RethrowExceptions = rethrow });

    /// <summary>An object with one probe on it, made outside any build so its hooks run at once.</summary>
    public static Probe AddProbe(this Runtime runtime, Trace trace, string label, Transform? parent = null)
    {
        var obj = new SceneObject(runtime, label, parent);
        return obj.Attach(new Probe { Trace = trace, Label = label });
    }

    public static IEnumerator Routine(params object?[] waits)
    {
        foreach (var w in waits)
        {
            yield return w;
        }
    }
}
