namespace Tarmac;

/// <summary>A part of the engine that joins the frame at fixed points (physics, UI, rendering).</summary>
public abstract class EngineSystem
{
    /// <summary>Order among systems at the same stage; lower runs first.</summary>
    public virtual int Order => 0;
    protected internal virtual void BeginFrame() { }
    /// <summary>After the components' fixed-step hooks: simulate and deliver contact callbacks.</summary>
    protected internal virtual void FixedStep(float dt) { }
    protected internal virtual void UiEvents() { }
    protected internal virtual void Render() { }
    protected internal virtual void ObjectsDestroyed(IReadOnlyList<SceneObject> objects) { }
    protected internal virtual void ComponentDestroyed(Component component) { }
    protected internal virtual void SceneLoaded(Scene scene) { }
    protected internal virtual void Shutdown() { }
}
