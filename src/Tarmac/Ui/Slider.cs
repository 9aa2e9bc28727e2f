/*
 * Turns the pointer's x position into a number between two limits. A press or drag becomes a
 * fraction of the laid-out rectangle's width, then a value that the Value setter clamps, stores
 * and announces. Layout must have set Rect beforehand.
 */
using System.Numerics;

namespace Tarmac.Ui;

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
            // Compares with the raw field: if code left 5 there with a maximum of 1, assigning 1
            // still raises the event.
            if (v == this.value) return;
            this.value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Value as 0..1 along the track.</summary>
    public float NormalizedValue
    {
        // Equal or reversed limits give 0, which also avoids dividing by zero.
        get => maxValue > minValue ? (Value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + MathUtil.Clamp01(value) * (maxValue - minValue);
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are ordered
        // first.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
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
