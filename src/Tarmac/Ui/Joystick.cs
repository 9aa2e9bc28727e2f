using System.Numerics;

namespace Tarmac.Ui;

/// <summary>
/// The on-screen floating joystick. A press inside its rectangle (usually the whole screen, under the buttons)
/// places the base there; dragging moves the knob up to <see cref="handleRange"/> away. Horizontal is +1 to the
/// right, vertical +1 up the screen; the direction is never longer than 1 and is 0 inside the dead zone.
/// The keyboard (WASD, arrows) and a gamepad's left stick feed the same values while the stick is not held.
/// </summary>
public class Joystick : Graphic, IPointerTarget
{
    /// <summary>Knob travel from the base centre, canvas units.</summary>
    public float handleRange = 160f;
    /// <summary>Deflection (0..1) below which the output is 0; above it the output rises from 0 again.</summary>
    public float deadZone = 0.1f;
    public float baseRadius = 160f;
    public float knobRadius = 70f;
    public Color knobColor = new(1, 1, 1, 0.85f);
    /// <summary>Show the stick at <see cref="idlePosition"/> while nobody holds it.</summary>
    public bool visibleWhenIdle;
    /// <summary>Where an idle visible stick sits, as a fraction of the rectangle.</summary>
    public Vector2 idlePosition = new(0.5f, 0.8f);
    public bool useKeyboard = true;
    public bool useGamepad = true;

    private Vector2 _pointer;
    private Vector2 _other;

    public Joystick()
    {
        color = new Color(1, 1, 1, 0.35f);
    }

    public bool Interactable => IsActiveAndEnabled;

    /// <summary>True while the pointer holds the stick.</summary>
    public bool IsHeld { get; private set; }
    /// <summary>Base centre in canvas units (valid while held, or idle when shown idle).</summary>
    public Vector2 BaseCenter { get; private set; }
    /// <summary>Knob centre in canvas units.</summary>
    public Vector2 KnobCenter { get; private set; }

    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    /// <summary>The output: the held stick if held, otherwise keyboard or gamepad, whichever is deflected more.</summary>
    public Vector2 Direction => IsHeld ? _pointer : _other;

    public void PointerDown(Vector2 canvasPoint)
    {
        IsHeld = true;
        BaseCenter = canvasPoint;
        KnobCenter = canvasPoint;
        _pointer = Vector2.Zero;
    }

    public void PointerDrag(Vector2 canvasPoint)
    {
        if (!IsHeld) return;
        var range = MathF.Max(handleRange, 1e-3f);
        var d = canvasPoint - BaseCenter;
        var raw = new Vector2(d.X, -d.Y) / range; // screen y grows downwards
        if (raw.LengthSquared() > 1) raw = Vector2.Normalize(raw);
        KnobCenter = BaseCenter + new Vector2(raw.X, -raw.Y) * range;
        _pointer = ApplyDeadZone(raw, deadZone);
    }

    public void PointerUp(Vector2 canvasPoint, bool over) => Release();

    private void Release()
    {
        IsHeld = false;
        _pointer = Vector2.Zero;
        BaseCenter = IdleCenter;
        KnobCenter = IdleCenter;
    }

    public Vector2 IdleCenter => Rect.Position + Rect.Size * idlePosition;

    /// <summary>Length kept at most 1; below the dead zone 0, above it rescaled to start from 0.</summary>
    public static Vector2 ApplyDeadZone(Vector2 v, float deadZone)
    {
        var len = v.Length();
        if (len > 1)
        {
            v /= len;
            len = 1;
        }
        deadZone = Math.Clamp(deadZone, 0, 0.99f);
        if (len <= deadZone || len < 1e-6f) return Vector2.Zero;
        return v / len * ((len - deadZone) / (1 - deadZone));
    }

    protected override void OnDeactivate()
    {
        Release();
        _other = Vector2.Zero;
    }

    /// <summary>Reads keyboard and gamepad; run by the UI system each frame before the pointer.</summary>
    internal void PollDevices(InputState input)
    {
        var keys = Vector2.Zero;
        if (useKeyboard)
        {
            if (input.GetKey(Key.A) || input.GetKey(Key.Left)) keys.X -= 1;
            if (input.GetKey(Key.D) || input.GetKey(Key.Right)) keys.X += 1;
            if (input.GetKey(Key.W) || input.GetKey(Key.Up)) keys.Y += 1;
            if (input.GetKey(Key.S) || input.GetKey(Key.Down)) keys.Y -= 1;
            if (keys.LengthSquared() > 1) keys = Vector2.Normalize(keys);
        }
        var pad = useGamepad ? ApplyDeadZone(input.GamepadStick, deadZone) : Vector2.Zero;
        _other = pad.LengthSquared() > keys.LengthSquared() ? pad : keys;
        if (!IsHeld)
        {
            BaseCenter = IdleCenter;
            KnobCenter = IdleCenter + new Vector2(_other.X, -_other.Y) * handleRange;
        }
    }
}
