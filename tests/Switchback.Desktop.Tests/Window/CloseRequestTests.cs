/*
 * Calls HandleCloseRequest directly, with true for a close click seen in that frame, and checks
 * whether it answers that the window should close. The constructor opens a window and runs one
 * frame; AskLikeTheGame then installs the two callbacks, which share the asked and asking fields
 * with the tests.
 */
using Switchback.Engine;
using static Switchback.Desktop.Tests.Window.TestWindows;

namespace Switchback.Desktop.Tests.Window;

/// <summary>The window's close button when the game asks first: once per click, and a "No" goes back to where the player was.</summary>
public sealed class CloseRequestTests : IDisposable
{
    readonly Runtime runtime = new(new RuntimeOptions { RethrowExceptions = true });
    readonly GameWindow window;
    int asked;
    bool asking;

    public CloseRequestTests()
    {
        window = OpenOnACamera(runtime);
        window.Frame();
    }

    public void Dispose() => window.Dispose();

    void AskLikeTheGame()
    {
        window.CloseRequested = () =>
        {
            asked++;
            asking = true;
            // True tells the window that the game has taken the request over, so it stays open.
            return true;
        };
        window.Asking = () => asking;
    }

    [WindowFact]
    public void WithoutTheGameAskingARequestClosesAndAQuitAlwaysDoes()
    {
        Assert.False(window.HandleCloseRequest(false));
        Assert.True(window.HandleCloseRequest(true));

        AskLikeTheGame();
        runtime.Quit();
        Assert.True(window.HandleCloseRequest(false));
    }

    [WindowFact]
    public void ARequestHeldOverFramesAsksOnce()
    {
        AskLikeTheGame();

        // Only a change from false to true asks: the first and fourth calls do, hence 2.
        Assert.False(window.HandleCloseRequest(true));
        Assert.False(window.HandleCloseRequest(true));
        Assert.False(window.HandleCloseRequest(false));
        Assert.False(window.HandleCloseRequest(true));

        Assert.Equal(2, asked);
    }

    [WindowFact]
    public void ARequestWhilePausedLiftsThePauseForTheQuestionAndNoReturnsToIt()
    {
        AskLikeTheGame();
        window.SetPaused(true);

        Assert.False(window.HandleCloseRequest(true));
        Assert.False(window.IsPaused);
        window.Frame();
        Assert.False(window.IsPaused);

        // This is the player's "No"; the next frame brings the pause back.
        asking = false;
        window.Frame();
        Assert.True(window.IsPaused);
        Assert.Equal(0f, runtime.Clock.TimeScale);

        window.SetPaused(false);
        // The time scale from before the pause survives the question in between.
        Assert.Equal(1f, runtime.Clock.TimeScale);
    }
}
