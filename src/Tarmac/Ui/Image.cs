using Tarmac.Rendering;

namespace Tarmac.Ui;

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
