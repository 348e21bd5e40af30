using Switchback.Engine;

namespace Switchback.Game.Tests.Road;

/// <summary>
/// A headless runtime that rethrows hook exceptions, seeds the generator and clears the log. Disposing
/// it destroys every object, so no behaviour stays subscribed to a class-wide event after its test.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(int seed = 1234)
    {
        Runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        Rng.Seed(seed);
        Log.ClearCapture();
    }

    public Runtime Runtime { get; }

    public void Step(int frames = 1) => Runtime.Step(frames);

    public void Dispose()
    {
        foreach (var root in Runtime.Roots.ToList())
        {
            SceneObject.DestroyNow(root);
        }

        Log.ClearCapture();
    }
}
