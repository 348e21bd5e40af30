using Switchback.Engine;

namespace Switchback.Game.Tests.Platform;

/// <summary>
/// A headless runtime on a data folder of its own, for the game scene as the player meets it, read
/// from <see cref="input"/>. The class-wide state is cleared before a runtime is made and when the
/// test ends; then the folder is deleted.
/// </summary>
public abstract class RealGameFixture : IDisposable
{
    protected readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchback-game-" + Guid.NewGuid().ToString("N"));
    protected readonly ManualInput input = new();
    protected Runtime runtime;

    protected RealGameFixture() => runtime = NewRuntime();

    protected static GameManager Game => GameManager.Instance!;

    /// <summary>A fresh runtime on the same folder, as the game's next start; the caller puts it in <see cref="runtime"/>.</summary>
    protected Runtime NewRuntime()
    {
        // The ad network outlives runtimes: a card left up by another test would cover the screens.
        Leftovers.Clear();
        Log.ClearCapture();
        return new Runtime(new RuntimeOptions { RethrowExceptions = true, DataFolder = folder }) { InputSource = input };
    }

    /// <summary>Loads the game scene, with the generator seeded first when a seed is given, and lets it settle.</summary>
    protected void LoadGame(int? seed = null)
    {
        if (seed is { } s)
        {
            Rng.Seed(s);
        }

        runtime.LoadScene(Switchback.Game.GameScene.Register(runtime));
        runtime.Step(5);
    }

    /// <summary>Taps the keys named in <paramref name="line"/>, one a frame.</summary>
    protected void Keys(string line)
    {
        foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Tap(word);
            runtime.Step();
        }

        // What the last key opened settles on the next frame (a toggle shows one of its two faces).
        runtime.Step();
    }

    protected virtual void Tap(string key) => input.Tap(Enum.Parse<Key>(key));

    public void Dispose()
    {
        WallClock.Reset();
        Leftovers.Clear(runtime);
        Log.ClearCapture();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
