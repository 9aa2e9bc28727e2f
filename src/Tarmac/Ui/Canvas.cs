using System.Numerics;

namespace Tarmac.Ui;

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
