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
    [Stored] private Image? face = null;
    [Stored] private Text? number = null;
    [Stored] private Text? best = null;
    [Stored] private RawImage[] stars = [];
    [Stored] private SceneObject? padlock = null;
    [Stored] private Texture? earnedStar = null;
    [Stored] private Texture? emptyStar = null;
    [Stored] private Color openColor = new(0.2f, 0.29f, 0.48f);
    [Stored] private Color lockedColor = new(0.133f, 0.188f, 0.31f);
    [Stored] private Color currentColor = new(1f, 0.82f, 0.25f);
    [Stored] private Color openNumberColor = Color.White;
    [Stored] private Color lockedNumberColor = new(0.6f, 0.67f, 0.83f);
    [Stored] private Color currentNumberColor = new(0.07f, 0.13f, 0.23f);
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
