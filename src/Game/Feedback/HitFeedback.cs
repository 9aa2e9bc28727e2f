using System.Numerics;
using Quillfen.Game.ScriptsD;
using Tarmac;
using Tarmac.Rendering;
using Tarmac.Ui;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.Feedback;

/// <summary>
/// A hit reads at once: the screen's edge flashes red and the damage ("-2") pops up over the character's head,
/// rises and fades. (The camera shake and the knock-back come with the hit itself.)
/// </summary>
public sealed class HitFeedback : Component
{
    /// <summary>The health whose hits it shows.</summary>
    public LifeScript? life;
    /// <summary>The character, over whose head the pop shows.</summary>
    public Transform? character;
    /// <summary>A full-screen image that flashes (its colour's opacity is the flash's peak).</summary>
    public Graphic? flash;
    /// <summary>The pop's text, on a canvas; placed by this component, hidden between hits.</summary>
    public Text? pop;
    /// <summary>Seconds the edge flash takes to die away.</summary>
    public float flashTime = 0.55f;

    /// <summary>Seconds the pop is shown.</summary>
    public float popTime = 0.9f;
    /// <summary>Height above the character's feet where the pop starts, metres.</summary>
    public float popHeight = 2.3f;
    /// <summary>How far the pop rises while shown, canvas units.</summary>
    public float rise = 130f;

    private double _hitAt = double.NegativeInfinity;
    private float _flashPeak;
    private Color _popColor;
    private float _popSize;
    private Canvas? _canvas;
    private Action<float>? _onHurt;
    private readonly string[] _texts = new string[16];

    /// <summary>True while the edge flash shows.</summary>
    public bool Flashing => Time.GameTime - _hitAt < flashTime;

    /// <summary>True while the pop shows.</summary>
    public bool Popping => pop.IsAlive() && pop.SceneObject.ActiveSelf;

    protected override void OnCreate()
    {
        _onHurt = OnHurt;
        if (flash.IsAlive())
        {
            _flashPeak = flash.Alpha;
            flash.Alpha = 0f;
        }

        if (pop.IsAlive())
        {
            _popColor = pop.color;
            _popSize = pop.fontSize;
            _canvas = pop.SceneObject.GetComponentInParent<Canvas>();
            pop.SceneObject.SetActive(false);
        }

        for (var i = 1; i < _texts.Length; i++)
        {
            _texts[i] = "-" + i;
        }
    }

    protected override void OnActivate()
    {
        if (life.IsAlive())
        {
            life.Hurt += _onHurt;
        }
    }

    protected override void OnDeactivate()
    {
        if (life.IsAlive())
        {
            life.Hurt -= _onHurt;
        }
    }

    private void OnHurt(float damage)
    {
        _hitAt = Time.GameTime;
        if (!pop.IsAlive())
        {
            return;
        }

        var n = (int)MathF.Round(damage);
        pop.Content = n > 0 && n < _texts.Length ? _texts[n] : "-" + damage.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
        pop.SceneObject.SetActive(true);
        Place(0f);
    }

    protected override void OnFrame()
    {
        var t = (float)(Time.GameTime - _hitAt);
        if (flash.IsAlive())
        {
            // at once to its peak, then dying away
            var k = flashTime > 0 ? MathUtil.Clamp01(t / flashTime) : 1f;
            flash.Alpha = _flashPeak * (1f - k) * (1f - k);
        }

        if (!Popping)
        {
            return;
        }

        if (popTime <= 0 || t >= popTime || character is null || !character.SceneObject.IsAlive())
        {
            pop!.SceneObject.SetActive(false);
            return;
        }

        Place(t / popTime);
    }

    private void Place(float t)
    {
        var p = pop!;
        var grow = t < 0.12f ? MathUtil.Lerp(0.5f, 1.2f, t / 0.12f) : MathUtil.Lerp(1.2f, 1f, MathUtil.Clamp01((t - 0.12f) / 0.2f));
        p.fontSize = _popSize * grow;
        p.color = _popColor with { A = _popColor.A * MathUtil.Clamp01((1f - t) / 0.4f) };
        var camera = Camera.Main;
        if (camera is null || _canvas is null || character is null)
        {
            return;
        }

        var view = RenderWorld.Of(Engine).ViewSize;
        if (camera.WorldToViewPoint(character.Position + Vector3.UnitY * popHeight, view) is not { } at)
        {
            return;
        }

        var scale = _canvas.ScaleFor(view);
        var eased = 1f - (1f - t) * (1f - t);
        p.Transform.LocalPosition = new Vector3(at.X / scale, at.Y / scale - rise * eased, 0f);
    }
}
