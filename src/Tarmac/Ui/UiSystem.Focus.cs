using System.Numerics;

namespace Tarmac.Ui;

/// <summary>
/// Keyboard and gamepad focus: one button or slider at a time, moved in reading order (Tab) or towards a direction
/// (arrows, d-pad) among the controls under a root object, pressed or nudged without the pointer. The renderer
/// draws a ring around it. The controls of a scroll view count, in reading order, where its viewport stands, in
/// their own order among themselves; a control that takes the focus is scrolled into view.
/// </summary>
public sealed partial class UiSystem
{
    private Component? _focused;

    /// <summary>The focused button or slider, while it is still shown and can be used.</summary>
    public Component? Focused
    {
        get
        {
            if (_focused is not null && !IsUsable(_focused)) _focused = null;
            return _focused;
        }
    }

    /// <summary>Focuses <paramref name="control"/> (a button or a slider), or nothing.</summary>
    public void SetFocus(Component? control)
    {
        if (control is not null and not Button and not Slider)
            throw new ArgumentException("Only buttons and sliders take the focus.", nameof(control));
        Focus(control);
    }

    private Component? Focus(Component? control)
    {
        _focused = control;
        if (control is not null && ScrollOf(control) is { } view && FocusRect(control) is { } rect) view.Reveal(rect);
        return control;
    }

    /// <summary>The scroll view a control lies in at the last layout, if any.</summary>
    public static ScrollView? ScrollOf(Component control) => control switch
    {
        Button b => b.TargetGraphic?.ScrolledBy,
        Graphic g => g.ScrolledBy,
        _ => null,
    };

    /// <summary>A control in a scroll view shows: its centre lies inside the viewport.</summary>
    private static bool InView(Component control) =>
        ScrollOf(control) is not { } view || (FocusRect(control) is { } r && view.Rect.Contains(r.Center));

    /// <summary>The usable buttons and sliders under <paramref name="root"/>, in reading order (rows top to bottom, then left to right).</summary>
    public IReadOnlyList<Component> Focusables(SceneObject root)
    {
        Layout();
        var list = new List<Component>();
        foreach (var b in _buttons)
            if (IsUsable(b) && IsUnder(b, root)) list.Add(b);
        foreach (var g in _drawables)
            if (g is Slider s && IsUsable(s) && IsUnder(s, root)) list.Add(s);
        list.Sort((a, b) =>
        {
            // two controls of one scroll view by their own places, others by the places of their viewports
            var sa = ScrollOf(a);
            var sb = ScrollOf(b);
            var same = ReferenceEquals(sa, sb);
            var ra = !same && sa is not null ? sa.Rect : FocusRect(a)!.Value;
            var rb = !same && sb is not null ? sb.Rect : FocusRect(b)!.Value;
            // the same row when their centres are within half the smaller height
            var rowGap = ra.Center.Y - rb.Center.Y;
            if (MathF.Abs(rowGap) > MathF.Min(ra.Height, rb.Height) / 2) return rowGap.CompareTo(0f);
            return ra.Center.X.CompareTo(rb.Center.X);
        });
        return list;
    }

    /// <summary>Moves the focus <paramref name="step"/> places along the reading order under <paramref name="root"/>, wrapping; focuses the first (or last) control when none is focused.</summary>
    public Component? StepFocus(SceneObject root, int step)
    {
        var all = Focusables(root);
        if (all.Count == 0) return _focused = null;
        var at = Focused is { } f ? IndexOf(all, f) : -1;
        var next = at < 0 ? (step >= 0 ? 0 : all.Count - 1) : ((at + step) % all.Count + all.Count) % all.Count;
        return Focus(all[next]);
    }

    /// <summary>
    /// Moves the focus to the nearest control in <paramref name="direction"/> (screen axes, y down) under
    /// <paramref name="root"/>; stays when there is none that way; focuses the first control when none is focused.
    /// Within a scroll view it goes on to the next control of that view, also one scrolled out of sight, before it
    /// leaves the view; from outside it goes only to controls of a view that show.
    /// </summary>
    public Component? MoveFocus(SceneObject root, Vector2 direction)
    {
        var all = Focusables(root);
        var current = Focused;
        if (current is null || IndexOf(all, current) < 0) return Focus(all.Count > 0 ? all[0] : null);
        var view = ScrollOf(current);
        var best = view is null ? null : Nearest(all, current, direction, c => ReferenceEquals(ScrollOf(c), view));
        best ??= Nearest(all, current, direction, c => (view is null || !ReferenceEquals(ScrollOf(c), view)) && InView(c));
        if (best is not null) Focus(best);
        return _focused;
    }

    private static Component? Nearest(IReadOnlyList<Component> all, Component current, Vector2 direction, Func<Component, bool> allowed)
    {
        var from = FocusRect(current)!.Value.Center;
        var dir = Vector2.Normalize(direction);
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in all)
        {
            if (ReferenceEquals(c, current) || !allowed(c)) continue;
            var d = FocusRect(c)!.Value.Center - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Clicks the focused button; false when no button is focused or it cannot be used.</summary>
    public bool PressFocused()
    {
        if (Focused is not Button b || !b.Interactable) return false;
        b.onClick.Invoke();
        return true;
    }

    /// <summary>Moves the focused slider by <paramref name="steps"/> tenths of its range; false when no slider is focused.</summary>
    public bool NudgeFocused(int steps)
    {
        if (Focused is not Slider s || !s.Interactable) return false;
        var step = s.wholeNumbers ? MathF.Max(1f, MathF.Round((s.maxValue - s.minValue) / 10f)) : (s.maxValue - s.minValue) / 10f;
        s.Value += steps * step;
        return true;
    }

    /// <summary>Where a control is drawn, in canvas units of the canvas that laid it out, and that canvas's scale.</summary>
    public static Rect? FocusRect(Component control) => control switch
    {
        Button b when b.TargetGraphic is { LaidOutBy: not null } g => g.Rect,
        Slider s when s.LaidOutBy is not null => s.Rect,
        _ => null,
    };

    /// <summary>View pixels per canvas unit of the canvas that laid the control out.</summary>
    public static float FocusScale(Component control) => control switch
    {
        Button b => b.TargetGraphic?.LaidOutBy?.Scale ?? 1f,
        Slider s => s.LaidOutBy?.Scale ?? 1f,
        _ => 1f,
    };

    private static bool IsUsable(Component c) => c.IsAlive() && c.IsActiveAndEnabled && c switch
    {
        Button b => b.interactable && b.TargetGraphic is { } g && g.IsActiveAndEnabled && g.LaidOutBy is not null && g.GroupInteractable,
        Slider s => s.interactable && s.LaidOutBy is not null && s.GroupInteractable,
        _ => false,
    };

    private static bool IsUnder(Component c, SceneObject root)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }
}
