using System.Numerics;
using Quillfen.Game.Events;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.Tests.Menus;

/// <summary>
/// A build of code scenes ("Splash", "L1" .. "L{count-1}"), the event bus registered, every record emitted on it
/// recorded in order, and menu templates made in code. The scene named in <c>managerIn</c> holds a menu manager.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    private readonly HashSet<string> _withManager = [];

    public MenuFixture(int count = 6, string? dataDir = null, int seed = 1)
    {
        Game = new TestEngine(dataDir: dataDir, seed: seed);
        Game.AddRegistry(new EventBusConfigModule());
        Scenes = ["Splash", .. Enumerable.Range(1, count - 1).Select(i => "L" + i)];
        Engine.Scenes.SetBuildList(Scenes);
        foreach (var name in Scenes)
        {
            Engine.Scenes.Define(name, b =>
            {
                b.CreateObject(name + " floor");
                if (_withManager.Contains(name)) AddManager(b);
            });
        }

        // start-up registers the event bus's module on the first load
        Game.Load("Boot", _ => { });
        EventBus<LevelLoadedEvent>.AddListener(OnLoaded);
        EventBus<FirstTapOfTheLevelHappenedEvent>.AddListener(OnFirstTap);
        EventBus<AnalyticsLevelStartedEvent>.AddListener(OnStarted);
        EventBus<AnalyticsLevelCompletedEvent>.AddListener(OnCompleted);
    }

    public TestEngine Game { get; }
    public Engine Engine => Game.Engine;
    public MemoryLogSink Log => Game.Log;
    public string[] Scenes { get; }

    /// <summary>Every record heard, in order, with its sender.</summary>
    public List<(object? Sender, object Record)> Events { get; } = [];

    public IEnumerable<T> Heard<T>() => Events.Select(e => e.Record).OfType<T>();

    /// <summary>The templates the manager is given; a test may clear one before the manager is created.</summary>
    public Dictionary<string, Template?> Templates { get; } = [];

    public Transform? MenuParent { get; set; }

    /// <summary>When set, the manager's scenes place this template (the real one) instead of a manager made in code.</summary>
    public Template? ManagerTemplate { get; set; }

    public MenuManager Manager => MenuManager.Instance ?? throw new InvalidOperationException("no manager");

    /// <summary>Menu templates made in code: a canvas and the menu, the in-game menu with a level label and two hints.</summary>
    public MenuFixture WithMenuTemplates()
    {
        Templates["mainMenuPrefab"] = MenuTemplate<MainMenu>("MainMenu");
        Templates["gameMenuPrefab"] = Template.Create("GameMenu", root =>
        {
            root.AddComponent<Canvas>();
            root.AddComponent<GameMenu>();
            var label = Template.AddChild(root, "LevelLabel");
            label.AddComponent<Text>();
            label.AddComponent<LevelIndexScripts>();
            Template.AddChild(root, "Pink").AddComponent<Text>().Content = "pink hint";
            Template.AddChild(root, "Blue").AddComponent<Text>().Content = "blue hint";
            var menu = root.GetComponent<GameMenu>()!;
            SetField(menu, "_pinktext", root.Find("Pink"));
            SetField(menu, "_bluetext", root.Find("Blue"));
        }, Engine);
        Templates["pauseMenuPrefab"] = MenuTemplate<PauseMenu>("PauseMenu");
        Templates["winScreenPrefab"] = MenuTemplate<WinScreen>("WinScreen");
        Templates["dieScreenPrefab"] = MenuTemplate<DieScreen>("DieScreen");
        return this;
    }

    public Template MenuTemplate<T>(string name) where T : Component, new() =>
        Template.Create(name, root =>
        {
            root.AddComponent<Canvas>();
            root.AddComponent<T>();
        }, Engine);

    /// <summary>Puts a menu manager into <paramref name="scene"/> whenever that scene loads.</summary>
    public MenuFixture ManagerIn(string scene)
    {
        _withManager.Add(scene);
        return this;
    }

    private void AddManager(SceneBuilder b)
    {
        if (ManagerTemplate is not null)
        {
            b.Place(ManagerTemplate);
            return;
        }

        var manager = b.CreateObject("MenuManager").AddComponent<MenuManager>();
        foreach (var (field, template) in Templates) SetField(manager, field, template);
        SetField(manager, "_menuParent", MenuParent);
    }

    public static void SetField(object target, string field, object? value) =>
        (StoredFields.Find(target.GetType(), field) ?? throw new ArgumentException($"no stored field {field}")).Set(target, value);

    public static T GetField<T>(object target, string field) =>
        (T)(StoredFields.Find(target.GetType(), field) ?? throw new ArgumentException($"no stored field {field}")).Get(target)!;

    /// <summary>Loads a build scene at once, as start-up does.</summary>
    public void Start(string scene)
    {
        Engine.Scenes.LoadNow(scene);
    }

    /// <summary>Runs frames until the requested load is done (one frame).</summary>
    public void Frames(int n = 1) => Engine.Step(n);

    public int ActiveIndex => Engine.Scenes.ActiveScene.BuildIndex;

    /// <summary>Names of the menus on the stack, top first.</summary>
    public string[] StackNames => Manager.Stack.Select(m => m.SceneObject.Name).ToArray();

    /// <summary>Names of the menus under the menu parent whose objects are active.</summary>
    public string[] ActiveMenus => FindMenus().Where(m => m.SceneObject.ActiveSelf).Select(m => m.SceneObject.Name).ToArray();

    public Menu[] FindMenus() => Engine.FindAll<Menu>(includeInactive: true);

    public Pointer UsePointer()
    {
        var pointer = new Pointer();
        Engine.InputSource = pointer;
        return pointer;
    }

    private void OnLoaded(object? sender, LevelLoadedEvent e) => Events.Add((sender, e));
    private void OnFirstTap(object? sender, FirstTapOfTheLevelHappenedEvent e) => Events.Add((sender, e));
    private void OnStarted(object? sender, AnalyticsLevelStartedEvent e) => Events.Add((sender, e));
    private void OnCompleted(object? sender, AnalyticsLevelCompletedEvent e) => Events.Add((sender, e));

    /// <summary>The listeners go with the engine: its channels are its own.</summary>
    public void Dispose() => Game.Dispose();
}

/// <summary>The primary pointer, frame by frame: a tap presses in one frame and releases in the next.</summary>
public sealed class Pointer : IInputSource
{
    private readonly Queue<(bool Press, bool Release, Vector2 At)> _frames = new();
    private Vector2 _at;
    private bool _held;

    public void Tap(Vector2 viewPoint)
    {
        _frames.Enqueue((true, false, viewPoint));
        _frames.Enqueue((false, true, viewPoint));
    }

    /// <summary>A release in the next frame (of a press that began before).</summary>
    public void Release() => _frames.Enqueue((false, true, _at));

    public void Poll(InputFrame frame, TimeState time)
    {
        if (_frames.TryDequeue(out var f))
        {
            _at = f.At;
            if (f.Press)
            {
                _held = true;
                frame.PointerPressed = true;
            }

            if (f.Release)
            {
                _held = false;
                frame.PointerReleased = true;
            }
        }

        frame.PointerHeld = _held;
        frame.PointerPosition = _at;
    }
}
