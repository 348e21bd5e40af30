namespace Switchback.Engine;

/// <summary>
/// A control in its object's rectangle. A click is a press and a release of the primary pointer
/// both on this button while it is the topmost interactable one there; its actions then run in
/// the order they were added.
/// </summary>
public sealed class UIButton : Component
{
    public List<Action> OnClick { get; } = [];

    public bool Interactable { get; set; } = true;

    /// <summary>Multiplies the colour of the graphics on this object while the pointer holds it down.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>Multiplies their colour while the button is not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while a press that began on this button is held over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Where the last layout put the button, in window pixels.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Whether the last layout found it interactable through every group above it.</summary>
    public bool CanBeClicked { get; internal set; }

    /// <summary>Whether keyboard and pad focus may land here (buttons with nothing to do never take it).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Where focus starts when it comes to this button's screen.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>A key that clicks this button directly while it could take focus.</summary>
    public Key Shortcut { get; set; }

    /// <summary>
    /// A slider: while it has focus, Left and Right call this with -1 and +1 instead of moving the focus.
    /// </summary>
    public Action<int>? Adjust { get; set; }

    /// <summary>The opacity the last layout gave it through the groups above it.</summary>
    public float LayoutAlpha { get; internal set; }

    /// <summary>The innermost focus scope above it in the last layout, or null.</summary>
    public UIFocusScope? LayoutScope { get; internal set; }

    /// <summary>Runs the click actions now, as a click would; an action that throws does not stop the rest.</summary>
    public void Click()
    {
        Runtime.UI.NotifyClicked(this);
        for (var i = 0; i < OnClick.Count; i++)
        {
            try
            {
                OnClick[i]();
            }
            catch (Exception e)
            {
                Runtime.ReportException(e, this);
            }
        }
    }

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>
/// Settings for the UI below its object: an opacity that multiplies down the tree, and whether the
/// buttons below can be pressed or hit at all.
/// </summary>
public sealed class UIGroup : Component
{
    float alpha = 1f;

    /// <summary>Opacity in [0, 1] that multiplies every graphic below.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = MathX.Clamp01(value);
    }

    /// <summary>False lets the pointer pass through every button below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False makes every button below not interactable.</summary>
    public bool Interactable { get; set; } = true;
}

/// <summary>
/// A panel that keeps keyboard and pad focus inside it while it is shown: focus moves among the
/// buttons of the topmost shown scope only.
/// </summary>
public sealed class UIFocusScope : Component
{
}
