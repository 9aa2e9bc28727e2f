using System.Numerics;

namespace Tarmac.Ui;

/// <summary>Something drawn on a canvas within its object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Can the pointer hit it (and so block what lies below)?</summary>
    public bool raycastTarget = true;

    protected Graphic() => UiPart = UiPart.Graphic;

    public Color Color { get => color; set => color = value; }

    /// <summary>Opacity of <see cref="Color"/> alone; fades of texts and images change this.</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color with { A = MathUtil.Clamp01(value) };
    }

    /// <summary>Multiplied into the colour by a control (a button's hover and press looks).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Rectangle in canvas units found at the last layout.</summary>
    public Rect Rect { get; internal set; }
    /// <summary>Product of the canvas groups above it, found at the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;
    internal bool GroupInteractable { get; set; } = true;
    internal bool GroupBlocksRaycasts { get; set; } = true;
    /// <summary>The canvas that placed it at the last layout.</summary>
    public Canvas? LaidOutBy { get; internal set; }
    /// <summary>The nearest scroll view above it at the last layout, if any.</summary>
    public ScrollView? ScrolledBy { get; internal set; }
    /// <summary>The part of the canvas it may show in (its scroll views' viewports), or none for all of it.</summary>
    public Rect? ClipRect { get; internal set; }

    /// <summary>The colour to draw with: colour, tint and group opacity.</summary>
    public Color DrawColor => new(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A * GroupAlpha);

    /// <summary>Would a pointer at <paramref name="canvasPoint"/> hit this element?</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => Rect.Contains(canvasPoint);
}
