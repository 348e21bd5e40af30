using Switchback.Engine;

namespace Switchback.Game.Tests;

/// <summary>
/// A headless runtime with a seeded generator and an empty log capture. The game's class-wide
/// state is cleared before and after, so one test's instances and handlers never reach the next.
/// </summary>
public sealed class FlowWorld : IDisposable
{
    public const string SceneName = "Game";

    public FlowWorld(int seed = 1234)
    {
        ClearClassState();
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

    public void Dispose() => ClearClassState();

    static void ClearStaticEvents(Type type)
    {
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var e in type.GetEvents(Flags))
        {
            type.GetField(e.Name, Flags)?.SetValue(null, null);
        }
    }

    static void ClearClassState()
    {
        ScoreManager.ResetClassState();
        GameManager.ResetClassState();
        Singleton<IEnumeratorTools>.ResetInstance();
        Singleton<All_Ads>.ResetInstance();
        Singleton<SoundManager>.ResetInstance();
        Singleton<CharacterManager>.ResetInstance();
        All_Ads.interstitial = null;
        All_Ads.rewardBasedVideo = null;
        AdNetwork.Shared = new AdNetwork();
        // Other owners' class-wide events would otherwise keep a finished test's handlers.
        ClearStaticEvents(typeof(PlayerController));
        ClearStaticEvents(typeof(CharacterScroller));
    }
}
