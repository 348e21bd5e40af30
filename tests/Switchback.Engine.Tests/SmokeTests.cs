/*
 * Steps a runtime through ten frames of an empty scene, with exceptions rethrown, and checks that
 * game time gains 1/60 s a frame.
 */
using Switchback.Engine;

namespace Switchback.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EmptySceneStepsFrames()
    {
        var runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        runtime.AddScene("Empty", static _ => { });
        runtime.LoadScene("Empty");
        runtime.Step(10);
        Assert.Equal(10, runtime.Clock.FrameCount);
        Assert.Equal(10 / 60.0, runtime.Clock.GameTime, 6);
    }
}
