using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop.Tests.Window;

/// <summary>
/// A runtime on a data folder of its own for a test to open a <see cref="window"/> on. The class-wide
/// state is cleared before the runtime is made and after the window closes; then the folder is deleted.
/// </summary>
public abstract class GameWindowFixture : IDisposable
{
    readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchback-window-" + Guid.NewGuid().ToString("N"));
    protected readonly Runtime runtime;
    protected GameWindow? window;

    protected GameWindowFixture()
    {
        ClassState.Reset();
        runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true, DataFolder = folder });
    }

    /// <summary>The back key as the program hands it to the game: the exit question first, then the pause menu.</summary>
    protected bool Back() => ExitConfirmation.Find(runtime)?.Back() == true || PauseMenu.Find(runtime)?.Back() == true;

    public void Dispose()
    {
        window?.Dispose();
        ClassState.Reset(runtime);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
