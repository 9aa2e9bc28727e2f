using System.Numerics;
using Quillfen.Game.PlayerScripts;
using Tarmac;
using Tarmac.Effects;
using Tarmac.Rendering;
using Tarmac.Ui;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.Feedback;

/// <summary>
/// A delivery into the tank: a "+N" (the suitcases just scored) pops up over the tank, rises and fades, and a splash
/// of particles bursts from the tank's mouth.
/// </summary>
public sealed class DeliveryFeedback : Component
{
    /// <summary>The character's hands, whose deliveries are celebrated.</summary>
    public PlayerCollisionHandler? hands;
    /// <summary>The pop's text, on a canvas; placed by this component, hidden between deliveries.</summary>
    public Text? pop;
    /// <summary>Moved to the tank and played at each delivery.</summary>
    public ParticleSystem? splash;
    /// <summary>Height above the tank's volume at which the pop starts, metres.</summary>
    public float popHeight = 2.4f;
    /// <summary>Height of the splash above the tank's volume, metres.</summary>
    public float splashHeight = 1.4f;
    /// <summary>Seconds the pop is shown.</summary>
    public float popTime = 1f;
    /// <summary>How far the pop rises while shown, canvas units.</summary>
    public float rise = 150f;
    /// <summary>The pop stays at least this far below the canvas's top edge (clear of the top band), canvas units.</summary>
    public float topLimit;

    private static readonly string[] Counts = ["+0", "+1", "+2", "+3", "+4"];

    private Transform? _tank;
    private double _poppedAt;
    private float _baseSize;
    private Color _baseColor;
    private Canvas? _canvas;

    /// <summary>True while a pop is on screen.</summary>
    public bool Showing => pop.IsAlive() && pop.SceneObject.ActiveSelf;

    protected override void OnCreate()
    {
        if (pop.IsAlive())
        {
            _baseSize = pop.fontSize;
            _baseColor = pop.color;
            _canvas = pop.SceneObject.GetComponentInParent<Canvas>();
            pop.SceneObject.SetActive(false);
        }
    }

    protected override void OnActivate()
    {
        if (hands.IsAlive())
        {
            hands.Delivered += OnDelivered;
        }
    }

    protected override void OnDeactivate()
    {
        if (hands.IsAlive())
        {
            hands.Delivered -= OnDelivered;
        }
    }

    private void OnDelivered(int count, Transform tank)
    {
        if (count <= 0)
        {
            return;
        }

        _tank = tank;
        if (splash.IsAlive())
        {
            splash.Transform.Position = tank.Position + Vector3.UnitY * splashHeight;
            splash.Play();
        }

        if (!pop.IsAlive())
        {
            return;
        }

        pop.Content = count < Counts.Length ? Counts[count] : "+" + count;
        _poppedAt = Time.GameTime;
        pop.SceneObject.SetActive(true);
        Place(0f);
    }

    protected override void OnFrame()
    {
        if (!Showing)
        {
            return;
        }

        var t = popTime > 0 ? (float)(Time.GameTime - _poppedAt) / popTime : 1f;
        if (t >= 1f || _tank is null || !_tank.SceneObject.IsAlive())
        {
            pop!.SceneObject.SetActive(false);
            return;
        }

        Place(t);
    }

    private void Place(float t)
    {
        var p = pop!;
        // grows quickly past its size, settles, then fades out over the last 40 %
        var grow = t < 0.15f ? MathUtil.Lerp(0.4f, 1.25f, t / 0.15f) : MathUtil.Lerp(1.25f, 1f, MathUtil.Clamp01((t - 0.15f) / 0.2f));
        p.fontSize = _baseSize * grow;
        p.color = _baseColor with { A = _baseColor.A * MathUtil.Clamp01((1f - t) / 0.4f) };

        var camera = Camera.Main;
        if (camera is null || _canvas is null || _tank is null)
        {
            return;
        }

        var view = RenderWorld.Of(Engine).ViewSize;
        if (camera.WorldToViewPoint(_tank.Position + Vector3.UnitY * popHeight, view) is not { } at)
        {
            return;
        }

        var scale = _canvas.ScaleFor(view);
        var eased = 1f - (1f - t) * (1f - t);
        p.Transform.LocalPosition = new Vector3(at.X / scale, MathF.Max(at.Y / scale - rise * eased, topLimit), 0f);
    }
}
