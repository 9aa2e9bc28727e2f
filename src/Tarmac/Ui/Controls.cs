using System.Numerics;

namespace Tarmac.Ui;

/// <summary>A UI element that follows the primary pointer from a press on it to the release.</summary>
public interface IPointerTarget
{
    bool Interactable { get; }
    void PointerDown(Vector2 canvasPoint);
    void PointerDrag(Vector2 canvasPoint);
    /// <summary><paramref name="over"/>: the release happened over this same element.</summary>
    void PointerUp(Vector2 canvasPoint, bool over);
}

/// <summary>
/// Fires <see cref="onClick"/> when the pointer is released over the same button it was pressed on. Tints its
/// target graphic (the graphic on its object unless set) with the normal, hover, pressed or disabled colour.
/// </summary>
public class Button : Component, IPointerTarget
{
    public StoredEvent onClick = new();
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; internal set; }
    public bool Interactable => interactable && IsActiveAndEnabled;

    public Graphic? TargetGraphic => targetGraphic.IsAlive() ? targetGraphic : GetComponent<Graphic>();

    public void PointerDown(Vector2 canvasPoint) => IsPressed = true;
    public void PointerDrag(Vector2 canvasPoint) { }

    public void PointerUp(Vector2 canvasPoint, bool over)
    {
        IsPressed = false;
        if (over) Click();
    }

    /// <summary>Clicks the button if it can be clicked: tells the UI system (click sounds), then runs <see cref="onClick"/>.</summary>
    public void Click()
    {
        if (!Interactable) return;
        UiSystem.Of(Engine).RaiseButtonClicked(this);
        onClick.Invoke();
    }

    /// <summary>The look of this frame.</summary>
    public Color CurrentTint => !interactable ? disabledColor : IsPressed && IsHovered ? pressedColor : IsPressed || IsHovered ? highlightedColor : normalColor;

    protected override void OnDeactivate()
    {
        IsPressed = false;
        IsHovered = false;
    }
}

/// <summary>A horizontal slider: track, filled part and a round handle; dragging sets the value.</summary>
public class Slider : Graphic, IPointerTarget
{
    public float minValue;
    public float maxValue = 1f;
    public float value;
    public bool wholeNumbers;
    public bool interactable = true;
    public Color fillColor = new(0.3f, 0.75f, 0.35f);
    public Color handleColor = Color.White;
    public StoredEvent<float> onValueChanged = new();

    public Slider() => color = new Color(0.2f, 0.2f, 0.25f, 0.8f);

    public bool Interactable => interactable && IsActiveAndEnabled;

    /// <summary>The value, kept within min..max (rounded when whole numbers); a change raises <see cref="onValueChanged"/>.</summary>
    public float Value
    {
        get => Clamp(value);
        set
        {
            var v = Clamp(value);
            if (v == this.value) return;
            this.value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Value as 0..1 along the track.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (Value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + MathUtil.Clamp01(value) * (maxValue - minValue);
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    public void PointerDown(Vector2 canvasPoint) => PointerDrag(canvasPoint);

    public void PointerDrag(Vector2 canvasPoint)
    {
        if (!Interactable || Rect.Width <= 0) return;
        NormalizedValue = (canvasPoint.X - Rect.X) / Rect.Width;
    }

    public void PointerUp(Vector2 canvasPoint, bool over) { }
}
