namespace Tarmac;

/// <summary>Handed to a scene source while a scene is populated: objects made here stay inert until the whole scene is built.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(Engine engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public Engine Engine { get; }
    public Scene Scene { get; }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(Engine, name, Scene);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    /// <summary>A copy of a template placed in the scene being built (its hooks run with the scene's).</summary>
    public SceneObject Place(Template template, Transform? parent = null) =>
        Engine.Cloner.Clone(template.Root, Scene, parent, wake: false);
}
