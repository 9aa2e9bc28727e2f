using System.Globalization;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>
/// The moment after the last level of the build is left for the first time: every level done, the stars of them
/// all, and word that the levels now come in a random order. It closes by itself after <see cref="_holdSeconds"/>
/// (real time), or sooner on a tap, GO ON or back, and shows the main menu over the first level drawn.
/// </summary>
public sealed class AllLevelsDone : Menu<AllLevelsDone>
{
    /// <summary>The text that shows the stars of every level against the most there are.</summary>
    [Stored] private Text? _total = null;
    /// <summary>Seconds (real time) the moment lasts before it closes by itself.</summary>
    [Stored] private float _holdSeconds = 4.5f;

    private double _shownAt;

    protected override void OnActivate()
    {
        _shownAt = Time.UnscaledTime;
        if (_total.IsAlive())
        {
            _total.Content = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", LevelProgress.TotalStars(), LevelProgress.MaxStars);
        }
    }

    public void OnGoOnPressed() => base.OnBackPressed();

    protected override void OnFrame()
    {
        var shownFor = Time.UnscaledTime - _shownAt;
        // a release of a press made before the screen showed is not a tap on it
        if ((Input.PointerReleased && !Input.PointerTakenByUi && shownFor > 0.25) || shownFor >= _holdSeconds)
        {
            OnGoOnPressed();
        }
    }
}
