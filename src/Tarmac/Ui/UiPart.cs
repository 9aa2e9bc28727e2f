namespace Tarmac.Ui;

/// <summary>The part a component plays in the UI layout.</summary>
internal enum UiPart : byte
{
    None,
    Rect,
    Group,
    Graphic,
    Button,
    Scroll,
}
