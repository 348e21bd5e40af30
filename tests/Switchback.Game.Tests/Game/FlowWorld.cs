using Switchback.Engine;

namespace Switchback.Game.Tests;

/// <summary>The test runtime with helpers that build objects, and the game scene, in one go.</summary>
public sealed class FlowWorld(int seed = 1234) : TestRuntime(seed)
{
    public const string SceneName = "Game";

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

    public void StepSeconds(float seconds) => Runtime.StepSeconds(seconds);
}
