using Switchback.Engine;

namespace Switchback.Game.Tests;

/// <summary>
/// A headless runtime with a seeded generator and an empty log capture. The game's class-wide
/// state is cleared before and after, and every object is taken down at the end, so one test's
/// instances and handlers never reach the next.
/// </summary>
public sealed class FlowWorld : IDisposable
{
    public const string SceneName = "Game";

    public FlowWorld(int seed = 1234)
    {
        Leftovers.Clear();
        Rng.Seed(seed);
        Log.ClearCapture();
        Runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
    }

    public Runtime Runtime { get; }

    public Clock Clock => Runtime.Clock;

    public Preferences Preferences => Runtime.Preferences;

    /// <summary>Messages logged so far, oldest first.</summary>
    public static List<string> Messages() =>
        Log.Captured.Where(e => e.Level == LogLevel.Message).Select(e => e.Text).ToList();

    /// <summary>A root object built in one go, so its hooks run once every component is set up.</summary>
    public SceneObject Build(string name, Action<SceneObject> build)
    {
        Runtime.BeginBuild();
        try
        {
            var obj = new SceneObject(Runtime, name);
            build(obj);
            return obj;
        }
        finally
        {
            Runtime.EndBuild();
        }
    }

    public T Add<T>(string name, Action<T>? setUp = null) where T : Component, new()
    {
        T? component = null;
        Build(name, o =>
        {
            component = o.AddComponent<T>();
            setUp?.Invoke(component);
        });
        return component!;
    }

    /// <summary>Registers <paramref name="build"/> as the game scene and loads it in the next frame.</summary>
    public void LoadScene(Action<Runtime> build)
    {
        Runtime.AddScene(SceneName, build);
        Runtime.LoadScene(SceneName);
    }

    public void Step(int frames = 1) => Runtime.Step(frames);

    public void StepSeconds(float seconds) => Runtime.StepSeconds(seconds);

    public void Dispose() => Leftovers.Clear(Runtime);
}
