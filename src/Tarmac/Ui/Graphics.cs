using System.Numerics;
using Tarmac.Rendering;

namespace Tarmac.Ui;

/// <summary>Something drawn on a canvas within its object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Can the pointer hit it (and so block what lies below)?</summary>
    public bool raycastTarget = true;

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

    /// <summary>The colour to draw with: colour, tint and group opacity.</summary>
    public Color DrawColor => new(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A * GroupAlpha);

    /// <summary>Would a pointer at <paramref name="canvasPoint"/> hit this element?</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => Rect.Contains(canvasPoint);
}

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>A coloured (optionally textured) rectangle, partly filled when it has a fill method.</summary>
public class Image : Graphic
{
    public Texture? texture;
    public FillMethod fillMethod;
    /// <summary>Fill from the right (horizontal) or the top (vertical) instead.</summary>
    public bool fillFromEnd;
    public float fillAmount = 1f;
    /// <summary>Rounded corners, in canvas units.</summary>
    public float cornerRadius;

    public Texture? Texture { get => texture; set => texture = value; }

    /// <summary>Shown fraction, kept within 0..1 (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => MathUtil.Clamp01(float.IsNaN(fillAmount) ? 0 : fillAmount);
        set => fillAmount = float.IsNaN(value) ? 0 : MathUtil.Clamp01(value);
    }

    /// <summary>The filled part of the rectangle, in canvas units.</summary>
    public Rect FilledRect
    {
        get
        {
            var r = Rect;
            var f = fillMethod == FillMethod.None ? 1f : FillAmount;
            return fillMethod switch
            {
                FillMethod.Horizontal => fillFromEnd ? new Rect(r.Right - r.Width * f, r.Y, r.Width * f, r.Height) : new Rect(r.X, r.Y, r.Width * f, r.Height),
                FillMethod.Vertical => fillFromEnd ? new Rect(r.X, r.Y, r.Width, r.Height * f) : new Rect(r.X, r.Bottom - r.Height * f, r.Width, r.Height * f),
                _ => r,
            };
        }
    }
}

/// <summary>A texture drawn over the rectangle (white when it has none).</summary>
public class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Part of the texture shown: x, y, width, height in 0..1.</summary>
    public Vector4 uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set => texture = value; }
}

public enum TextAlign { TopLeft, TopCentre, TopRight, Left, Centre, Right, BottomLeft, BottomCentre, BottomRight }

/// <summary>A line (or lines, split at '\n') of text in the system font, aligned in its rectangle.</summary>
public class Text : Graphic
{
    public string text = "";
    /// <summary>Glyph height in canvas units.</summary>
    public float fontSize = 60f;
    public TextAlign alignment = TextAlign.Centre;
    /// <summary>A dark outline of this many canvas units, for text over busy backgrounds.</summary>
    public float outline;
    public Color outlineColor = new(0, 0, 0, 0.6f);

    public Text() => raycastTarget = false;

    public string Content
    {
        get => text;
        set => text = value ?? "";
    }
}
