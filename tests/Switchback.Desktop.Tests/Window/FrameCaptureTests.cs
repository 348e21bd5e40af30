using System.Numerics;
using Switchback.Engine;
using Switchback.Game;
using EngineColor = Switchback.Engine.Color;

namespace Switchback.Desktop.Tests.Window;

/// <summary>The window's hooks for the game: pictures of the frame for the share screen, and the link opener.</summary>
public sealed class FrameCaptureTests : IDisposable
{
    readonly Runtime runtime = new(new RuntimeOptions { RethrowExceptions = true });
    readonly GameWindow window;

    public FrameCaptureTests()
    {
        runtime.AddScene("Test", r =>
        {
            var camera = new SceneObject(r, "Camera").AddComponent<Camera>();
            camera.IsMain = true;
            camera.Background = EngineColor.Red;

            // A blue strip along the top of the window tells the picture's top from its bottom.
            var canvas = new SceneObject(r, "Canvas");
            canvas.AddComponent<UICanvas>();
            canvas.AddComponent<UIRect>().Stretch();
            var strip = new SceneObject(r, "Strip", canvas.Transform);
            strip.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(10000f, 100f));
            strip.AddComponent<UIImage>().Color = EngineColor.Blue;
        });
        runtime.LoadScene("Test");
        window = new GameWindow(runtime, new WindowSettings { Audio = false });
        window.Open();
    }

    public void Dispose() => window.Dispose();

    [WindowFact]
    public void APictureAskedForDuringAFrameHoldsThatFrameTheRightWayUp()
    {
        window.Run(2);
        var source = ShareScreen.FrameSource;
        Assert.NotNull(source);

        var picture = source(runtime)!;
        Assert.Equal(0, picture.Version);
        window.Run(1);

        Assert.Equal(1, picture.Version);
        var middle = picture.GetPixel(picture.Width / 2, picture.Height / 2);
        var top = picture.GetPixel(picture.Width / 2, picture.Height - 3);
        Assert.True(middle.R > 0.8f && middle.G < 0.2f && middle.A == 1f, $"middle is {middle}");
        Assert.True(top.B > 0.8f && top.R < 0.2f, $"top is {top}");

        // Later frames leave a taken picture alone.
        window.Run(1);
        Assert.Equal(1, picture.Version);
        Assert.NotEmpty(PngWriter.Encode(picture));
    }

    [WindowFact]
    public void TheWindowOpensLinksWithTheDesktopAndTakesItsHooksAwayWhenItCloses()
    {
        Assert.Equal(StoreOpener.OpenWithDesktop, StoreOpener.Launcher);

        window.Dispose();

        Assert.Null(StoreOpener.Launcher);
        Assert.Null(ShareScreen.FrameSource);
    }
}
