using Switchback.Engine;

namespace Switchback.Game.Tests;

/// <summary>
/// A headless runtime that rethrows hook exceptions, seeds the generator and clears the log. It starts
/// without other tests' class-wide leftovers, and disposing it destroys every object and clears them
/// again (the wall clock too), so no behaviour stays subscribed to a class-wide event after its test.
/// </summary>
public class TestRuntime : IDisposable
{
    public TestRuntime(int seed = 1234)
    {
        Leftovers.Clear();
        Runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        Rng.Seed(seed);
        Log.ClearCapture();
    }

    public Runtime Runtime { get; }

    public void Step(int frames = 1) => Runtime.Step(frames);

    public void Dispose()
    {
        Leftovers.Clear(Runtime);
        WallClock.Reset();
        Log.ClearCapture();
    }
}
