/*
 * Sets up a canvas with one button above a row of five, sends it key presses through a manual
 * input source, and checks which button has the focus and which were clicked. The constructor lays
 * out the screen shared by the tests and runs one frame; each test then plays a line of keys, one
 * frame per key, and reads the focus from the runtime's UI. Click actions write their button's
 * name into one list, so the order of clicks can be checked too. Some tests add a panel, a cover
 * or a key watcher on top of that screen.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.UI;

/// <summary>Keyboard focus on a small screen: PLAY above a row of buttons, one of them switched off, one unseen.</summary>
public class FocusTests
{
    readonly Runtime runtime;
    readonly ManualInput input = new();
    readonly SceneObject canvas;
    readonly List<string> clicks = [];
    readonly Dictionary<string, UIButton> buttons = [];

    public FocusTests()
    {
        runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true }) { InputSource = input };
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        // Focus starts here, so a first Down or Tab shows "play" and does not yet move on.
        Button("play", new Vector2(0f, -100f)).FocusFirst = true;
        Button("off", new Vector2(-400f, 150f)).Interactable = false;
        Button("left", new Vector2(-200f, 150f));
        Button("middle", new Vector2(0f, 150f));
        Button("right", new Vector2(200f, 150f));
        var unseen = Button("unseen", new Vector2(400f, 150f));
        // The object stays active and only its group's alpha is zero, so skipping it shows that
        // focus goes by what can be seen.
        unseen.SceneObject.AddComponent<UIGroup>().Alpha = 0f;
        runtime.Step();
    }

    /// <summary>
    /// Positions are offsets from the middle of the parent with y growing downwards, so "play" at
    /// -100 lies above the row at 150.
    /// </summary>
    UIButton Button(string name, Vector2 position, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent ?? canvas.Transform);
        obj.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), position, new Vector2(150f, 70f));
        obj.AddComponent<UIImage>();
        var button = obj.AddComponent<UIButton>();
        button.OnClick.Add(() => clicks.Add(name));
        buttons[name] = button;
        return button;
    }

    void Keys(string line)
    {
        // Each word is a tap followed by a frame of its own, so "Tab Tab" is two separate presses.
        foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var shift = word.StartsWith("Shift+", StringComparison.Ordinal);
            // Set for every word, so the Shift of "Shift+Tab" does not carry over to the word
            // after it.
            input.State.SetKey(Key.Shift, shift);
            // Six characters are cut for "Shift+"; a word that names no Key makes Enum.Parse throw
            // and fails the test.
            input.Tap(Enum.Parse<Key>(shift ? word[6..] : word));
            runtime.Step();
        }

        input.State.SetKey(Key.Shift, false);
    }

    string? Focused => runtime.UI.FocusedButton?.SceneObject.Name;

    /// <summary>
    /// In "Tab Tab Enter Right Enter" the first Tab shows "play", the second moves to "left", Enter
    /// clicks it, Right moves to "middle" and Enter clicks that, giving "left middle".
    /// </summary>
    [Theory]
    // The first focus key shows where focus is; later ones move it.
    [InlineData("Down", "play", "")]
    [InlineData("Down Down", "middle", "")]
    [InlineData("Right Down", "middle", "")]
    [InlineData("Down Down Left Left Left", "left", "")] // never the switched-off button
    [InlineData("Down Down Right Right", "right", "")] // never the unseen one
    [InlineData("Down Down Down Up", "play", "")]
    [InlineData("Tab Tab Tab Tab", "right", "")] // reading order: top to bottom, left to right
    [InlineData("Tab Tab Tab Tab Tab", "play", "")] // and round again
    [InlineData("Tab Shift+Tab", "right", "")]
    [InlineData("Enter", "play", "play")] // Enter presses where focus starts, shown or not
    [InlineData("Down Down Space", "middle", "middle")]
    [InlineData("Tab Tab Enter Right Enter", "middle", "left middle")]
    public void KeysMoveTheFocusAndPressTheFocusedButton(string keys, string focused, string pressed)
    {
        Keys(keys);
        Assert.Equal(focused, Focused);
        Assert.Equal(pressed, string.Join(' ', clicks));
        // A lone Enter may press the starting button without showing the ring; all other key lines
        // must leave it visible.
        Assert.True(runtime.UI.FocusVisible || keys == "Enter");
    }

    [Fact]
    public void AKeyTheFocusActedOnIsNotSeenByTheGameAndAMousePressHidesTheRing()
    {
        var watcher = new SceneObject("Listener").AddComponent<KeyWatcher>();
        Keys("Tab Enter");
        Assert.Equal(["play"], clicks);
        Assert.Equal(0, watcher.Downs);
        Assert.Equal("play", runtime.UI.ShownFocus?.SceneObject.Name);

        // The corner holds no button, so the press only hides the ring: ShownFocus becomes null
        // while FocusedButton stays on "play".
        input.Hold(new Vector2(10f, 10f));
        runtime.Step();
        input.Release();
        runtime.Step();
        Assert.False(runtime.UI.FocusVisible);
        Assert.Null(runtime.UI.ShownFocus);
        Assert.Equal("play", Focused);

        // With no button to take them, keys are the game's.
        canvas.SetActive(false);
        Keys("Enter");
        Assert.Equal(1, watcher.Downs);
    }

    [Fact]
    public void APanelKeepsTheFocusInsideAndClosingItBringsFocusBack()
    {
        // Leaves the focus on "middle", the place it has to come back to once the panel closes.
        Keys("Down Down");
        var panel = new SceneObject("panel", canvas.Transform);
        panel.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(400f, 200f));
        panel.AddComponent<UIFocusScope>();
        Button("ok", new Vector2(-80f, 0f), panel.Transform);
        // "ok" comes first in reading order, so landing on "cancel" shows that FocusFirst decides
        // where focus enters the panel.
        Button("cancel", new Vector2(80f, 0f), panel.Transform).FocusFirst = true;

        Keys("Tab");
        Assert.Equal("cancel", Focused);
        // The two Tabs go to "ok" and round to "cancel". "play" lies below the panel's buttons,
        // yet Down does not reach it.
        Keys("Tab Tab Down Down");
        Assert.Equal("cancel", Focused);

        panel.SetActive(false);
        // The first key after closing only brings the focus back; it does not move on from
        // "middle" to "right".
        Keys("Tab");
        Assert.Equal("middle", Focused);
    }

    [Fact]
    public void ACoveredButtonTakesNoFocusAndAShortcutClicksOnlyWhatCanBeSeen()
    {
        // Added last and stretched over the whole canvas, it lies on top of all the other buttons.
        var cover = new SceneObject("cover", canvas.Transform);
        cover.AddComponent<UIRect>().Stretch();
        cover.AddComponent<UIButton>();
        buttons["middle"].Shortcut = Key.Y;
        Keys("Y Tab Enter");
        Assert.Empty(clicks);
        Assert.Null(Focused);

        cover.SetActive(false);
        // With the cover gone the shortcut clicks "middle" and also moves the focus there.
        Keys("Y");
        Assert.Equal(["middle"], clicks);
        Assert.Equal("middle", Focused);
    }

    /// <summary>
    /// Counts the frames in which game code gets to see Tab or Enter; both in one frame count once.
    /// </summary>
    sealed class KeyWatcher : Behaviour
    {
        public int Downs { get; private set; }

        protected internal override void OnFrame()
        {
            if (Input.IsKeyDown(Key.Tab) || Input.IsKeyDown(Key.Enter))
            {
                Downs++;
            }
        }
    }
}
