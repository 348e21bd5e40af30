using Switchback.Engine;

namespace Switchback.Game.Tests;

/// <summary>
/// A headless runtime that rethrows hook exceptions, seeds the generator and clears the log. It starts
/// without other tests' class-wide leftovers, and disposing it destroys every object and clears them
/// again (the wall clock too), so no behaviour stays subscribed to a class-wide event after its test.
/// </summary>
public class TestRuntime : IDisposable
{
    /// <param name="workAside">Whether start hooks' work runs on other cores (the default) or in line.</param>
    public TestRuntime(int seed = 1234, bool workAside = true)
    {
        Leftovers.Clear();
        Runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true, WorkAside = workAside });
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

public static class RuntimeSteps
{
    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, at most <paramref name="cap"/> of them, so a
    /// fault that keeps it from ever holding fails the test with <paramref name="never"/> instead of hanging it.
    /// </summary>
    public static void StepUntil(this Runtime runtime, Func<bool> done, int cap, string never)
    {
        for (var frames = 0; !done(); frames++)
        {
            Assert.True(frames < cap, $"{never} (after {cap} frames)");
            runtime.Step();
        }
    }
}
