using System.Globalization;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>
/// The level label ("LEVEL {0}"). When created it shows the stored counter (a level of the build started by name:
/// its own build index) and requests the level scene the counter selects (<see cref="LevelLoader.CounterLevel"/>), so it belongs on an object created once per run (the in-game
/// menu), not in a level scene. The label and the counter are the engine's, shared by all instances.
/// </summary>
public sealed class LevelIndexScripts : Component
{
    /// <summary>The counter read last.</summary>
    public static int Value => Engine.Current.Local<Shown>().Value;

    protected override void OnCreate()
    {
        var shown = Engine.Local<Shown>();
        shown.Text = GetComponent<Text>();
        var value = shown.Value = Prefs.GetInt(Constants.Settings.LevelIndex, Constants.Settings.DefaultLevelIndex);
        if (shown.Text.IsAlive())
        {
            shown.Text.Content = Label(value);
        }

        var scenes = Engine.Scenes;
        if (scenes.DirectStart is { } direct && scenes.ActiveScene.Path == direct)
        {
            // a scene started by name plays as it is, whatever the stored counter selects, under its own number
            if (scenes.ActiveScene.BuildIndex >= 1 && shown.Text.IsAlive())
            {
                shown.Text.Content = Label(scenes.ActiveScene.BuildIndex);
            }

            return;
        }

        var count = scenes.ScenesInBuild;
        var target = LevelLoader.CounterLevel();
        if (target < 0 || target >= count)
        {
            // an empty build, or a counter edited below zero
            Log.Warning(LevelLoader.InvalidSceneWarning);
            return;
        }

        if (target == scenes.ActiveScene.BuildIndex && !scenes.HasPendingLoad)
        {
            // that level is the one just loaded: loading it again would only make a second copy of it
            return;
        }

        scenes.LoadScene(target);
    }

    /// <summary>Re-reads the counter and shows <paramref name="index"/> on the label, if it is still there.</summary>
    public static void TextYazdir(int index)
    {
        var shown = Engine.Current.Local<Shown>();
        shown.Value = Prefs.GetInt(Constants.Settings.LevelIndex, Constants.Settings.DefaultLevelIndex);
        if (shown.Text.IsAlive())
        {
            shown.Text.Content = Label(index);
        }
    }

    private static string Label(int index) => string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", index);

    /// <summary>An engine's level label (the text element, <c>_text</c>) and the counter read last (<c>value</c>).</summary>
    private sealed class Shown
    {
        public Text? Text;
        public int Value;
    }
}
