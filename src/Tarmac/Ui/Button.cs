using System.Numerics;

namespace Tarmac.Ui;

/// <summary>
/// Fires <see cref="onClick"/> when the pointer is released over the same button it was pressed on. Tints its
/// target graphic (the graphic on its object unless set) with the normal, hover, pressed or disabled colour.
/// </summary>
public class Button : Component, IPointerTarget
{
    public StoredEvent onClick = new();
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    public Button() => UiPart = UiPart.Button;

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; internal set; }
    public bool Interactable => interactable && IsActiveAndEnabled;

    public Graphic? TargetGraphic => targetGraphic.IsAlive() ? targetGraphic : GetComponent<Graphic>();

    public void PointerDown(Vector2 canvasPoint) => IsPressed = true;
    public void PointerDrag(Vector2 canvasPoint) { }

    public void PointerUp(Vector2 canvasPoint, bool over)
    {
        IsPressed = false;
        if (over) Click();
    }

    /// <summary>Clicks the button if it can be clicked: tells the UI system (click sounds), then runs <see cref="onClick"/>.</summary>
    public void Click()
    {
        if (!Interactable) return;
        UiSystem.Of(Engine).RaiseButtonClicked(this);
        onClick.Invoke();
    }

    /// <summary>The look of this frame.</summary>
    public Color CurrentTint => !interactable ? disabledColor : IsPressed && IsHovered ? pressedColor : IsPressed || IsHovered ? highlightedColor : normalColor;

    protected override void OnDeactivate()
    {
        IsPressed = false;
        IsHovered = false;
    }
}
