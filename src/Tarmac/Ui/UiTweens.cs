namespace Tarmac.Ui;

/// <summary>Fades of UI elements on the engine's tweens.</summary>
public static class UiTweens
{
    /// <summary>Fades the element's own opacity (its colour's alpha) to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tweens.To(() => graphic.Alpha, a => graphic.Alpha = a, alpha, duration, graphic);

    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration, group);
}
