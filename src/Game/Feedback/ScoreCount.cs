using System.Globalization;
using Quillfen.Game.PlayerScripts;
using Tarmac;
using Tarmac.Ui;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.Feedback;

/// <summary>
/// Shows the score against the target ("7/10") on its text, and bumps the text when the score rises. The text is
/// written only when a value changes.
/// </summary>
public sealed class ScoreCount : Component
{
    /// <summary>The character's hands, whose score is counted.</summary>
    public PlayerCollisionHandler? hands;
    /// <summary>Extra size at the moment the score rises, as a share of the font size.</summary>
    public float bump = 0.35f;
    /// <summary>Seconds the bump takes to settle.</summary>
    public float bumpTime = 0.3f;

    private Text? _text;
    private float _baseSize;
    private float _score = float.NaN;
    private float _max = float.NaN;
    private double _bumpedAt = double.NegativeInfinity;

    // the texts of the whole scores up to a little past the target, made when the level loads
    private string[] _texts = [];
    private float _textsFor = float.NaN;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
        _baseSize = _text?.fontSize ?? 0f;
        if (hands.IsAlive())
        {
            Prepare(hands.MaxScore);
        }
    }

    private void Prepare(float max)
    {
        _textsFor = max;
        _texts = max is >= 0 and <= 1000 ? new string[(int)max + 5] : [];
        for (var i = 0; i < _texts.Length; i++)
        {
            _texts[i] = Format(i, max);
        }
    }

    private string Text(float score, float max)
    {
        if (max != _textsFor)
        {
            Prepare(max);
        }

        var i = (int)score;
        return i == score && i >= 0 && i < _texts.Length ? _texts[i] : Format(score, max);
    }

    protected override void OnFrame()
    {
        if (_text is null || !hands.IsAlive())
        {
            return;
        }

        var score = hands.ScoreAmount;
        var max = hands.MaxScore;
        if (score != _score || max != _max)
        {
            if (score > _score)
            {
                _bumpedAt = Time.GameTime;
            }

            _score = score;
            _max = max;
            _text.Content = Text(score, max);
        }

        var k = bumpTime > 0 ? MathUtil.Clamp01((float)(Time.GameTime - _bumpedAt) / bumpTime) : 1f;
        _text.fontSize = _baseSize * (1f + bump * (1f - k) * (1f - k));
    }

    /// <summary>"7/10"; a target that is not whole keeps its decimals ("3/2.5").</summary>
    public static string Format(float score, float max) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.##}/{1:0.##}", score, max);
}
