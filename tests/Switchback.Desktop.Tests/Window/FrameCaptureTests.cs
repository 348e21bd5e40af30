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

            // A see-through strip along the bottom leaves less than full alpha in the frame.
            var veil = new SceneObject(r, "Veil", canvas.Transform);
            veil.AddComponent<UIRect>().Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(10000f, 100f));
            veil.AddComponent<UIImage>().Color = EngineColor.White with { A = 0.5f };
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

    /// <summary>
    /// Every game over asks for a picture: each fills the texture the window made when it opened, so
    /// no death, the first included, allocates a frame's worth.
    /// </summary>
    [WindowFact]
    public void EveryPictureFillsTheTextureMadeWhenTheWindowOpenedAndAllocatesNoNewOne()
    {
        (Texture Picture, long Allocated) Take()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var picture = ShareScreen.FrameSource!(runtime)!;
            window.Run(1);
            return (picture, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        window.Run(2);
        var (first, firstAllocated) = Take();
        window.Run(2);
        Camera.Main!.Background = EngineColor.Green;
        window.Run(2);
        var (second, allocated) = Take();

        Assert.True(firstAllocated < first.Pixels.Length / 8, $"the first picture of {first.Pixels.Length} B allocated {firstAllocated} B");
        Assert.Same(first, second);
        Assert.Equal(2, second.Version);
        var middle = second.GetPixel(second.Width / 2, second.Height / 2);
        Assert.True(middle.G > 0.8f && middle.R < 0.2f && middle.A == 1f, $"middle is {middle}");
        var veiled = second.GetPixel(second.Width / 2, 3);
        Assert.True(veiled.R > 0.4f && veiled.B > 0.4f && veiled.A == 1f, $"under the see-through strip is {veiled}");
        Assert.True(allocated < second.Pixels.Length / 8, $"a picture of {second.Pixels.Length} B allocated {allocated} B");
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
