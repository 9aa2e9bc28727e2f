using System.Numerics;
using Tarmac.Rendering;

namespace Tarmac.Ui;

/// <summary>
/// Lays out the canvases and routes the primary pointer to UI elements. The topmost element under a press
/// (highest sort order, then last in the hierarchy) receives it; the element pressed receives the drag and the
/// release. A press that lands on the joystick's area (outside every button) drives the joystick. The pointer's
/// press and release stay visible to game code as they are; <see cref="InputState.PointerTakenByUi"/> tells it
/// when they belonged to a control. A press and a release in the same frame (a fast click) still click.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _drawables = new();
    private readonly List<Button> _buttons = new();
    private int _registrations;
    private bool _sortDirty;
    private IPointerTarget? _pressed;
    private Button? _hovered;
    // where the press began and the scroll view it began in: a button pressed there hands a drag over to it
    private Vector2 _pressAt;
    private ScrollView? _pressScroll;

    private UiSystem(Engine engine) => _engine = engine;

    public override int Order => -100;

    public static UiSystem Of(Engine engine) => engine.GetSystem<UiSystem>() ?? PresentationSystems.Add(engine).Ui;

    internal static UiSystem Create(Engine engine) => new(engine);

    /// <summary>Enabled root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortIfNeeded();
            return _canvases;
        }
    }

    /// <summary>Graphics of the last layout in drawing order (first is drawn first).</summary>
    public IReadOnlyList<Graphic> Drawables => _drawables;

    /// <summary>Raised by every button click, before the button's own listeners run.</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseButtonClicked(Button button) => ButtonClicked?.Invoke(button);

    /// <summary>The element holding the pointer since its press, if any.</summary>
    public IPointerTarget? PressedTarget => _pressed;

    internal void Add(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = _registrations++;
        _canvases.Add(c);
        _sortDirty = true;
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    private void SortIfNeeded()
    {
        if (!_sortDirty) return;
        // insertion sort keeps it allocation-free and stable
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        _sortDirty = false;

        static int Compare(Canvas a, Canvas b) =>
            a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    protected internal override void UiEvents()
    {
        Layout();
        Route(_engine.Input);
        ApplyTints();
    }

    private void ApplyTints()
    {
        for (var i = 0; i < _buttons.Count; i++)
            if (_buttons[i].TargetGraphic is { } target) target.Tint = _buttons[i].CurrentTint;
    }

    /// <summary>Places every element of the enabled canvases for the current view size.</summary>
    public void Layout()
    {
        _sortDirty = true; // sort orders may have been changed by code
        SortIfNeeded();
        _drawables.Clear();
        _buttons.Clear();
        var view = RenderWorld.Of(_engine).ViewSize;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || HasCanvasAbove(canvas)) continue;
            var scale = canvas.ScaleFor(view);
            canvas.Scale = scale;
            var area = new Rect(0, 0, view.X / scale, view.Y / scale);
            canvas.Area = area;
            Walk(canvas.SceneObject, canvas, area, Vector2.One, 1f, true, true, isRoot: true, clip: null, scroll: null);
        }
        ApplyTints();
    }

    private static bool HasCanvasAbove(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { IsActiveAndEnabled: true }) return true;
        }
        return false;
    }

    private void Walk(SceneObject obj, Canvas canvas, Rect parentRect, Vector2 parentScale, float alpha, bool interactable, bool blocks, bool isRoot,
        Rect? clip, ScrollView? scroll)
    {
        if (!obj.ActiveSelf) return;
        var rect = parentRect;
        var scale = parentScale;
        var comps = obj.Components;
        // the object's placement (its first enabled rectangle) and its groups; then what it draws and its buttons
        var placed = isRoot;
        var shown = false;
        ScrollView? view = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c.UiPart)
            {
                case UiPart.Rect when !placed && c.Enabled:
                    var ur = (UiRect)c;
                    var t = obj.Transform;
                    var ls = new Vector2(t.LocalScale.X, t.LocalScale.Y);
                    rect = UiRect.Place(parentRect, parentScale, ur.anchorMin, ur.anchorMax, ur.pivot, ur.sizeDelta,
                        new Vector2(t.LocalPosition.X, t.LocalPosition.Y), ls);
                    ur.Rect = rect;
                    scale = parentScale * ls;
                    placed = true;
                    break;
                case UiPart.Group when c.Enabled:
                    var g = (CanvasGroup)c;
                    alpha *= MathUtil.Clamp01(g.alpha);
                    interactable &= g.interactable;
                    blocks &= g.blocksRaycasts;
                    break;
                case UiPart.Graphic or UiPart.Button:
                    shown = true;
                    break;
                case UiPart.Scroll when c.Enabled:
                    view ??= (ScrollView)c;
                    break;
            }
        }
        if (view is not null)
        {
            // a viewport: it and everything under it show only inside its rectangle
            view.Rect = rect;
            view.LaidOutBy = canvas;
            clip = clip is { } outer ? outer.Intersect(rect) : rect;
            scroll = view;
        }
        for (var i = 0; shown && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.UiPart is not (UiPart.Graphic or UiPart.Button) || !c.Enabled || c.IsDestroyed) continue;
            if (c.UiPart == UiPart.Button)
            {
                _buttons.Add((Button)c);
                continue;
            }
            var gr = (Graphic)c;
            gr.Rect = rect;
            gr.GroupAlpha = alpha;
            gr.GroupInteractable = interactable;
            gr.GroupBlocksRaycasts = blocks;
            gr.LaidOutBy = canvas;
            gr.ClipRect = clip;
            gr.ScrolledBy = scroll;
            if (gr is Joystick js) js.PollDevices(_engine.Input);
            _drawables.Add(gr);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i].SceneObject, canvas, rect, scale, alpha, interactable, blocks, isRoot: false, clip, scroll);
    }

    /// <summary>The topmost graphic that a pointer at <paramref name="viewPoint"/> (view pixels) hits, if any.</summary>
    public Graphic? Raycast(Vector2 viewPoint)
    {
        for (var i = _drawables.Count - 1; i >= 0; i--)
        {
            var g = _drawables[i];
            if (!g.raycastTarget || !g.GroupBlocksRaycasts || !g.IsActiveAndEnabled || g.LaidOutBy is null) continue;
            var p = viewPoint / g.LaidOutBy.Scale;
            if (g.ClipRect is { } clip && !clip.Contains(p)) continue;
            if (g.HitTest(p)) return g;
        }
        return null;
    }

    /// <summary>The element that would take a press at <paramref name="viewPoint"/>: the hit graphic's nearest pointer target.</summary>
    public IPointerTarget? TargetAt(Vector2 viewPoint) => TargetOf(Raycast(viewPoint));

    private static IPointerTarget? TargetOf(Graphic? hit)
    {
        if (hit is null || !hit.GroupInteractable) return null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            var isCanvas = false;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is IPointerTarget target && c.IsActiveAndEnabled) return target.Interactable ? target : null;
                isCanvas |= c is Canvas;
            }
            if (isCanvas) break;
        }
        return null;
    }

    private void Route(InputState input)
    {
        var pos = input.PointerPosition;
        var hit = Raycast(pos);
        var under = TargetOf(hit);
        SetHovered(under as Button);

        // a release and a press in one frame: a click (press first) unless the pointer is down again at the end
        var releaseFirst = input.PointerReleased && input.PointerPressed && input.PointerHeld;
        if (releaseFirst) ReleasePressed(input, pos);
        if (input.PointerPressed)
        {
            _pressed = under;
            _pressAt = pos;
            _pressScroll = (under as Button)?.TargetGraphic?.ScrolledBy;
            if (_pressed is not null and not Joystick) input.PointerTakenByUi = true;
            _pressed?.PointerDown(ToCanvas(_pressed, pos));
        }
        if (_pressed is not null && !((Component)_pressed).IsAlive())
            _pressed = null;
        if (_pressed is not null && input.PointerHeld && !input.PointerPressed)
        {
            HandOverToScroll(pos);
            _pressed.PointerDrag(ToCanvas(_pressed, pos));
        }
        if (input.PointerWheel != 0f && hit?.ScrolledBy is { Interactable: true } wheeled)
            wheeled.ScrollBy(-input.PointerWheel * wheeled.wheelStep);
        if (input.PointerReleased && !releaseFirst) ReleasePressed(input, pos);
        input.PointerOverUi = (hit is not null && hit is not Joystick) || (_pressed is not null && _pressed is not Joystick);
    }

    /// <summary>A button pressed inside a scroll view lets go, without a click, once the pointer has moved far enough: the press drags the content from then on.</summary>
    private void HandOverToScroll(Vector2 pos)
    {
        if (_pressed is not Button button || _pressScroll is not { Interactable: true } view || view.LaidOutBy is not { } canvas) return;
        if (Vector2.Distance(pos, _pressAt) / canvas.Scale <= view.dragThreshold) return;
        button.PointerUp(ToCanvas(button, pos), over: false);
        _pressed = view;
        _pressScroll = null;
        view.PointerDown(_pressAt / canvas.Scale);
    }

    private void ReleasePressed(InputState input, Vector2 pos)
    {
        if (_pressed is null) return;
        var target = _pressed;
        _pressed = null;
        if (target is not Joystick) input.PointerTakenByUi = true;
        target.PointerUp(ToCanvas(target, pos), over: ReferenceEquals(TargetAt(pos), target));
    }

    private void SetHovered(Button? b)
    {
        if (ReferenceEquals(_hovered, b)) return;
        if (_hovered.IsAlive()) _hovered.IsHovered = false;
        _hovered = b;
        if (b is not null) b.IsHovered = true;
    }

    private static Vector2 ToCanvas(IPointerTarget target, Vector2 viewPoint)
    {
        var c = target as Component;
        var g = c as Graphic ?? (c as Button)?.TargetGraphic;
        var scale = g?.LaidOutBy?.Scale ?? (c as ScrollView)?.LaidOutBy?.Scale ?? 1f;
        return viewPoint / scale;
    }
}
