using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD;
using Tarmac;
using Tarmac.Ui;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.Feedback;

/// <summary>
/// The health bar with its heart: shown only in levels where something can hurt, that is where the level holds an
/// <see cref="IHazard"/> when it starts (or <see cref="visible"/> is set); each hit makes the heart beat.
/// </summary>
public sealed class HealthDisplay : Component
{
    /// <summary>Shows the bar even without a hazard in the level.</summary>
    public bool visible;
    /// <summary>The level's health, which the bar shows.</summary>
    public LifeScript? life;
    /// <summary>The heart icon that beats at each hit.</summary>
    public UiRect? heart;
    /// <summary>Extra size at a hit, as a share.</summary>
    public float beat = 0.5f;
    /// <summary>Seconds a beat takes to settle.</summary>
    public float beatTime = 0.4f;

    private double _hitAt = double.NegativeInfinity;
    private Text? _heartText;
    private float _heartSize;

    private Action<float>? _onHurt;

    protected override void OnCreate()
    {
        _onHurt = OnHurt;
        _heartText = heart.IsAlive() ? heart.GetComponent<Text>() : null;
        _heartSize = _heartText?.fontSize ?? 0f;
        // the search's list is made with the level, not at the first start
        Engine.Local<HazardSearch>();
    }

    /// <summary>True when the level this display belongs to holds something that can hurt.</summary>
    public static bool LevelCanHurt()
    {
        var engine = Engine.Current;
        var found = engine.Local<HazardSearch>().Found;
        engine.FindAll(found, includeInactive: true);
        var any = found.Count > 0;
        found.Clear();
        return any;
    }

    /// <summary>An engine's list for the search, kept so a search allocates nothing.</summary>
    private sealed class HazardSearch
    {
        public readonly List<IHazard> Found = new(16);
    }

    protected override void OnStart()
    {
        if (!visible && !LevelCanHurt())
        {
            SceneObject.SetActive(false);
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

    private void OnHurt(float damage) => _hitAt = Time.GameTime;

    protected override void OnFrame()
    {
        if (!heart.IsAlive())
        {
            return;
        }

        var k = beatTime > 0 ? MathUtil.Clamp01((float)(Time.GameTime - _hitAt) / beatTime) : 1f;
        var s = 1f + beat * (1f - k) * (1f - k);
        // text is drawn at its font size whatever its rectangle's scale: a heart glyph beats through its size
        if (_heartText is not null)
        {
            _heartText.fontSize = _heartSize * s;
        }
        else
        {
            heart.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        }
    }
}
