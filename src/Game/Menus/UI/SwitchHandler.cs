using System.Numerics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.Sound;
using Tarmac;
using Tarmac.Rendering;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.UI;

/// <summary>
/// A two-state switch: a click moves the knob to the other side (eased by an interpolation factor that only grows)
/// and shows the side on the background's texture, red for left and green for right. A switch bound to a
/// <see cref="setting"/> ("Sound" or "Vibration") shows it when it appears and sets it on each click: right is on.
/// </summary>
public sealed class SwitchHandler : Component
{
    /// <summary>The side last switched to: +1 right, -1 left, 0 centre.</summary>
    private int switchState = 1;

    /// <summary>The switch's knob, which slides between off and on.</summary>
    [Stored] private SceneObject? switchBtn = null;
    /// <summary>Background texture while off.</summary>
    [Stored] private Texture? red = null;
    /// <summary>Background texture while on.</summary>
    [Stored] private Texture? green = null;

    /// <summary>The object holding the background's raw image.</summary>
    [Stored] private SceneObject? background = null;

    private float t;

    /// <summary>Growth of the interpolation factor per second of frame time.</summary>
    [Stored] private float speed = 0.01f;

    /// <summary>The preference this switch turns on and off; empty for none.</summary>
    [Stored] private string setting = "";

    internal int SwitchState => switchState;
    internal float T => t;

    protected override void OnActivate()
    {
        if (setting.Length > 0 && switchBtn.IsAlive())
        {
            ShowSide(IsOn());
        }
    }

    public void OnSwitchButtonClicked()
    {
        Switch();
        if (setting.Length > 0 && switchBtn.IsAlive() && switchBtn.Transform.LocalPosition.X is var side && side != 0f)
        {
            SetOn(side > 0f);
        }
    }

    private bool IsOn()
    {
        if (setting == Constants.Settings.Sound)
        {
            return SoundSettings.SoundOn(Engine);
        }

        if (setting == Constants.Settings.Vibration)
        {
            return SoundSettings.VibrationOn(Engine);
        }

        return Engine.Prefs.GetInt(setting, 1) != 0;
    }

    private void SetOn(bool on)
    {
        if (setting == Constants.Settings.Sound)
        {
            SoundSettings.SetSoundOn(Engine, on);
        }
        else if (setting == Constants.Settings.Vibration)
        {
            SoundSettings.SetVibrationOn(Engine, on);
        }
        else
        {
            Engine.Prefs.SetInt(setting, on ? 1 : 0);
        }
    }

    /// <summary>The knob on the side of <paramref name="on"/> (right) or off (left), and the matching texture.</summary>
    private void ShowSide(bool on)
    {
        var knob = switchBtn!.Transform;
        var x = MathF.Abs(knob.LocalPosition.X);
        if (x == 0f)
        {
            return;
        }

        knob.LocalPosition = new Vector3(on ? x : -x, 0f, 0f);
        switchState = on ? 1 : -1;
        var image = background.IsAlive() ? background.GetComponent<RawImage>() : null;
        if (image.IsAlive())
        {
            image.Texture = on ? green : red;
        }
    }

    private void Switch()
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
