/*
 * Checks the on-screen UI from layout to clicks: where anchored rectangles land in the window,
 * which button a pointer press reaches, how groups change opacity and input, and how the animator
 * scales an element. Helpers build elements under a shared canvas, and Press and Release each
 * change the manual input and then run one frame, because the UI reacts to the pointer only when
 * the runtime steps. Layout tests skip the frame and call the layout directly. The shared runtime
 * rethrows exceptions, so a fault inside a callback fails the test.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.UI;

public class UITests
{
    readonly Runtime runtime;
    readonly ManualInput input = new();
    readonly SceneObject canvas;

    public UITests()
    {
        runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true }) { InputSource = input };
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
    }

    /// <summary>
    /// The rectangle has only its placement here; ScreenRect is to be read after a layout or a
    /// frame.
    /// </summary>
    SceneObject Element(string name, Vector2 anchor, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent ?? canvas.Transform);
        obj.AddComponent<UIRect>().Place(anchor, position, size);
        return obj;
    }

    (UIButton Button, List<string> Clicks) Button(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var obj = Element(name, new Vector2(0.5f, 0.5f), position, size, parent);
        obj.AddComponent<UIImage>();
        var button = obj.AddComponent<UIButton>();
        // Each button gets a list of its own, so a test with overlapping buttons can tell which
        // one took the click.
        var clicks = new List<string>();
        button.OnClick.Add(() => clicks.Add(name));
        return (button, clicks);
    }

    /// <summary>
    /// Leaves the pointer held, so frames stepped afterwards count as a longer hold until Release
    /// is called.
    /// </summary>
    void Press(Vector2 at)
    {
        input.Hold(at);
        runtime.Step();
    }

    void Release(Vector2 at)
    {
        // The pointer moves before the button goes up, so a release can land somewhere other than
        // the press.
        input.State.Pointer = at;
        input.Release();
        runtime.Step();
    }

    /// <summary>
    /// The anchor picks a point in the parent and the same point of the element: at (1, 1) the left
    /// edge is 1280 - 10 - 100 = 1170 and the top 720 - 20 - 50 = 650. Centred, it is 640 - 50 =
    /// 590 and 360 - 25 = 335.
    /// </summary>
    [Theory]
    // anchor, position, size, window size → expected rectangle in window pixels
    [InlineData(0f, 0f, 10f, 20f, 100f, 50f, 1280, 720, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, -10f, -20f, 100f, 50f, 1280, 720, 1170f, 650f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 100f, 50f, 1280, 720, 590f, 335f, 100f, 50f)]
    // A window twice the reference size doubles everything.
    [InlineData(0.5f, 0.5f, 0f, 0f, 100f, 50f, 2560, 1440, 1180f, 670f, 200f, 100f)]
    public void RectanglesAreAnchoredAndScaledToTheWindow(
        float ax, float ay, float px, float py, float w, float h, int screenW, int screenH, float x, float y, float ew, float eh)
    {
        runtime.Input.ScreenWidth = screenW;
        runtime.Input.ScreenHeight = screenH;
        var rect = Element("e", new Vector2(ax, ay), new Vector2(px, py), new Vector2(w, h)).GetComponent<UIRect>()!;
        runtime.UI.Layout(runtime);
        var r = rect.ScreenRect;
        Assert.Equal(new[] { x, y, ew, eh }, new[] { r.X, r.Y, r.Width, r.Height });
    }

    /// <summary>
    /// The smaller of the two ratios wins: 800 / 1280 = 0.625 against 600 / 720 = 0.833 gives
    /// 0.625, while 2560 by 1080 is bound by its height, 1080 / 720 = 1.5.
    /// </summary>
    [Theory]
    // window size → window pixels per reference pixel: the reference canvas fits inside
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(2560, 1080, 1.5f)]
    [InlineData(720, 1280, 0.5625f)]
    public void AFittingCanvasIsNeverNarrowerOrShorterThanTheReference(int width, int height, float scale)
    {
        var fitting = canvas.GetComponent<UICanvas>()!;
        fitting.FitsReference = true;
        Assert.Equal(scale, fitting.ScaleFor(width, height), 4);
        // Dividing the window by the scale gives the canvas size in reference pixels: 800 by 600
        // becomes 1280 by 960. The 0.01 allows for float rounding.
        Assert.True(width / scale >= UICanvas.ReferenceWidth - 0.01f && height / scale >= UICanvas.ReferenceHeight - 0.01f);
    }

    [Fact]
    public void StretchedChildFillsItsParentInset()
    {
        var panel = Element("panel", Vector2.Zero, new Vector2(100f, 100f), new Vector2(400f, 200f));
        var child = new SceneObject("fill", panel.Transform).AddComponent<UIRect>().Stretch(10f);
        runtime.UI.Layout(runtime);
        // The inset is taken from all four sides: the origin moves from 100 to 110, and the size
        // shrinks by 20 to 380 by 180.
        Assert.Equal(new ScreenRect(110f, 110f, 380f, 180f), child.ScreenRect);
    }

    [Fact]
    public void APressAndReleaseOnAButtonClicksItOnceAndDoesNotSteer()
    {
        var (_, clicks) = Button("play", Vector2.Zero, new Vector2(200f, 100f));
        // The button spans 540 to 740 across and 310 to 410 down, so this is its middle.
        var centre = new Vector2(640f, 360f);

        Press(centre);
        Assert.True(runtime.Input.PointerCapturedByUI);
        Assert.Empty(clicks);
        // Holding on for more frames must neither click nor give the pointer back to the game.
        runtime.Step(3);
        Assert.True(runtime.Input.PointerCapturedByUI);
        Release(centre);
        // Extra frames after the release would bring out a second click.
        runtime.Step(3);

        Assert.Equal(["play"], clicks);
        Assert.False(runtime.Input.PointerCapturedByUI);
    }

    [Theory]
    [InlineData(640f, 360f, 1)] // on the button
    [InlineData(10f, 10f, 0)] // beside it
    public void AClickShorterThanAFrameClicksTheButtonItLandsOn(float x, float y, int expected)
    {
        var (_, clicks) = Button("play", Vector2.Zero, new Vector2(200f, 100f));
        // Press and release both happen before the next frame, so the UI never sees the pointer
        // held across frames.
        input.Click(new Vector2(x, y));
        runtime.Step();
        Assert.Equal(expected, clicks.Count);
        // The capture covers the frame of the click itself, although the pointer is already up, so
        // the game does not steer by it.
        Assert.Equal(expected == 1, runtime.Input.PointerCapturedByUI);

        // Seen by one frame only, and it leaves no hold behind.
        runtime.Step(3);
        Assert.Equal(expected, clicks.Count);
        Assert.False(runtime.Input.PointerHeld);
        Assert.False(runtime.Input.PointerCapturedByUI);
    }

    [Fact]
    public void TheSteeringKeysHoldThePointerWithoutPressingWhatLiesUnderIt()
    {
        var (button, clicks) = Button("play", Vector2.Zero, new Vector2(200f, 100f));
        var centre = new Vector2(640f, 360f);
        // Marks the hold as coming from the keys; the UI then neither captures the pointer nor
        // presses the button beneath it.
        input.State.PointerFromKeys = true;
        Press(centre);
        Assert.False(runtime.Input.PointerCapturedByUI);
        Assert.False(button.IsPressed);
        Release(centre);
        Assert.Empty(clicks);

        // A person's press on the same spot still clicks.
        input.State.PointerFromKeys = false;
        Press(centre);
        Release(centre);
        Assert.Equal(["play"], clicks);
    }

    [Theory]
    [InlineData(640f, 360f, 10f, 10f)] // pressed on, released off
    [InlineData(10f, 10f, 640f, 360f)] // pressed off, released on
    public void AClickNeedsPressAndReleaseOnTheSameButton(float downX, float downY, float upX, float upY)
    {
        var (_, clicks) = Button("play", Vector2.Zero, new Vector2(200f, 100f));
        Press(new Vector2(downX, downY));
        Release(new Vector2(upX, upY));
        Assert.Empty(clicks);
    }

    [Fact]
    public void PressOutsideEveryButtonIsLeftForSteering()
    {
        Button("play", Vector2.Zero, new Vector2(200f, 100f));
        // Well to the right of the button, whose edge is at 740.
        Press(new Vector2(1200f, 400f));
        Assert.False(runtime.Input.PointerCapturedByUI);
        Assert.Null(runtime.UI.PressedButton);
    }

    [Fact]
    public void TheTopmostButtonTakesTheClick()
    {
        var (_, below) = Button("below", Vector2.Zero, new Vector2(400f, 400f));
        // Added after "below" under the same parent, so it is drawn over it and is hit first.
        var (_, above) = Button("above", Vector2.Zero, new Vector2(100f, 100f));
        Press(new Vector2(640f, 360f));
        Release(new Vector2(640f, 360f));
        Assert.Empty(below);
        Assert.Equal(["above"], above);

        // Outside the small one, the big one is hit.
        Press(new Vector2(500f, 360f));
        Release(new Vector2(500f, 360f));
        Assert.Equal(["below"], below);
    }

    [Fact]
    public void GroupsGateButtonsAndMultiplyOpacity()
    {
        var (_, below) = Button("below", Vector2.Zero, new Vector2(400f, 400f));
        var panel = Element("panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f));
        var group = panel.AddComponent<UIGroup>();
        var (button, clicks) = Button("inner", Vector2.Zero, new Vector2(100f, 100f), panel.Transform);
        var image = button.GetComponent<UIImage>()!;
        image.Color = new Color(1f, 1f, 1f, 0.8f);
        var centre = new Vector2(640f, 360f);

        group.Alpha = 0.5f;
        runtime.UI.Layout(runtime);
        // The image's own alpha times the group's: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, image.DrawColor.A, 4);

        // Not interactable: the button still catches the pointer, and nothing clicks.
        group.Interactable = false;
        Press(centre);
        Release(centre);
        Assert.Empty(clicks);
        Assert.Empty(below);
        // A button that cannot be used is dimmed further, below the 0.4 that the two alphas give.
        Assert.True(image.DrawColor.A < 0.4f);

        // Not blocking: the pointer passes through to the button below.
        group.Interactable = true;
        group.BlocksRaycasts = false;
        Press(centre);
        Release(centre);
        Assert.Empty(clicks);
        Assert.Equal(["below"], below);

        // The group's alpha is still 0.5 here, so a half transparent button takes clicks as usual.
        group.BlocksRaycasts = true;
        Press(centre);
        Release(centre);
        Assert.Equal(["inner"], clicks);
    }

    [Fact]
    public void HiddenButtonsAndButtonsHiddenMidPressNeverClick()
    {
        var (button, clicks) = Button("play", Vector2.Zero, new Vector2(200f, 100f));
        var centre = new Vector2(640f, 360f);

        button.SceneObject.SetActive(false);
        Press(centre);
        Release(centre);

        button.SceneObject.SetActive(true);
        Press(centre);
        // Hidden between press and release, the button must drop the press it had already taken.
        button.SceneObject.SetActive(false);
        Release(centre);
        // Shown again for one frame, so that a press still remembered or a late click would come
        // to light.
        button.SceneObject.SetActive(true);
        runtime.Step();

        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void AClickActionThatThrowsDoesNotStopTheOthers()
    {
        // The shared runtime rethrows exceptions, which would end the test at the first action, so
        // this one uses a runtime with default options and binds the object to it by hand.
        var quiet = new Runtime();
        var obj = new SceneObject(quiet, "b");
        var button = obj.AddComponent<UIButton>();
        var ran = false;
        button.OnClick.Add(() => throw new InvalidOperationException("boom"));
        button.OnClick.Add(() => ran = true);
        button.Click();
        Assert.True(ran);
    }

    [Fact]
    public void NewScorePopsAndSettlesAtRest()
    {
        var label = Element("score", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200f, 80f));
        // A resting scale other than 1 shows that the animation works relative to the element's
        // own scale and returns to 2.
        label.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var animator = label.AddComponent<UIAnimator>();

        animator.Play("NewScore");
        // No frame has run yet: Play itself applies the start of the pop.
        Assert.True(label.Transform.LocalScale.X > 2.5f);
        runtime.StepSeconds(1f);
        Assert.Equal(2f, label.Transform.LocalScale.X, 4);
        Assert.Equal("NewScore", animator.CurrentState);
    }

    [Fact]
    public void ActivatePulsesUntilDeactivateRestsIt()
    {
        var icon = Element("icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        var animator = icon.AddComponent<UIAnimator>();

        animator.Play("activate");
        var seen = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            runtime.Step();
            seen.Add(icon.Transform.LocalScale.X);
        }

        Assert.True(seen.Max() > 1.05f);
        // The first 60 samples are left out, so the low value has to come from a pulse under way
        // and not from the resting scale at the start.
        Assert.True(seen.Skip(60).Min() < 1.02f, "a pulse comes back down");

        animator.Play("deactivate");
        runtime.Step();
        Assert.Equal(1f, icon.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void UnknownAnimatorStateIsReportedAndIgnored()
    {
        var icon = Element("icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        var animator = icon.AddComponent<UIAnimator>();
        // The log capture is shared between tests, so an earlier warning must not be mistaken for
        // this one.
        Log.ClearCapture();
        animator.Play("spin");
        Assert.Null(animator.CurrentState);
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Warning && e.Text.Contains("spin"));
    }
}
