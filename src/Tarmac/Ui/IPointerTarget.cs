using System.Numerics;

namespace Tarmac.Ui;

/// <summary>A UI element that follows the primary pointer from a press on it to the release.</summary>
public interface IPointerTarget
{
    bool Interactable { get; }
    void PointerDown(Vector2 canvasPoint);
    void PointerDrag(Vector2 canvasPoint);
    /// <summary><paramref name="over"/>: the release happened over this same element.</summary>
    void PointerUp(Vector2 canvasPoint, bool over);
}
