using System.Numerics;
using Tarmac;
using Tarmac.Rendering;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.UI;

/// <summary>
/// A two-state switch: a click moves the knob to the other side (eased by an interpolation factor that only grows)
/// and shows the side on the background's texture, red for left and green for right.
/// </summary>
public sealed class SwitchHandler : Component
{
    /// <summary>The side last switched to: +1 right, -1 left, 0 centre.</summary>
    private int switchState = 1;

    [Stored] private SceneObject? switchBtn = null;
    [Stored] private Texture? red = null;
    [Stored] private Texture? green = null;

    /// <summary>The object holding the background's raw image.</summary>
    [Stored] private SceneObject? background = null;

    private float t;

    /// <summary>Growth of the interpolation factor per second of frame time.</summary>
    [Stored] private float speed = 0.01f;

    internal int SwitchState => switchState;
    internal float T => t;

    public void OnSwitchButtonClicked()
    {
        if (!switchBtn.IsAlive())
        {
            Log.Warning("SWITCHHANDLER OnSwitchButtonClicked: switchBtn is not set.");
            return;
        }

        var knob = switchBtn.Transform;
        var x = knob.LocalPosition.X;
        switchState = x < 0 ? 1 : x > 0 ? -1 : 0;
        t += speed * Time.DeltaTime;
        knob.LocalPosition = new Vector3(Lerp(-x, x, t), 0f, 0f);

        var moved = knob.LocalPosition.X;
        var image = background.IsAlive() ? background.GetComponent<RawImage>() : null;
        if (moved == 0f || !image.IsAlive())
        {
            return;
        }

        image.Texture = moved < 0 ? red : green;
    }

    private static float Lerp(float a, float b, float f) => a + (b - a) * Math.Clamp(f, 0f, 1f);
}
