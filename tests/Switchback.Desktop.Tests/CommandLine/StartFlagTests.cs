/*
 * Loads the game's scene in process, without a window, and steps it for one second with and
 * without the Start option, comparing the GameManager's state with Prepare.
 */
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop.Tests.CommandLine;

public sealed class StartFlagTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("switchback-start-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartBeginsAGameWithoutAClick(bool start)
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data });
        runtime.LoadScene(Scenes.Register(runtime, new Options { Start = start }));
        runtime.StepSeconds(1f);

        // A missing GameManager gives null, which fails the next assertion instead of throwing
        // here.
        var state = GameManager.Instance?.GameState;
        Assert.NotNull(state);
        if (start)
        {
            Assert.NotEqual(GameState.Prepare, state);
        }
        else
        {
            Assert.Equal(GameState.Prepare, state);
        }
    }
}
