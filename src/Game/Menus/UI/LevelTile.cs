using System.Globalization;
using Tarmac;
using Tarmac.Rendering;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.UI;

/// <summary>
/// One level on the level map: its number, its best stars (drawn stars, gold for each earned), its best time left,
/// a padlock while it is locked; the level under the main menu in the colours of the current one.
/// </summary>
public sealed class LevelTile : Component
{
    /// <summary>The tile's face, coloured by its state.</summary>
    [Stored] private Image? face = null;
    /// <summary>The level's number.</summary>
    [Stored] private Text? number = null;
    /// <summary>The most time left at a win of the level.</summary>
    [Stored] private Text? best = null;
    /// <summary>The three stars, left to right.</summary>
    [Stored] private RawImage[] stars = [];
    /// <summary>Shown while the level is locked.</summary>
    [Stored] private SceneObject? padlock = null;
    /// <summary>The look of a star earned.</summary>
    [Stored] private Texture? earnedStar = null;
    /// <summary>The look of a star not earned.</summary>
    [Stored] private Texture? emptyStar = null;
    /// <summary>The face of an open level.</summary>
    [Stored] private Color openColor = new(0.2f, 0.29f, 0.48f);
    /// <summary>The face of a locked level.</summary>
    [Stored] private Color lockedColor = new(0.133f, 0.188f, 0.31f);
    /// <summary>The face of the level under the main menu.</summary>
    [Stored] private Color currentColor = new(1f, 0.82f, 0.25f);
    /// <summary>The number on an open level.</summary>
    [Stored] private Color openNumberColor = Color.White;
    /// <summary>The number on a locked level.</summary>
    [Stored] private Color lockedNumberColor = new(0.6f, 0.67f, 0.83f);
    /// <summary>The number and time on the level under the main menu.</summary>
    [Stored] private Color currentNumberColor = new(0.07f, 0.13f, 0.23f);
    /// <summary>The best time on an open level.</summary>
    [Stored] private Color bestColor = new(0.79f, 0.84f, 0.95f);

    /// <summary>The build index of the level shown.</summary>
    public int Level { get; private set; }

    public bool Unlocked { get; private set; }

    public int StarsShown { get; private set; }

    /// <summary>The level under the main menu.</summary>
    public bool Current { get; private set; }

    public Button? Button => GetComponent<Button>();

    public void Show(int level, bool unlocked, int earned, float? bestSecondsLeft, bool current)
    {
        Level = level;
        Unlocked = unlocked;
        StarsShown = unlocked ? Math.Clamp(earned, 0, 3) : 0;
        Current = current && unlocked;
        if (face.IsAlive())
        {
            face.color = Current ? currentColor : unlocked ? openColor : lockedColor;
        }

        if (number.IsAlive())
        {
            number.Content = level.ToString(CultureInfo.InvariantCulture);
            number.color = Current ? currentNumberColor : unlocked ? openNumberColor : lockedNumberColor;
        }

        for (var i = 0; i < stars.Length; i++)
        {
            if (stars[i].IsAlive())
            {
                stars[i].SceneObject.SetActive(unlocked);
                stars[i].Texture = i < StarsShown ? earnedStar : emptyStar;
            }
        }

        if (best.IsAlive())
        {
            var seconds = bestSecondsLeft is { } s ? (int)MathF.Ceiling(s - 1e-3f) : -1;
            best.SceneObject.SetActive(unlocked && seconds >= 0);
            best.color = Current ? currentNumberColor : bestColor;
            if (seconds >= 0)
            {
                best.Content = string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2} left", seconds / 60, seconds % 60);
            }
        }

        if (padlock.IsAlive())
        {
            padlock.SetActive(!unlocked);
        }
    }
}
