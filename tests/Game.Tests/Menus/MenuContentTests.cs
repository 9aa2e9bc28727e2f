/*
 * Runs the game's menu templates from the content folder in a headless engine, to catch broken
 * bindings that the compiler cannot see. Two tests only load templates and inspect their buttons
 * and fields. The others go through Play, which starts level 1 with the manager template and hands
 * back a pointer; taps then drive the menus, and the fixture's stack, active menus and event list
 * show the effect. Each step depends on frames run in between, because layout and clicks are
 * handled there.
 */
using System.Numerics;
using System.Reflection;
using Quillfen.Game.Events;
using Quillfen.Game.Feedback;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.UI;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.Tests.Menus;

/// <summary>The game's real menu templates: their bindings, and a run through them with taps on their buttons.</summary>
public class MenuContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no menu, event or time scale
    /// carries over from one to the next.
    /// </summary>
    private readonly MenuFixture _t = new();
    private readonly ContentStore _content;

    public MenuContentTests()
    {
        // The templates hold components such as Text and GameMenu, so the assemblies that define
        // them are registered before a template is loaded.
        foreach (var asm in new[] { typeof(Engine).Assembly, typeof(Orvane.Common.ModuleManagement.Bootstrapper).Assembly, typeof(MenuManager).Assembly, typeof(Luggage.Sdks.Outbox).Assembly })
        {
            _t.Engine.Content.Register(asm);
        }

        _content = new ContentStore(_t.Engine, ContentDir);
        _t.Engine.Scenes.AddSource(_content);
    }

    public void Dispose() => _t.Dispose();

    private static string ContentDir => RepoPaths.GameContent;

    public static TheoryData<string> MenuTemplates => new()
    {
        "Templates/Menus/MainMenu", "Templates/Menus/GameMenu", "Templates/Menus/PauseMenu", "Templates/Menus/WinScreen",
        "Templates/Menus/DieScreen", "Templates/Menus/SettingsMenu", "Templates/Menus/CreditsScreen",
    };

    [Theory]
    [MemberData(nameof(MenuTemplates))]
    public void EveryButtonOfAMenuTemplateCallsAPublicHandlerOfThatTemplate(string path)
    {
        var template = _content.LoadTemplate(path);
        var buttons = template.Root.GetComponentsInChildren<Button>(includeInactive: true);

        // Without this a template that lost all its buttons would pass, as the loop would have
        // nothing to check.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            // Single fails on no listener as well as on two, so one tap means exactly one call.
            var listener = Assert.Single(button.onClick.Listeners);
            var target = listener.Target;
            Assert.True(target is not null, $"{path}: {button.SceneObject.Path} has no target");
            // A target in another object tree would not be the menu instance on screen, so its
            // root must be this template's root.
            Assert.Same(template.Root, target.SceneObject.Transform.Root.SceneObject);
            // The empty type list asks for the overload without parameters; a handler that is
            // private, static or takes an argument comes back as null.
            var method = target.GetType().GetMethod(listener.Method, BindingFlags.Public | BindingFlags.Instance, []);
            Assert.True(method is not null, $"{path}: {button.SceneObject.Path} calls {target.GetType().Name}.{listener.Method}, which does not exist");
        }
    }

    [Fact]
    public void TheTemplatesGiveTheMenusWhatTheyNeed()
    {
        var game = _content.LoadTemplate("Templates/Menus/GameMenu").Root;
        var menu = game.GetComponent<GameMenu>()!;
        // The field is looked up by its name as a string, so renaming it breaks this test at run
        // time and not at compile time.
        Assert.NotNull(MenuFixture.GetField<SceneObject>(menu, "_pinktext").GetComponent<Text>());
        Assert.NotNull(MenuFixture.GetField<SceneObject>(menu, "_bluetext").GetComponent<Text>());
        Assert.NotNull(game.GetComponentInChildren<LevelIndexScripts>(includeInactive: true)!.GetComponent<Text>());

        var settings = _content.LoadTemplate("Templates/Menus/SettingsMenu").Root;
        var sliders = settings.GetComponent<SettingsMenu>()!;
        Assert.All(new[] { sliders.MasterVolumeSlider, sliders.SfxVolumeSlider, sliders.MusicVolumeSlider }, Assert.NotNull);
        foreach (var sw in settings.GetComponentsInChildren<SwitchHandler>(includeInactive: true))
        {
            Assert.NotNull(MenuFixture.GetField<SceneObject>(sw, "background").GetComponent<RawImage>());
            Assert.NotNull(MenuFixture.GetField<SceneObject>(sw, "switchBtn"));
            Assert.NotNull(MenuFixture.GetField<Tarmac.Rendering.Texture>(sw, "red"));
        }

        var win = _content.LoadTemplate("Templates/Menus/WinScreen").Root;
        Assert.NotNull(MenuFixture.GetField<SceneObject>(win.GetComponent<WinScreen>()!, "_winAnim"));
        var result = win.GetComponent<WinResultView>()!;
        Assert.NotNull(result.line);
        Assert.Equal(3, result.stars.Length);
        Assert.All(result.stars, Assert.NotNull);
        var lost = _content.LoadTemplate("Templates/Menus/DieScreen").Root.GetComponent<DieResultView>()!;
        Assert.NotNull(lost.title);
        Assert.NotNull(lost.line);
    }

    /// <summary>Level 1 with the real manager template, the label's start-up load done.</summary>
    private Pointer Play()
    {
        // The template has to be in place before ManagerIn and Start bring the manager into the
        // level.
        _t.ManagerTemplate = _content.LoadTemplate("Templates/MenuManager");
        _t.ManagerIn("L1").Start("L1");
        _t.Frames(2);
        // Drops the events of the start-up, so that a test's counts begin with its own first tap.
        _t.Events.Clear();
        return _t.UsePointer();
    }

    private void Tap(Pointer pointer, Menu menu, string buttonPath)
    {
        var button = menu.SceneObject.Find(buttonPath)!.GetComponent<Button>()!;
        var graphic = button.TargetGraphic!;
        // The rect is in canvas units and the pointer works in screen pixels: at a scale of 2, a
        // centre of (100, 50) is tapped at (200, 100). The graphic must have been laid out by a
        // canvas first, so the menu has to be open for a frame already.
        pointer.Tap(graphic.Rect.Center * graphic.LaidOutBy!.Scale);
        _t.Frames(3); // press, release (the click), and a frame that lays out what the click opened
    }

    [Fact]
    public void TheRealManagerCreatesEveryScreenWithOnlyTheMainMenuShown()
    {
        Play();

        Assert.Equal(["MainMenu"], _t.StackNames);
        Assert.Equal(["MainMenu"], _t.ActiveMenus);
        Assert.True(Menu<SettingsMenu>.Instance.IsAlive());
        Assert.True(Menu<CreditsScreen>.Instance.IsAlive());
        Assert.True(Menu<LevelMap>.Instance.IsAlive());
        Assert.True(Menu<QuitDialog>.Instance.IsAlive());
        Assert.True(Menu<AllLevelsDone>.Instance.IsAlive());
        // Ten is the seven menus listed in MenuTemplates plus the level map, the quit dialog and
        // the all-levels-done screen.
        Assert.Equal(10, _t.FindMenus().Length);
        // The game menu is still hidden here, yet its label already has its text from start-up.
        Assert.Equal("LEVEL 1", Menu<GameMenu>.Instance!.SceneObject.Find("LevelLabel")!.GetComponent<Text>()!.Content);
        // A single warning or error during start-up fails the test, even when the screens look
        // right.
        Assert.DoesNotContain(_t.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void TappingThroughTheMenus()
    {
        var pointer = Play();

        pointer.Tap(new Vector2(270, 480)); // anywhere on the main menu
        _t.Frames(3);
        Assert.Equal(["GameMenu"], _t.ActiveMenus);
        // The events are not cleared again in this test, so the same check further down proves
        // that no later tap started the level a second time.
        Assert.Single(_t.Heard<FirstTapOfTheLevelHappenedEvent>());

        Tap(pointer, Menu<GameMenu>.Instance!, "PauseButton");
        Assert.Equal(0f, _t.Engine.Time.TimeScale);
        Assert.Equal(["PauseMenu"], _t.ActiveMenus);

        // Time scale is 0 at this point, so this also shows that menus keep taking taps while the
        // game is paused.
        Tap(pointer, Menu<PauseMenu>.Instance!, "Panel/ResumeButton");
        Assert.Equal(1f, _t.Engine.Time.TimeScale);
        Assert.Equal(["GameMenu"], _t.ActiveMenus);

        Tap(pointer, Menu<GameMenu>.Instance!, "PauseButton");
        Tap(pointer, Menu<PauseMenu>.Instance!, "Panel/MainMenuButton");
        // the release that pressed the button does not count as a tap on the main menu it opened
        Assert.Equal(1f, _t.Engine.Time.TimeScale);
        Assert.Equal(["MainMenu"], _t.ActiveMenus);
        Assert.Single(_t.Heard<FirstTapOfTheLevelHappenedEvent>());

        // A tap anywhere on the main menu starts the level, so the button has to take this one for
        // itself; otherwise GameMenu would show up here.
        Tap(pointer, Menu<MainMenu>.Instance!, "CreditsButton");
        Assert.Equal(["CreditsScreen"], _t.ActiveMenus);
        Tap(pointer, Menu<CreditsScreen>.Instance!, "Panel/BackButton");
        Assert.Equal(["MainMenu"], _t.ActiveMenus);

        Tap(pointer, Menu<MainMenu>.Instance!, "SettingsButton");
        Assert.Equal(["SettingsMenu"], _t.ActiveMenus);
        Tap(pointer, Menu<SettingsMenu>.Instance!, "Panel/BackButton");
        Assert.Equal(["MainMenu"], _t.ActiveMenus);
        Assert.Single(_t.Heard<FirstTapOfTheLevelHappenedEvent>());
    }

    [Fact]
    public void TheSettingsSwitchMovesItsKnobToTheOtherSideAndTurnsRed()
    {
        var pointer = Play();
        // Opened from code, as the way through the main menu is tested above. The frame after it
        // lays the menu out, which the rect read below relies on.
        Menu<SettingsMenu>.Open();
        _t.Frames();
        var settings = Menu<SettingsMenu>.Instance!;
        var knob = settings.SceneObject.Find("Panel/Vibration/Switch/Knob")!;
        var background = settings.SceneObject.Find("Panel/Vibration/Switch/Background")!.GetComponent<RawImage>()!;
        Assert.Equal("SwitchGreen", background.Texture!.Name);

        var switchRect = settings.SceneObject.Find("Panel/Vibration/Switch")!.GetComponent<UiRect>()!.Rect;
        // Tap looks for a Button at its path; here the pointer is aimed at the middle of the
        // switch's own rect instead, with the same change from canvas units to pixels.
        pointer.Tap(switchRect.Center * settings.GetComponent<Canvas>()!.Scale);
        _t.Frames(2);

        // The knob must end at -46, with a tenth of a unit allowed for a position just short of
        // it.
        Assert.InRange(knob.Transform.LocalPosition.X, -46f, -45.9f);
        // Texture is read again from the component, so the check sees the swap made by the tap.
        Assert.Equal("SwitchRed", background.Texture!.Name);
    }
}
