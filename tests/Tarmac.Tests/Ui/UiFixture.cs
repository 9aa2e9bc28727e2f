using System.Numerics;
using Tarmac.Ui;

namespace Tarmac.Tests.Ui;

/// <summary>Builds UI in test scenes. The default view is 540x960, so one view pixel is two canvas units.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(SceneBuilder b, string name = "Canvas", int sortOrder = 0)
    {
        var c = b.CreateObject(name).AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        return c;
    }

    /// <summary>A child with a rectangle of <paramref name="size"/> whose top-left corner is at <paramref name="topLeft"/> (canvas units).</summary>
    public static SceneObject Box(SceneBuilder b, string name, Component parent, Vector2 topLeft, Vector2 size)
    {
        var o = b.CreateObject(name, parent.Transform);
        var r = o.AddComponent<UiRect>();
        r.anchorMin = r.anchorMax = Vector2.Zero;
        r.pivot = Vector2.Zero;
        r.sizeDelta = size;
        o.Transform.LocalPosition = new Vector3(topLeft, 0);
        return o;
    }

    public static Button Button(SceneBuilder b, string name, Component parent, Vector2 topLeft, Vector2 size, List<string> clicks)
    {
        var o = Box(b, name, parent, topLeft, size);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        button.onClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public static Joystick Joystick(SceneBuilder b, Component parent)
    {
        var o = b.CreateObject("Joystick", parent.Transform);
        o.AddComponent<UiRect>().Stretch();
        return o.AddComponent<Joystick>();
    }
}
