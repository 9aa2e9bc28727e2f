/*
 * Starts a headless host with --watch on a private copy of the game's content, edits files in that
 * copy while Level4 plays, and checks what the running level does. The constructor copies the
 * content, starts the host and plays one second; each test then alternates Edit or a key press
 * with Seconds, which gives the watch frames in which to notice. Watch.Reloads counts the reloads
 * and Watch.Error holds the line of a refused save. Objects of the level are looked up again after
 * each step, because a reload replaces them.
 */
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;
using Tarmac.Ui;

namespace Luggage.Tests;

/// <summary>
/// --watch on a copy of the game's Content: a saved scene or template reloads the current level within a second,
/// F5 reloads it by hand, and a broken save shows its line in a banner while the old version plays on.
/// </summary>
public sealed class HotReloadRunTests : IDisposable
{
    private readonly TempDir _dir = new("luggage-reload-");
    private readonly string _content;
    private readonly Host _host;
    /// <summary>
    /// Takes the place of the host's input, so that a test can schedule key presses at engine
    /// times.
    /// </summary>
    private readonly ScriptedInput _keys = new();

    public HotReloadRunTests()
    {
        _content = Path.Combine(_dir.Path, "Content");
        foreach (var f in Directory.EnumerateFiles(Autoplay.BuildLevels.DefaultContent, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_content, Path.GetRelativePath(Autoplay.BuildLevels.DefaultContent, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // A static flag, which outlives a host in the same process: it is reset so that an earlier
        // test's run can't change how this one starts.
        MainLevelState.mainLevel = false;
        _host = Host.Create(HostOptions.Parse(["--headless", "--watch", "--content", _content, "--scene", "Level4", "--seed", "2", "--data-dir", Path.Combine(_dir.Path, "data")]));
        _host.Engine.InputSource = _keys;
        _host.Start();
        Seconds(1);
    }

    /// <summary>
    /// The host goes first, since its content and data folders both lie in the directory that is
    /// deleted next.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private Engine Engine => _host.Engine;
    private ContentWatch Watch => _host.Watch!;

    /// <summary>
    /// Steps whole frames at 60 a second: 0.5 s are 30 frames.
    /// </summary>
    private void Seconds(double s) => Engine.Step((int)Math.Round(s * 60));

    /// <summary>
    /// Searched anew at each use. Single makes it a check as well: it throws when no living
    /// controller is left, or when a reload leaves two.
    /// </summary>
    private GameplayController Gameplay => Engine.FindAll<GameplayController>(includeInactive: true).Single(g => g.IsAlive());

    /// <summary>
    /// Replaces each occurrence of the text in a content file. The text must be there, otherwise
    /// the file would be saved unchanged and the test would wait for a reload with no cause.
    /// </summary>
    private void Edit(string rel, string from, string to)
    {
        var path = Path.Combine(_content, rel);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>
    /// Null when no root object has this name. Once shown, the banner is hidden by being made
    /// inactive and can still be found here.
    /// </summary>
    private SceneObject? Banner => Engine.RootObjects.FirstOrDefault(o => o.Name == "ContentError");

    [Fact]
    public void ASavedSceneOrTemplateReloadsTheLevelAndABrokenSaveShowsABannerWhileTheOldVersionPlaysOn()
    {
        Assert.Equal(66, Gameplay.countDownStartValue);
        Assert.All(Engine.FindAll<HazardHit>(), h => Assert.Equal(2, h.damage));

        Edit("Scenes/Level4.json", "\"countDownStartValue\": 66", "\"countDownStartValue\": 33");
        Seconds(1);
        Assert.Equal(1, Watch.Reloads);
        Assert.Equal("Level4", Engine.Scenes.ActiveScene.Name);
        Assert.Equal(33, Gameplay.countDownStartValue);

        // a template the level places: the copies in the reloaded level are made from the new file
        Edit("Templates/Props/Cart.json", "\"damage\": 2", "\"damage\": 3");
        Seconds(1);
        Assert.Equal(2, Watch.Reloads);
        Assert.All(Engine.FindAll<HazardHit>(), h => Assert.Equal(3, h.damage));

        // Kept to prove that the refused save leaves this very object playing, not an equal one
        // from a new load.
        var playing = Gameplay;
        Edit("Scenes/Level4.json", "\"overrides\"", "\"overides\"");
        Seconds(1);
        Assert.Equal(2, Watch.Reloads);
        Assert.Equal("Scenes/Level4.json: unknown key \"overides\" (did you mean overrides?); a scene has \"objects\", \"base\" and \"overrides\".", Watch.Error);
        Assert.Same(playing, Gameplay);
        Assert.True(playing.IsAlive());
        Assert.True(Banner!.ActiveInHierarchy);
        var line = Banner.GetComponentsInChildren<Text>().Single().Content;
        Assert.StartsWith("Content not reloaded:\nScenes/Level4.json: unknown key", line);
        // The message is longer than 44 characters, so it must have been broken into lines that
        // fit the banner.
        Assert.All(line.Split('\n'), l => Assert.True(l.Length <= 44, l));
        Assert.Contains(Banner.GetComponentsInChildren<Image>(), i => !i.raycastTarget);
        Seconds(2); // play goes on
        Assert.True(playing.IsAlive());

        // Puts the key right again. The file still holds the 33 of the first edit, which the level
        // must show after this third reload.
        Edit("Scenes/Level4.json", "\"overides\"", "\"overrides\"");
        Seconds(1);
        Assert.Equal(3, Watch.Reloads);
        Assert.Null(Watch.Error);
        Assert.False(Banner!.ActiveInHierarchy);
        Assert.Equal(33, Gameplay.countDownStartValue);
    }

    [Fact]
    public void F5ReadsTheLevelAgainWithoutAChange()
    {
        var before = Gameplay;
        // The tap is set 0.05 s ahead, about three frames, so it falls well inside the half second
        // stepped next.
        _keys.KeyTap(Engine.Time.UnscaledTime + 0.05, Key.F5);
        Seconds(0.5);

        Assert.Equal(1, Watch.Reloads);
        Assert.False(before.IsAlive());
        Assert.Equal("Level4", Engine.Scenes.ActiveScene.Name);
        Seconds(1);
        Assert.Equal(1, Watch.Reloads); // nothing changed since
    }
}
