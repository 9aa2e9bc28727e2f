using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;
using Tarmac.Ui;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.Feedback;

/// <summary>
/// The win screen's result: the line ("10 of 10 bags, 0:39 left") and the stars earned from the time left, which
/// pop in one after the other from grey to gold. Read each time the screen is shown.
/// </summary>
public sealed class WinResultView : Component
{
    /// <summary>The win screen's line: time taken and time left.</summary>
    public Text? line;
    /// <summary>Left to right; the first <c>n</c> light up for <c>n</c> stars.</summary>
    public Text[] stars = [];
    /// <summary>Colour of an earned star.</summary>
    public Color earnedColor = new(1f, 0.82f, 0.25f);
    /// <summary>Colour of a star not earned.</summary>
    public Color unearnedColor = new(0.27f, 0.33f, 0.45f);
    /// <summary>Seconds after the screen shows before the first star pops, and between stars.</summary>
    public float firstStarDelay = 0.35f;
    /// <summary>Seconds between two stars popping.</summary>
    public float starInterval = 0.3f;
    /// <summary>Seconds a star's pop takes.</summary>
    public float popTime = 0.3f;

    private float[] _baseSizes = [];
    private double _shownAt;

    /// <summary>Stars of the result shown (0 when there was none).</summary>
    public int Earned { get; private set; }

    protected override void OnCreate()
    {
        _baseSizes = new float[stars.Length];
        for (var i = 0; i < stars.Length; i++)
        {
            _baseSizes[i] = stars[i].IsAlive() ? stars[i].fontSize : 0f;
        }

        LevelResults.Prepare();
    }

    protected override void OnActivate()
    {
        _shownAt = Time.UnscaledTime;
        var result = LevelResults.Current();
        Earned = result is { Outcome: LevelOutcome.Won } r ? r.Stars : 0;
        if (line.IsAlive())
        {
            line.SceneObject.SetActive(result is { Outcome: LevelOutcome.Won });
            if (result is { Outcome: LevelOutcome.Won } won)
            {
                line.Content = won.Line;
            }
        }

        Animate();
    }

    protected override void OnFrame() => Animate();

    /// <summary>True once star <paramref name="index"/> shows gold.</summary>
    public bool IsLit(int index) => index < Earned && Elapsed >= PopAt(index);

    private float Elapsed => (float)(Time.UnscaledTime - _shownAt);

    private float PopAt(int index) => firstStarDelay + starInterval * index;

    private void Animate()
    {
        var elapsed = Elapsed;
        for (var i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            if (!star.IsAlive())
            {
                continue;
            }

            if (!IsLit(i))
            {
                star.color = unearnedColor;
                star.fontSize = _baseSizes[i];
                continue;
            }

            star.color = earnedColor;
            var t = popTime > 0 ? MathUtil.Clamp01((elapsed - PopAt(i)) / popTime) : 1f;
            star.fontSize = _baseSizes[i] * (1f + 0.45f * MathF.Sin(t * MathF.PI) * (1f - t * 0.5f));
        }
    }
}
