using System.Numerics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;
using Tarmac.Physics;

namespace Quillfen.Game.Tests;

/// <summary>
/// A headless level under construction: real physics stepped one fixed step (0.02 s) per frame, the event bus
/// configured, and builders for the ground, suitcases, belts and volumes. Stored private fields are set the way
/// the content loader sets them.
/// </summary>
public sealed class PlayField : IDisposable
{
    public const float Step = 0.02f;

    /// <summary>The level scene sits at <paramref name="buildIndex"/> of a build list that starts with the splash scene.</summary>
    public PlayField(int buildIndex = 1)
    {
        T = new TestEngine();
        var config = new EventBusConfigModule { Name = "EventBusConfigModule" };
        Set(config, "LogEmit", false);
        T.AddRegistry(config);
        var build = new List<string> { "Scenes/Splash" };
        for (var i = 1; i < buildIndex; i++) build.Add($"Scenes/Other{i}");
        build.Add(LevelScene);
        Engine.Scenes.SetBuildList(build);
        T.Load(LevelScene, _ => { });
    }

    public const string LevelScene = "Scenes/Level";

    public TestEngine T { get; }
    public Engine Engine => T.Engine;
    public MemoryLogSink Log => T.Log;

    public void Steps(int n = 1) => Engine.Step(n, Step);

    public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    /// <summary>Steps until <paramref name="condition"/> holds; false if it never did within <paramref name="maxSeconds"/>.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 5f)
    {
        for (var i = 0; i < (int)(maxSeconds / Step); i++)
        {
            if (condition()) return true;
            Steps();
        }

        return condition();
    }

    public static void Set(object target, string member, object? value)
    {
        var m = StoredFields.Find(target.GetType(), member) ?? throw new ArgumentException($"{target.GetType().Name} has no stored member '{member}'.");
        m.Set(target, value);
    }

    public static T Get<T>(object target, string member) =>
        (T)(StoredFields.Find(target.GetType(), member) ?? throw new ArgumentException(member)).Get(target)!;

    public SceneObject Object(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.Position = position;
        return o;
    }

    public SceneObject Ground(float friction = 0.6f)
    {
        var g = Object("Ground", new Vector3(0, -0.5f, 0));
        var c = g.AddComponent<BoxCollider>();
        c.Size = new Vector3(100, 1, 100);
        c.Friction = friction;
        return g;
    }

    public SceneObject Volume(string name, string tag, Vector3 position, Vector3 size)
    {
        var o = Object(name, position);
        o.Tag = tag;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    /// <summary>A suitcase as the templates make them: tag, box collider and rigid body on the root, the model under "Suitcase/Front".</summary>
    public SceneObject Suitcase(string name, string tag, Vector3 position, float mass = 1f)
    {
        var o = Object(name, position);
        o.Tag = tag;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.3f);
        o.AddComponent<RigidBody>().Mass = mass;
        var model = Object("Suitcase", position, o.Transform);
        Object("Front", position, model.Transform);
        return o;
    }

    /// <summary>A kinematic belt with the conveyor on it; its renderer is the one the texture scrolls on.</summary>
    public ConveyorBelt Belt(Vector3 position, float yawDegrees, float speed, float length = 30f)
    {
        var belt = Object("Belt", position);
        belt.Transform.Rotation = MathUtil.FromEulerDegrees(0, yawDegrees, 0);
        var c = belt.AddComponent<BoxCollider>();
        c.Size = new Vector3(2f, 0.2f, length);
        c.Friction = 1f;
        belt.AddComponent<RigidBody>().IsKinematic = true;
        belt.AddComponent<Tarmac.Rendering.MeshRenderer>();
        var conveyor = belt.AddComponent<ConveyorBelt>();
        Set(conveyor, "speed", speed);
        return conveyor;
    }

    /// <summary>A menu manager with a win and a die screen, each a canvas holding the menu.</summary>
    public MenuManager AddMenus()
    {
        var holder = new SceneObject("MenuManager");
        holder.SetActive(false);
        var manager = holder.AddComponent<MenuManager>();
        Set(manager, "winScreenPrefab", MenuTemplate<WinScreen>("WinScreen"));
        Set(manager, "dieScreenPrefab", MenuTemplate<DieScreen>("DieScreen"));
        holder.SetActive(true);
        return manager;

        Template MenuTemplate<TMenu>(string name) where TMenu : Component, new() => Template.Create(name, root =>
        {
            root.AddComponent<Tarmac.Ui.Canvas>();
            root.AddComponent<TMenu>();
        }, Engine);
    }

    /// <summary>True while the menu of that type is shown.</summary>
    public static bool Shown<TMenu>() where TMenu : Menu<TMenu> => Menu<TMenu>.Instance is { } m && m.IsAlive() && m.SceneObject.ActiveSelf;

    public void Dispose() => T.Dispose();
}
