using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Lays out the UI trees of a runtime's canvases and routes the primary pointer to their buttons.
/// Routing runs right after input is sampled, so a press that lands on a button is marked as the
/// UI's (<see cref="InputState.PointerCapturedByUI"/>) before any behaviour reads the pointer.
/// </summary>
public sealed partial class UISystem
{
    readonly List<UICanvas> canvases = [];
    readonly List<UIGraphic> graphics = [];
    readonly List<UIButton> buttons = [];
    UIButton? pressed;

    /// <summary>Raised as a button's click begins, routed or called from code: what a recorder keeps.</summary>
    public event Action<UIButton>? Clicked;

    /// <summary>
    /// While set the pointer reaches no button: a playback hands the game its recorded clicks
    /// instead, whatever lies under the pointer it replays.
    /// </summary>
    public bool RoutingSuspended { get; set; }

    /// <summary>True while a click routed from the pointer runs (not one called from code).</summary>
    public bool IsRouting { get; private set; }

    internal void NotifyClicked(UIButton button) => Clicked?.Invoke(button);

    /// <summary>Every graphic of the last layout in drawing order (later on top).</summary>
    public IReadOnlyList<UIGraphic> Graphics => graphics;

    /// <summary>Buttons the pointer can reach, in drawing order (later on top).</summary>
    public IReadOnlyList<UIButton> Buttons => buttons;

    /// <summary>The button a held press began on, or null.</summary>
    public UIButton? PressedButton => pressed;

    internal void AddCanvas(UICanvas canvas) => canvases.Add(canvas);

    internal void RemoveCanvas(UICanvas canvas) => canvases.Remove(canvas);

    /// <summary>Places every active UI object for the runtime's current screen size.</summary>
    public void Layout(Runtime runtime)
    {
        graphics.Clear();
        buttons.Clear();
        topScope = null;
        SortCanvases();
        var width = runtime.Input.ScreenWidth;
        var height = runtime.Input.ScreenHeight;
        var screen = new ScreenRect(0f, 0f, width, height);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var unit = canvas.ScaleFor(width, height);
            var state = new Inherited(Vector2.One, 1f, true, true);
            LayoutObject(canvas.SceneObject, screen, unit, state, isCanvas: true);
        }
    }

    /// <summary>
    /// The topmost button under a window point in the last layout, or null. A button that cannot be
    /// clicked still catches the pointer, so a press never falls through to what lies below it.
    /// </summary>
    public UIButton? HitTest(Vector2 point)
    {
        for (var i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (b.ScreenRect.Contains(point))
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>Routes this frame's pointer edges and focus keys to the buttons (step 3 of a frame, after sampling).</summary>
    public void Route(Runtime runtime)
    {
        RoutePointer(runtime);
        RouteKeys(runtime);
    }

    void RoutePointer(Runtime runtime)
    {
        var input = runtime.Input;
        // The steering keys hold a stand-in pointer: it steers, and never presses what lies under it.
        if (input.PointerFromKeys || RoutingSuspended)
        {
            Release();
            return;
        }

        if (pressed is null && (canvases.Count == 0 || !input.PointerDown))
        {
            return;
        }

        Layout(runtime);
        var point = input.PointerPosition;
        if (input.PointerDown)
        {
            Release();
            var hit = HitTest(point);
            if (hit is not null)
            {
                pressed = hit;
                hit.IsPressed = hit.CanBeClicked;
                input.PointerCapturedByUI = true;
            }

            // A quick click releases in the same frame: it clicks now.
            if (hit is null || input.PointerHeld)
            {
                return;
            }
        }

        var button = pressed!;
        if (!button.IsActiveAndEnabled)
        {
            Release();
            return;
        }

        var over = HitTest(point) == button && button.CanBeClicked;
        if (input.PointerHeld)
        {
            button.IsPressed = over;
            input.PointerCapturedByUI = true;
            return;
        }

        Release();
        if (over && button.CanBeClicked)
        {
            IsRouting = true;
            try
            {
                button.Click();
            }
            finally
            {
                IsRouting = false;
            }
        }
    }

    void Release()
    {
        if (pressed is not null)
        {
            pressed.IsPressed = false;
            pressed = null;
        }
    }

    void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is tiny and nearly always sorted.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }

        static bool Before(UICanvas a, UICanvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Order < b.Order;
    }

    readonly record struct Inherited(Vector2 Scale, float Alpha, bool Interactable, bool BlocksRaycasts, UIFocusScope? Scope = null);

    void LayoutObject(SceneObject obj, ScreenRect parent, float unit, Inherited state, bool isCanvas)
    {
        var rect = parent;
        var rectComponent = obj.GetComponent<UIRect>();
        if (!isCanvas && rectComponent is not null)
        {
            rect = rectComponent.Resolve(parent, state.Scale * unit);
        }

        var localScale = obj.Transform.LocalScale;
        var scale = new Vector2(localScale.X, localScale.Y);
        if (scale != Vector2.One)
        {
            var pivot = rectComponent?.Pivot ?? new Vector2(0.5f, 0.5f);
            var px = rect.X + rect.Width * pivot.X;
            var py = rect.Y + rect.Height * pivot.Y;
            rect = new ScreenRect(px + (rect.X - px) * scale.X, py + (rect.Y - py) * scale.Y, rect.Width * scale.X, rect.Height * scale.Y);
            state = state with { Scale = state.Scale * scale };
        }

        if (rectComponent is not null)
        {
            rectComponent.ScreenRect = rect;
        }

        var group = obj.GetComponent<UIGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            state = state with
            {
                Alpha = state.Alpha * group.Alpha,
                Interactable = state.Interactable && group.Interactable,
                BlocksRaycasts = state.BlocksRaycasts && group.BlocksRaycasts,
            };
        }

        var scope = obj.GetComponent<UIFocusScope>();
        if (scope is not null && scope.IsActiveAndEnabled)
        {
            state = state with { Scope = scope };
            topScope = scope;
        }

        var tint = Color.White;
        var button = obj.GetComponent<UIButton>();
        if (button is not null && button.IsActiveAndEnabled)
        {
            button.ScreenRect = rect;
            button.CanBeClicked = state.Interactable && button.Interactable;
            button.LayoutAlpha = state.Alpha;
            button.LayoutScope = state.Scope;
            tint = !button.CanBeClicked ? button.DisabledTint : button.IsPressed ? button.PressedTint : Color.White;
            if (state.BlocksRaycasts)
            {
                buttons.Add(button);
            }
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIGraphic { IsActiveAndEnabled: true } g)
            {
                var c = g.Color * tint;
                g.ScreenRect = rect;
                g.DrawColor = c.WithAlpha(c.A * state.Alpha);
                g.DrawScale = unit * state.Scale.Y;
                graphics.Add(g);
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            // A canvas below another is a root of its own and is laid out in its own turn.
            if (child.ActiveSelf && child.GetComponent<UICanvas>() is null)
            {
                LayoutObject(child, rect, unit, state, isCanvas: false);
            }
        }
    }
}
