using Raylib_cs;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop.Tests.Window;

/// <summary>
/// The game's screens as the window draws them. With SWITCHBACK_DOCS set to a folder, the
/// pictures are also saved there (the README's screenshots).
/// </summary>
public sealed class ScreenWindowTests : IDisposable
{
    readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchback-screens-" + Guid.NewGuid().ToString("N"));
    readonly Runtime runtime;
    GameWindow? window;

    public ScreenWindowTests()
    {
        ClassState.Reset();
        runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true, DataFolder = folder });
    }

    public void Dispose()
    {
        window?.Dispose();
        ClassState.Reset(runtime);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    GameWindow Open()
    {
        Rng.Seed(4);
        runtime.LoadScene(GameScene.Register(runtime));
        window = new GameWindow(runtime, new WindowSettings { Audio = false });
        window.Open();
        window.Run(5);
        return window;
    }

    static void SaveForDocs(GameWindow w, string name)
    {
        if (Environment.GetEnvironmentVariable("SWITCHBACK_DOCS") is { Length: > 0 } docs)
        {
            w.Renderer.RequestScreenshot(System.IO.Path.Combine(docs, name), 0);
            w.Run(1);
        }
    }

    /// <summary>
    /// Samples of a rectangle of the last frame, every fourth pixel: how many show
    /// <paramref name="backdrop"/> and how many something else.
    /// </summary>
    static unsafe (int Backdrop, int Other) Read(ScreenRect rect, Raylib_cs.Color backdrop)
    {
        var image = Raylib.LoadImageFromScreen();
        var colors = Raylib.LoadImageColors(image);
        var other = 0;
        var shown = 0;
        for (var y = (int)rect.Y + 2; y < (int)rect.Bottom - 2; y += 4)
        {
            for (var x = (int)rect.X + 2; x < (int)rect.Right - 2; x += 4)
            {
                var c = colors[y * image.Width + x];
                if (Math.Abs(c.R - backdrop.R) + Math.Abs(c.G - backdrop.G) + Math.Abs(c.B - backdrop.B) > 30)
                {
                    other++;
                }
                else
                {
                    shown++;
                }
            }
        }

        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        return (shown, other);
    }

    [WindowFact]
    public void TheVehicleScreenShowsTheVehicleBeingBrowsedInFrontOfItsBackdrop()
    {
        var w = Open();
        UIManager.Instance!.ShowCharacterSelectionScene();
        w.Run(3);
        var preview = runtime.Find("characterPreview")!.GetComponent<UIModelView>()!;
        var backdrop = RaylibRenderer.ToRaylib(preview.Color);
        (int Backdrop, int Other) first = default;
        w.Renderer.AfterDraw = _ => first = Read(preview.ScreenRect, backdrop);
        w.Run(1);
        SaveForDocs(w, "vehicles.png");
        // The view's own backdrop, cleared in front of the screen, with the vehicle over part of it.
        Assert.True(first.Backdrop > 300, $"the view's backdrop shows in {first.Backdrop} samples");
        Assert.True(first.Other > 300, $"the vehicle covers {first.Other} samples of the view");

        // The next vehicle: another model, drawn in its place.
        var scroller = runtime.FindObjectOfType<CharacterScroller>()!;
        var model = preview.Model;
        scroller.Next();
        Assert.NotSame(model, preview.Model);
        (int Backdrop, int Other) next = default;
        w.Renderer.AfterDraw = _ => next = Read(preview.ScreenRect, backdrop);
        w.Run(1);
        Assert.True(next.Backdrop > 300, $"the view's backdrop shows in {next.Backdrop} samples");
        Assert.True(next.Other > 300, $"the next vehicle covers {next.Other} samples of the view");
    }
}
