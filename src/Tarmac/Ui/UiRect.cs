using System.Numerics;

namespace Tarmac.Ui;

/// <summary>
/// Placement of a UI object inside its parent's rectangle, in canvas units with y down:
/// anchors (0,0) top left to (1,1) bottom right of the parent, pivot the same way inside this rectangle.
/// The object's local position (x, y) moves the pivot away from its anchor point; its local scale scales
/// the rectangle, and everything under it, about the pivot.
/// </summary>
public class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Size added to the anchors' span: the full size when both anchors are equal.</summary>
    public Vector2 sizeDelta = new(100, 100);

    public UiRect() => UiPart = UiPart.Rect;

    /// <summary>Rectangle in canvas units found at the last layout.</summary>
    public Rect Rect { get; internal set; }

    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Stretch over the whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>This rectangle inside <paramref name="parent"/>, whose content is scaled by <paramref name="parentScale"/>.</summary>
    public static Rect Place(Rect parent, Vector2 parentScale, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta,
        Vector2 localPosition, Vector2 localScale)
    {
        var aMin = parent.Position + anchorMin * parent.Size;
        var aMax = parent.Position + anchorMax * parent.Size;
        var scale = parentScale * localScale;
        var size = (aMax - aMin) * localScale + sizeDelta * scale;
        var pivotPoint = aMin + (aMax - aMin) * pivot + localPosition * parentScale;
        var pos = pivotPoint - size * pivot;
        return new Rect(pos.X, pos.Y, size.X, size.Y);
    }
}
