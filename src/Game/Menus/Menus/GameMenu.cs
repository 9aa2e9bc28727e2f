using System.Collections;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>
/// The in-game overlay: pause, restart and next level (SKIP), and two hint texts that fade out once per run. SKIP
/// asks first: the first press turns it into "SKIP?" for <see cref="_skipConfirmSeconds"/> (real time, a bar
/// running down shows how long), and only a second press in that time skips the level.
/// </summary>
public sealed class GameMenu : Menu<GameMenu>
{
    private const float HintHoldSeconds = 4f;
    private const float HintFadeSeconds = 2f;

    /// <summary>The first hint text, faded out when play starts.</summary>
    [Stored] private SceneObject? _pinktext = null;
    /// <summary>The second hint text, faded out when play starts.</summary>
    [Stored] private SceneObject? _bluetext = null;
    /// <summary>The SKIP button's text, which asks while a second press skips.</summary>
    [Stored] private Text? _skipLabel = null;
    /// <summary>The SKIP button's face, coloured while it asks.</summary>
    [Stored] private Image? _skipFace = null;
    /// <summary>The bar under SKIP? that runs down while a second press skips.</summary>
    [Stored] private Image? _skipTimer = null;
    /// <summary>Seconds (real time) in which a second press of SKIP skips.</summary>
    [Stored] private float _skipConfirmSeconds = 2f;
    /// <summary>What SKIP says while it asks.</summary>
    [Stored] private string _skipAsk = "SKIP?";
    /// <summary>The SKIP button's face while it asks.</summary>
    [Stored] private Color _skipAskColor = new(1f, 0.82f, 0.25f);
    /// <summary>The SKIP button's text colour while it asks.</summary>
    [Stored] private Color _skipAskTextColor = new(0.07f, 0.13f, 0.23f);

    private string _skipText = "";
    private Color _skipFaceColor;
    private Color _skipTextColor;
    private double _skipAskedAt = double.NegativeInfinity;

    /// <summary>True while a second press of SKIP skips the level.</summary>
    public bool SkipAsked => Time.UnscaledTime - _skipAskedAt < _skipConfirmSeconds;

    /// <summary>Runs the hint fade, so that hiding this menu does not stop it.</summary>
    private Component? _mb;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed)
        {
            return;
        }

        if (_skipLabel.IsAlive())
        {
            _skipText = _skipLabel.Content;
            _skipTextColor = _skipLabel.color;
        }

        if (_skipFace.IsAlive())
        {
            _skipFaceColor = _skipFace.color;
        }

        ShowSkip(false);
        _fadePink = FadeOf(_pinktext);
        _fadeBlue = FadeOf(_bluetext);
    }

    // the hints' fades are played tweens made of delegates kept from here: the fade allocates nothing
    private Action<float>? _fadePink, _fadeBlue;

    private static Action<float>? FadeOf(SceneObject? hint) =>
        hint.IsAlive() && hint.GetComponent<Text>() is { } text ? a => text.Alpha = a : null;

    protected override void OnDeactivate()
    {
        _skipAskedAt = double.NegativeInfinity;
        ShowSkip(false);
    }

    protected override void OnFrame()
    {
        if (double.IsNegativeInfinity(_skipAskedAt))
        {
            return;
        }

        if (!SkipAsked)
        {
            _skipAskedAt = double.NegativeInfinity;
            ShowSkip(false);
        }
        else if (_skipTimer.IsAlive())
        {
            _skipTimer.FillAmount = 1f - (float)((Time.UnscaledTime - _skipAskedAt) / _skipConfirmSeconds);
        }
    }

    private void ShowSkip(bool asking)
    {
        if (_skipLabel.IsAlive())
        {
            _skipLabel.Content = asking ? _skipAsk : _skipText;
            _skipLabel.color = asking ? _skipAskTextColor : _skipTextColor;
        }

        if (_skipFace.IsAlive())
        {
            _skipFace.color = asking ? _skipAskColor : _skipFaceColor;
        }

        if (_skipTimer.IsAlive())
        {
            _skipTimer.SceneObject.SetActive(asking);
            _skipTimer.FillAmount = 1f;
        }
    }

    /// <summary>The first frame in which the menu is active: start the hint fade on a long-lived component.</summary>
    protected override void OnStart()
    {
        var manager = MenuManager.Instance;
        _mb = manager.IsAlive() && manager.IsActiveAndEnabled ? manager : FindFirst<Component>();
        _mb?.StartSequence(FadeHints());
    }

    private IEnumerator FadeHints()
    {
        yield return Wait.Seconds(HintHoldSeconds);
        FadeOut(_pinktext, _fadePink, nameof(_pinktext));
        FadeOut(_bluetext, _fadeBlue, nameof(_bluetext));
    }

    private void FadeOut(SceneObject? hint, Action<float>? fade, string field)
    {
        var text = hint.IsAlive() ? hint.GetComponent<Text>() : null;
        if (text.IsAlive())
        {
            if (fade is not null)
            {
                Tweens.PlayTo(fade, text.Alpha, 0f, HintFadeSeconds, text);
            }
            else
            {
                text.FadeTo(0f, HintFadeSeconds);
            }
        }
        else
        {
            Log.Warning($"GAMEMENU hint fade: {field} holds no text.");
        }
    }

    public void OnPausePressed()
    {
        Time.TimeScale = 0f;
        Menu<PauseMenu>.Open();
    }

    public void OnRestartPressed()
    {
        Time.TimeScale = 1f;
        SceneRequests.ReloadActive("GAMEMENU OnRestartPressed");
        base.OnBackPressed();
    }

    /// <summary>SKIP: the first press asks, a second one within the confirmation time skips to the next level.</summary>
    public void OnNextLevelPressed()
    {
        if (!SkipAsked)
        {
            _skipAskedAt = Time.UnscaledTime;
            ShowSkip(true);
            return;
        }

        _skipAskedAt = double.NegativeInfinity;
        ShowSkip(false);
        base.OnBackPressed();
        LevelLoader.LoadNextLevel();
    }

    public void DieOp() => Menu<DieScreen>.Open();
}
