using System.Numerics;

namespace Tarmac.Rendering;

/// <summary>
/// What there is to draw: the enabled cameras, lights, mesh renderers and other drawables of one engine, and the
/// size of the game view. Headless it only keeps this state; a window backend reads it when it renders.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _renderers = new();
    private Vector2 _viewSize = new(DefaultViewWidth, DefaultViewHeight);

    public const int DefaultViewWidth = 540;
    public const int DefaultViewHeight = 960;

    /// <summary>Used by renderers without a material.</summary>
    // Per-process registry: the material of renderers without one, never changed (a renderer's own copy is a clone)
    public static Material DefaultMaterial { get; } = Material.Make(new Color(0.8f, 0.8f, 0.8f), name: "Default");

    /// <summary>The engine's render world, added on first use.</summary>
    public static RenderWorld Of(Engine engine) => engine.GetSystem<RenderWorld>() ?? PresentationSystems.Add(engine).World;

    /// <summary>Size of the game view in pixels; the backend keeps it equal to its render target.</summary>
    public Vector2 ViewSize
    {
        get => _viewSize;
        set
        {
            if (!(value.X >= 1 && value.Y >= 1) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), $"View size must be at least 1x1, not {value}.");
            _viewSize = value;
        }
    }

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[0] : null;
    public Light? MainLight => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(Camera c) => Add(_cameras, c, ref c.RegistryIndex);
    internal void Remove(Camera c) => RemoveOrdered(_cameras, c, ref c.RegistryIndex);
    internal void Add(Light l) => Add(_lights, l, ref l.RegistryIndex);
    internal void Remove(Light l) => RemoveOrdered(_lights, l, ref l.RegistryIndex);

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        var i = r.RegistryIndex;
        if (i < 0) return;
        var last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i].RegistryIndex = i;
        }
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    // cameras and lights keep their order: the first enabled one is the main one
    private static void Add<T>(List<T> list, T item, ref int index) where T : Component
    {
        if (index >= 0) return;
        list.Add(item);
        index = 0;
    }

    private static void RemoveOrdered<T>(List<T> list, T item, ref int index) where T : Component
    {
        if (index < 0) return;
        list.Remove(item);
        index = -1;
    }

    protected internal override void ComponentDestroyed(Component component)
    {
        switch (component)
        {
            case MeshRenderer r: Remove(r); break;
            case Camera c: Remove(c); break;
            case Light l: Remove(l); break;
        }
    }
}
