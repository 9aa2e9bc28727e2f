using System.Numerics;

namespace Tarmac.Ui;

/// <summary>An axis-aligned rectangle, origin top left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
}

/// <summary>
/// Root of a screen-space UI. Children are laid out in canvas units on a surface of <see cref="referenceResolution"/>
/// (1080x1920) that is scaled to the game view. Canvases draw in <see cref="sortOrder"/>, higher on top.
/// </summary>
public class Canvas : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 matches the view's width, 1 its height, between blends the two.</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortOrder;

    internal int RegistrationOrder;

    /// <summary>View pixels per canvas unit for a view of <paramref name="viewSize"/>.</summary>
    public float ScaleFor(Vector2 viewSize)
    {
        var w = MathF.Log2(viewSize.X / referenceResolution.X);
        var h = MathF.Log2(viewSize.Y / referenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * MathUtil.Clamp01(matchWidthOrHeight));
    }

    /// <summary>Scale found at the last layout.</summary>
    public float Scale { get; internal set; } = 0.5f;

    /// <summary>The canvas surface in canvas units.</summary>
    public Rect Area { get; internal set; } = new(0, 0, 1080, 1920);

    protected override void OnActivate() => UiSystem.Of(Engine).Add(this);
    protected override void OnDeactivate() => UiSystem.Of(Engine).Remove(this);
}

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

/// <summary>One opacity for everything under its object; groups under groups multiply.</summary>
public class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    /// <summary>Whether elements under it can be hit by the pointer at all.</summary>
    public bool blocksRaycasts = true;

    /// <summary>0 (nothing drawn) to 1; values outside are clamped, NaN counts as 0.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }
}
