/*
 * Four components animate a demo scene, moving things on in OnFrame by Time.DeltaTime so that pace
 * does not depend on the frame rate. BeltScroller shifts a texture while BeltRider moves an
 * object, and their speeds are separate fields that have to be matched by hand. ShowcaseDriver
 * moves the character, UI and particles, skipping any reference left null. CrowdSpawner makes its
 * copies once in OnStart and keeps their transforms so that OnFrame can turn them.
 */
using System.Numerics;
using Quillfen.Game.Look;
using Tarmac;
using Tarmac.Animation;
using Tarmac.Effects;
using Tarmac.Rendering;
using Tarmac.Ui;

namespace Luggage.Samples.Showcase;

/// <summary>Scrolls its renderer's own material along v, like a running belt.</summary>
public sealed class BeltScroller : Component
{
    public float speed = 2f;
    public float materialSpeed = 0.33f;
    private MeshRenderer? _renderer;
    private float _offset;

    protected override void OnStart() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnFrame()
    {
        if (_renderer is null) return;
        // With the defaults the offset grows by 0.33 * 2 = 0.66 per second.
        _offset += Time.DeltaTime * materialSpeed * speed;
        _renderer.Material.MainTextureOffset = new Vector2(0, _offset);
    }
}

/// <summary>Moves its object along the world z axis and wraps around, like luggage on a belt.</summary>
public sealed class BeltRider : Component
{
    public float speed = 2f;
    public float fromZ = -5f;
    public float toZ = 5f;

    protected override void OnFrame()
    {
        var p = Transform.Position;
        p.Z += speed * Time.DeltaTime;
        // The overshoot is carried over, so riders keep their spacing across the wrap: with the
        // defaults 5.1 becomes -4.9, not -5.
        if (p.Z > toZ) p.Z = fromZ + (p.Z - toZ);
        Transform.Position = p;
    }
}

/// <summary>
/// Puts every element of the showcase in motion: the character runs around (or where the joystick points),
/// the figure flinches now and then, the bar fills and empties, the banner fades, confetti bursts,
/// the button counts taps and the slider sets the running speed.
/// </summary>
public sealed class ShowcaseDriver : Component
{
    public Animator? character;
    public Animator? figure;
    public Joystick? joystick;
    public Image? bar;
    public Text? timer;
    public Text? counter;
    public Text? sliderLabel;
    public Slider? slider;
    public Text? banner;
    public ParticleSystem? confetti;
    public float radius = 2.2f;
    public Vector3 centre = new(1.5f, 0, 1f);

    private float _angle;
    private int _taps;
    private float _confettiClock;

    protected override void OnStart()
    {
        character?.SetBool(HumanoidMotions.Run, true);
        slider?.onValueChanged.AddListener(v =>
        {
            if (sliderLabel is not null) sliderLabel.text = $"Speed {v:0.00}";
        });
        // The listener writes the label only when the value changes, so the starting value is
        // written here.
        if (slider is not null && sliderLabel is not null) sliderLabel.text = $"Speed {slider.Value:0.00}";
        confetti?.Play();
        banner?.FadeTo(1f, 1f);
    }

    public void OnTapPressed()
    {
        _taps++;
        if (counter is not null) counter.text = $"Taps: {_taps}";
        confetti?.Play();
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        var t = (float)Time.GameTime;
        var speed = 0.5f + 1.5f * (slider?.Value ?? 0.5f);
        if (character is not null)
        {
            var tr = character.Transform;
            var stick = joystick?.Direction ?? Vector2.Zero;
            // The squared length is compared, so a stick shorter than 0.001 counts as released and
            // LookRotation does not get a zero direction.
            if (stick.LengthSquared() > 1e-6f)
            {
                var d = new Vector3(stick.X, 0, stick.Y);
                // The direction is not normalised, so a half-pushed stick moves the character at
                // half the pace.
                tr.Position += d * speed * 2f * dt;
                tr.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
            }
            else
            {
                // Dividing by the radius turns speed along the circle into radians per second, so
                // radius must not be 0. The angle stands still while the joystick steers; on
                // release the character is placed back on the circle at that angle.
                _angle += speed / radius * dt;
                var pos = centre + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * radius;
                // The derivative of the circle position by angle points along the direction of
                // travel, which the character faces.
                var tangent = new Vector3(-MathF.Sin(_angle), 0, MathF.Cos(_angle));
                tr.Position = pos;
                tr.Rotation = MathUtil.LookRotation(tangent, Vector3.UnitY);
            }
            // Playback follows the pace: 0.8 at speed 0.5 and 1.4 at speed 2.
            character.speed = 0.6f + 0.4f * speed;
        }
        // True for the last 1.2 seconds of each 3 second cycle.
        figure?.SetBool(HumanoidMotions.Hit, t % 3f > 1.8f);
        if (bar is not null) bar.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.8f);
        if (timer is not null)
        {
            // Counts down from 65 whole seconds and stays at 0 afterwards; at t = 5.9 the cast
            // gives 5, leaving 60, shown as 01:00.
            var left = Math.Max(0, 65 - (int)t);
            timer.text = $"{left / 60 % 60:D2}:{left % 60:D2}";
        }
        _confettiClock += dt;
        if (_confettiClock > 4f)
        {
            _confettiClock = 0;
            confetti?.Play();
            banner?.FadeTo(banner.Alpha > 0.5f ? 0f : 1f, 1f);
        }
    }
}

/// <summary>Fills a grid with copies of a template at start (rendering benchmarks), each turning slowly.</summary>
public sealed class CrowdSpawner : Component
{
    public Template? template;
    public int count = 1000;
    public float spacing = 1.1f;
    public int columns = 25;
    public float turnSpeed = 40f;
    private readonly List<Transform> _spawned = new();

    protected override void OnStart()
    {
        // Leaving here keeps the list empty, so OnFrame has nothing to turn.
        if (!template.IsAlive()) return;
        for (var i = 0; i < count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            // Columns are centred on the spawner and rows run towards +z: with 25 columns 1.1
            // apart, x goes from -13.2 to 13.2. The column count must not be 0, as it divides the
            // index.
            var pos = Transform.Position + new Vector3((col - (columns - 1) / 2f) * spacing, 0, row * spacing);
            // Steps of 37 degrees give neighbours different headings: 0, 37, 74, and copy 10 wraps
            // from 370 to 10.
            _spawned.Add(CreateCopy(template, pos, MathUtil.FromEulerDegrees(0, i * 37 % 360, 0), Transform).Transform);
        }
    }

    protected override void OnFrame()
    {
        var turn = MathUtil.FromEulerDegrees(0, turnSpeed * Time.DeltaTime, 0);
        for (var i = 0; i < _spawned.Count; i++) _spawned[i].LocalRotation = turn * _spawned[i].LocalRotation;
    }
}
