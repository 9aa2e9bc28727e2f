namespace Tarmac.Ui;

/// <summary>One opacity for everything under its object; groups under groups multiply.</summary>
public class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    /// <summary>Whether elements under it can be hit by the pointer at all.</summary>
    public bool blocksRaycasts = true;

    public CanvasGroup() => UiPart = UiPart.Group;

    /// <summary>0 (nothing drawn) to 1; values outside are clamped, NaN counts as 0.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }
}
