using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Keyboard and pad focus: arrows move it to the nearest button that way (Left and Right change a
/// focused slider instead), Tab (Shift+Tab back) in reading order, Enter or Space click the focused button and a button's shortcut key clicks
/// it directly. Focus only lands on buttons that could be clicked and are seen: shown, not
/// covered by another button, inside the topmost focus scope. When its button goes, focus comes
/// back to where it was before the panel that covered it opened, else to the screen's first.
/// </summary>
public sealed partial class UISystem
{
    const int TrailLength = 8;

    static readonly Key[] Moves = [Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right];

    readonly List<UIButton> candidates = [];
    readonly List<UIButton> trail = [];
    UIFocusScope? topScope;
    UIButton? focused;

    /// <summary>The focused button, or null when no button can take focus.</summary>
    public UIButton? FocusedButton => focused;

    /// <summary>Whether the focus is shown: after a focus key, until a press of the pointer.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The focused button while the focus is shown and the button still is, for drawing its ring.</summary>
    public UIButton? ShownFocus => FocusVisible && focused is { IsActiveAndEnabled: true } ? focused : null;

    /// <summary>Moves the focus to <paramref name="button"/> (shown or not, as it was).</summary>
    public void Focus(UIButton button) => focused = button;

    void RouteKeys(Runtime runtime)
    {
        var input = runtime.Input;
        if (input.PointerDown && !input.PointerFromKeys)
        {
            FocusVisible = false;
        }

        var move = Key.None;
        for (var i = 0; i < Moves.Length && move == Key.None; i++)
        {
            if (input.IsKeyDown(Moves[i]))
            {
                move = Moves[i];
            }
        }

        var press = input.IsKeyDown(Key.Enter) ? Key.Enter : input.IsKeyDown(Key.Space) ? Key.Space : Key.None;
        if (!input.AnyKeyDown && !FocusVisible)
        {
            return;
        }

        Layout(runtime);
        GatherCandidates();
        if (candidates.Count == 0)
        {
            focused = null;
            return;
        }

        var arrived = false;
        if (focused is null || !candidates.Contains(focused))
        {
            ChooseDefault();
            arrived = true;
        }

        for (var i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            if (b.Shortcut != Key.None && input.IsKeyDown(b.Shortcut))
            {
                input.TakeKey(b.Shortcut);
                focused = b;
                ClickAndFollow(runtime, b);
                return;
            }
        }

        if (move != Key.None)
        {
            input.TakeKey(move);
            // The first move onto a screen shows where focus is before it goes anywhere.
            if (!arrived && FocusVisible)
            {
                if (move is Key.Left or Key.Right && focused!.Adjust is { } adjust)
                {
                    adjust(move == Key.Left ? -1 : 1);
                }
                else
                {
                    focused = move == Key.Tab ? Step(input.IsKeyHeld(Key.Shift) ? -1 : 1) : Nearest(Direction(move)) ?? focused;
                }
            }

            FocusVisible = true;
        }

        if (press != Key.None && focused is { } target)
        {
            input.TakeKey(press);
            ClickAndFollow(runtime, target);
        }
    }

    /// <summary>Clicks, then settles focus on what the click put on screen (a panel it opened).</summary>
    void ClickAndFollow(Runtime runtime, UIButton button)
    {
        button.Click();
        Layout(runtime);
        GatherCandidates();
        if (candidates.Count == 0)
        {
            focused = null;
        }
        else if (focused is null || !candidates.Contains(focused))
        {
            ChooseDefault();
        }
    }

    /// <summary>The buttons focus may land on, in reading order (top to bottom, then left to right).</summary>
    void GatherCandidates()
    {
        candidates.Clear();
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.Focusable && b.CanBeClicked && (b.OnClick.Count > 0 || b.Adjust is not null) && b.LayoutAlpha > 0.01f
                && b.LayoutScope == topScope && HitTest(b.ScreenRect.Center) == b)
            {
                candidates.Add(b);
            }
        }

        // Insertion sort: stable and allocation-free on a handful of buttons.
        for (var i = 1; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var j = i - 1;
            while (j >= 0 && ReadsBefore(c, candidates[j]))
            {
                candidates[j + 1] = candidates[j];
                j--;
            }

            candidates[j + 1] = c;
        }
    }

    static bool ReadsBefore(UIButton a, UIButton b)
    {
        var ca = a.ScreenRect.Center;
        var cb = b.ScreenRect.Center;
        // A row's buttons share a line even when their heights differ a little.
        var rowGap = 0.25f * MathF.Min(a.ScreenRect.Height, b.ScreenRect.Height);
        return MathF.Abs(ca.Y - cb.Y) > rowGap ? ca.Y < cb.Y : ca.X < cb.X;
    }

    void ChooseDefault()
    {
        var old = focused;
        UIButton? next = null;
        for (var i = trail.Count - 1; i >= 0 && next is null; i--)
        {
            if (candidates.Contains(trail[i]))
            {
                next = trail[i];
                trail.RemoveRange(i, trail.Count - i);
            }
        }

        for (var i = candidates.Count - 1; i >= 0 && next is null; i--)
        {
            if (candidates[i].FocusFirst)
            {
                next = candidates[i];
            }
        }

        // The button left behind (covered by a panel, or its screen hidden for one) is where focus comes back to.
        if (old is not null && !trail.Contains(old))
        {
            if (trail.Count == TrailLength)
            {
                trail.RemoveAt(0);
            }

            trail.Add(old);
        }

        focused = next ?? candidates[0];
    }

    UIButton Step(int by)
    {
        var i = candidates.IndexOf(focused!);
        return candidates[(i + by + candidates.Count) % candidates.Count];
    }

    static Vector2 Direction(Key key) => key switch
    {
        Key.Up => new Vector2(0f, -1f),
        Key.Down => new Vector2(0f, 1f),
        Key.Left => new Vector2(-1f, 0f),
        _ => new Vector2(1f, 0f),
    };

    /// <summary>The closest button that lies that way, favouring ones in line with the focus.</summary>
    UIButton? Nearest(Vector2 direction)
    {
        var from = focused!.ScreenRect.Center;
        UIButton? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            var offset = b.ScreenRect.Center - from;
            var along = Vector2.Dot(offset, direction);
            if (b == focused || along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        return best;
    }
}
