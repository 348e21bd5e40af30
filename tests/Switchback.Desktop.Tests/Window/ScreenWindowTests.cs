using Raylib_cs;
using Switchback.Engine;
using Switchback.Game;
using static Switchback.Desktop.Tests.Window.TestWindows;

namespace Switchback.Desktop.Tests.Window;

/// <summary>
/// The game's screens as the window draws them. With SWITCHBACK_DOCS set to a folder, the
/// pictures are also saved there (the README's screenshots).
/// </summary>
public sealed class ScreenWindowTests : GameWindowFixture
{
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

    bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            window!.Frame();
        }

        return done();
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
        w.Renderer.AfterDraw = null;
        SaveForDocs(w, "vehicles.png");
    }

    [WindowFact]
    public void TheInterstitialsCloseTakesAQuickClickAtOnceAndTheGameOverScreenFollows()
    {
        // The cap off, so the first game over already brings a card.
        AdNetwork.Shared.Settings.InterstitialGamesApart = 0;
        var w = Open();
        UIManager.Instance!.playBtn!.GetComponent<UIButton>()!.Click();
        var ads = runtime.FindObjectOfType<AdScreen>()!;

        // Left to drive straight on, the vehicle leaves the road at the first bend.
        Assert.True(RunUntil(() => ads.CloseButton is not null, 60 * 60), "no card came up after the game over");
        var close = ads.CloseButton!;
        Assert.True(close.CanBeClicked, "the card's Close waits before it can be pressed");
        var card = RaylibRenderer.ToRaylib(ads.CardColor);
        (int Backdrop, int Other) drawn = default;
        w.Renderer.AfterDraw = _ => drawn = Read(close.ScreenRect, card);
        w.Run(1);
        w.Renderer.AfterDraw = null;
        Assert.True(drawn.Other > drawn.Backdrop, $"Close is not drawn over the card: {drawn}");
        SaveForDocs(w, "ad-card.png");

        // Press and release at once, as a touchpad tap does.
        var origin = Raylib.GetWindowPosition();
        var centre = close.ScreenRect.Center;
        XDoTool($"mousemove {(int)origin.X + (int)centre.X} {(int)origin.Y + (int)centre.Y} click 1");
        Assert.True(RunUntil(() => ads.CloseButton is null, 120), "the quick click never closed the card");
        Assert.Equal(1f, runtime.Clock.TimeScale);

        var restart = UIManager.Instance!.restartBtn!.GetComponent<UIButton>()!;
        Assert.True(RunUntil(() => restart.IsActiveAndEnabled && restart.CanBeClicked, 60 * 10), "RESTART never came up");
        w.Run(30);
        SaveForDocs(w, "game-over.png");
    }
}
