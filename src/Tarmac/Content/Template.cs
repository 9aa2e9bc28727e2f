namespace Tarmac;

/// <summary>An object tree that is never live itself; copies of it are.</summary>
public sealed class Template : EngineObject
{
    internal Template(SceneObject root, string path)
    {
        Root = root;
        Name = root.Name;
        TemplatePath = path;
        ObjectCount = CountObjects(root);
    }

    /// <summary>How many objects a copy of it makes: its root and everything under it.</summary>
    public int ObjectCount { get; }

    internal static int CountObjects(SceneObject root)
    {
        var n = 0;
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            n++;
            for (var i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
        return n;
    }

    public SceneObject Root { get; }
    public string TemplatePath { get; }

    /// <summary>A template made in code: <paramref name="build"/> fills the root (add components, children).</summary>
    public static Template Create(string name, Action<SceneObject>? build = null, Engine? engine = null)
    {
        var e = engine ?? Engine.Current;
        var root = new SceneObject(e, name, null);
        build?.Invoke(root);
        return new Template(root, name);
    }

    /// <summary>A child object of a template under construction.</summary>
    public static SceneObject AddChild(SceneObject prototypeParent, string name)
    {
        var child = new SceneObject(prototypeParent.Engine, name, null);
        child.Transform.SetParent(prototypeParent.Transform, keepWorldPose: false);
        return child;
    }
}
