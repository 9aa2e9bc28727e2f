namespace Tarmac.Ui;

// Stand-in of the window layer's UI canvas group, with the same shape; that one replaces this file.

/// <summary>One opacity for everything under its object.</summary>
public class CanvasGroup : Component
{
    public float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = MathUtil.Clamp01(value);
    }
}
