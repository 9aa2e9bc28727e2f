using System.Numerics;

namespace Tarmac.Ui;

/// <summary>
/// A vertical viewport (its object's rectangle) over a taller <see cref="content"/>: it shows the part at
/// <see cref="Offset"/> and clips the rest, for drawing and for the pointer alike. It scrolls when the pointer drags
/// inside it (a press on a button that moves farther than <see cref="dragThreshold"/> becomes a drag and clicks
/// nothing), when the mouse wheel turns over it, and when the keyboard or gamepad focus moves onto a control inside
/// it that lies out of view. A graphic on the viewport's own object (it may be clear) catches presses and the wheel
/// between the controls. The content's height is its own rectangle's; the code that fills it sets that. A
/// <see cref="thumb"/> (a child of the viewport, outside the content) shows how much of the content is in view and where.
/// </summary>
public class ScrollView : Component, IPointerTarget
{
    /// <summary>The scrolled child: its local y is moved up by <see cref="Offset"/> from where it was placed.</summary>
    public UiRect? content;
    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float wheelStep = 180f;
    /// <summary>Canvas units a press must move before it drags the content.</summary>
    public float dragThreshold = 24f;
    /// <summary>Room kept between a focused control and the viewport's edge when it is scrolled into view.</summary>
    public float focusMargin = 40f;
    /// <summary>Seconds a wheel turn, a focus move or a fling takes to settle; 0 jumps.</summary>
    public float glideTime = 0.12f;
    /// <summary>A bar along the viewport (top-anchored): its length is the share of the content in view, its place the offset; hidden when everything shows.</summary>
    public UiRect? thumb;
    /// <summary>The shortest the thumb gets, in canvas units.</summary>
    public float minThumb = 60f;

    private float _baseY;
    private bool _dragging;
    private float _dragFrom;
    private float _dragStartOffset;
    private float _velocity;
    private double _lastDragAt;

    public ScrollView() => UiPart = UiPart.Scroll;

    /// <summary>How far the content is scrolled, 0 (top) to <see cref="MaxOffset"/>, in canvas units.</summary>
    public float Offset { get; private set; }

    /// <summary>Where a glide is heading.</summary>
    public float TargetOffset { get; private set; }

    /// <summary>The viewport in canvas units, found at the last layout.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>The canvas that placed it at the last layout.</summary>
    public Canvas? LaidOutBy { get; internal set; }

    public float MaxOffset => content.IsAlive() ? MathF.Max(0f, content.Rect.Height - Rect.Height) : 0f;

    public bool Interactable => IsActiveAndEnabled;

    /// <summary>True while the pointer drags the content.</summary>
    public bool Dragging => _dragging;

    protected override void OnCreate()
    {
        if (content.IsAlive()) _baseY = content.Transform.LocalPosition.Y;
    }

    /// <summary>Scrolls to <paramref name="offset"/> (kept within 0 .. <see cref="MaxOffset"/>), gliding unless <paramref name="instant"/>.</summary>
    public void ScrollTo(float offset, bool instant = false)
    {
        TargetOffset = Math.Clamp(float.IsFinite(offset) ? offset : 0f, 0f, MaxOffset);
        _velocity = 0f;
        if (instant || glideTime <= 0f) Apply(TargetOffset);
    }

    public void ScrollBy(float delta) => ScrollTo(TargetOffset + delta);

    /// <summary>Scrolls just enough that <paramref name="rect"/> (canvas units, as laid out now) lies inside the viewport with <see cref="focusMargin"/> around it.</summary>
    public void Reveal(Rect rect)
    {
        var view = Rect;
        var margin = MathF.Min(focusMargin, MathF.Max(0f, (view.Height - rect.Height) / 2f));
        // the content moves by (target - Offset): where the rectangle will be once the scroll is done
        var top = rect.Y - (TargetOffset - Offset);
        if (top - margin < view.Y) ScrollTo(TargetOffset - (view.Y - (top - margin)));
        else if (top + rect.Height + margin > view.Bottom) ScrollTo(TargetOffset + (top + rect.Height + margin - view.Bottom));
    }

    public void PointerDown(Vector2 canvasPoint)
    {
        _dragging = true;
        _dragFrom = canvasPoint.Y;
        _dragStartOffset = Offset;
        TargetOffset = Offset;
        _velocity = 0f;
        _lastDragAt = Time.UnscaledTime;
    }

    public void PointerDrag(Vector2 canvasPoint)
    {
        if (!_dragging) return;
        var before = Offset;
        Apply(Math.Clamp(_dragStartOffset - (canvasPoint.Y - _dragFrom), 0f, MaxOffset));
        TargetOffset = Offset;
        var now = Time.UnscaledTime;
        var dt = (float)(now - _lastDragAt);
        if (dt > 0f) _velocity = (Offset - before) / dt;
        _lastDragAt = now;
    }

    public void PointerUp(Vector2 canvasPoint, bool over)
    {
        if (!_dragging) return;
        _dragging = false;
        // a drag that stopped before the release does not fling
        if (Time.UnscaledTime - _lastDragAt > 0.1) _velocity = 0f;
    }

    protected override void OnLateFrame()
    {
        Glide();
        PlaceThumb();
    }

    private void PlaceThumb()
    {
        if (!thumb.IsAlive() || !content.IsAlive()) return;
        var max = MaxOffset;
        thumb.SceneObject.SetActive(max > 0f);
        if (max <= 0f) return;
        var view = Rect.Height;
        var length = MathF.Min(view, MathF.Max(minThumb, view * view / content.Rect.Height));
        thumb.sizeDelta = new Vector2(thumb.sizeDelta.X, length);
        var p = thumb.Transform.LocalPosition;
        thumb.Transform.LocalPosition = new Vector3(p.X, (view - length) * Offset / max, p.Z);
    }

    private void Glide()
    {
        if (_dragging) return;
        var dt = Time.UnscaledDeltaTime;
        if (_velocity != 0f && dt > 0f)
        {
            // a fling slows to a stop within about glideTime x 4
            var next = Offset + _velocity * dt;
            _velocity *= MathF.Exp(-dt / MathF.Max(glideTime, 1e-3f) / 2f);
            if (MathF.Abs(_velocity) < 30f || next <= 0f || next >= MaxOffset) _velocity = 0f;
            TargetOffset = Math.Clamp(next, 0f, MaxOffset);
            Apply(TargetOffset);
            return;
        }

        TargetOffset = Math.Clamp(TargetOffset, 0f, MaxOffset);
        if (Offset == TargetOffset) return;
        var k = glideTime > 0f ? 1f - MathF.Exp(-dt / (glideTime / 3f)) : 1f;
        var moved = Offset + (TargetOffset - Offset) * k;
        Apply(MathF.Abs(TargetOffset - moved) < 0.5f ? TargetOffset : moved);
    }

    private void Apply(float offset)
    {
        Offset = offset;
        if (!content.IsAlive()) return;
        var t = content.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, _baseY - offset, p.Z);
    }

    protected override void OnDeactivate()
    {
        _dragging = false;
        _velocity = 0f;
    }
}
