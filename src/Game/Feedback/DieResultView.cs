using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;
using Tarmac.Ui;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.Feedback;

/// <summary>
/// The die screen's result: a title naming the loss ("TIME'S UP!", "OUT OF HEALTH!") and a line ("Time's up at 8
/// of 10"). Shown without a line when the screen was opened without a lost level.
/// </summary>
public sealed class DieResultView : Component
{
    /// <summary>The die screen's headline.</summary>
    public Text? title;
    /// <summary>The line under it: the score reached and why the level was lost.</summary>
    public Text? line;

    private string _defaultTitle = "";

    protected override void OnCreate()
    {
        _defaultTitle = title.IsAlive() ? title.Content : "";
        LevelResults.Prepare();
    }

    protected override void OnActivate()
    {
        var result = LevelResults.Current() is { Outcome: not LevelOutcome.Won } r ? r : (LevelResult?)null;
        if (title.IsAlive())
        {
            title.Content = result?.LossTitle ?? _defaultTitle;
        }

        if (line.IsAlive())
        {
            line.SceneObject.SetActive(result is not null);
            if (result is { } lost)
            {
                line.Content = lost.Line;
            }
        }
    }
}
