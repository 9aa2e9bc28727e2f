using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.Feedback;

/// <summary>Makes its text breathe: the font size swings by <see cref="amount"/> around its own size, on the unscaled clock.</summary>
public sealed class UiPulse : Component
{
    /// <summary>Seconds of one swing.</summary>
    public float period = 1.1f;
    /// <summary>Swing as a share of the font size.</summary>
    public float amount = 0.08f;

    private Text? _text;
    private float _baseSize;
    private double _since;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
        _baseSize = _text?.fontSize ?? 0f;
    }

    protected override void OnActivate() => _since = Time.UnscaledTime;

    protected override void OnDeactivate()
    {
        if (_text is not null)
        {
            _text.fontSize = _baseSize;
        }
    }

    protected override void OnFrame()
    {
        if (_text is null || period <= 0)
        {
            return;
        }

        var phase = (float)((Time.UnscaledTime - _since) / period % 1.0);
        _text.fontSize = _baseSize * (1f + amount * MathF.Sin(phase * MathF.Tau));
    }
}
