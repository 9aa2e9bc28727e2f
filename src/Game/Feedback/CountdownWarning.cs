using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;
using Tarmac.Ui;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.Feedback;

/// <summary>
/// The countdown's last seconds: its text turns red and beats with each tick while the level is played, and stays
/// red when the clock ran out, showing "00:00" from then on (the countdown itself stops after showing "00:01").
/// </summary>
public sealed class CountdownWarning : Component
{
    /// <summary>The level's gameplay state, whose countdown is watched.</summary>
    public GameplayController? gameplay;
    /// <summary>From this many seconds left, the clock turns red and pulses at each tick.</summary>
    public int warnSeconds = 10;
    /// <summary>The clock's colour in the last seconds.</summary>
    public Color warnColor = new(1f, 0.3f, 0.3f);
    /// <summary>Extra size at each tick, as a share of the font size.</summary>
    public float pulse = 0.3f;
    /// <summary>Seconds a beat takes to settle.</summary>
    public float pulseTime = 0.5f;

    private const string TimeUpText = "00:00";

    private Text? _text;
    private Color _baseColor;
    private float _baseSize;

    /// <summary>True while the warning look is shown.</summary>
    public bool Warning { get; private set; }

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
        if (_text is not null)
        {
            _baseColor = _text.color;
            _baseSize = _text.fontSize;
        }
    }

    protected override void OnFrame()
    {
        if (_text is null || !gameplay.IsAlive())
        {
            return;
        }

        var shown = gameplay.SecondsShown;
        var running = gameplay.IsRunning;
        var timeUp = gameplay.Result is { Outcome: LevelOutcome.TimeUp };
        if (timeUp && _text.Content != TimeUpText)
        {
            _text.Content = TimeUpText;
        }

        var warn = shown > 0 && shown <= warnSeconds && (running || timeUp);
        Warning = warn;
        if (!warn)
        {
            _text.color = _baseColor;
            _text.fontSize = _baseSize;
            return;
        }

        _text.color = warnColor with { A = _baseColor.A };
        var k = running && pulseTime > 0 ? MathUtil.Clamp01((float)(Time.GameTime - gameplay.LastTickTime) / pulseTime) : 1f;
        _text.fontSize = _baseSize * (1f + pulse * (1f - k) * (1f - k));
    }
}
