namespace Tarmac.Rendering;

/// <summary>Draws one primitive mesh with a material at its object's transform. Renderers of several child objects make one model.</summary>
public class MeshRenderer : Component
{
    public MeshShape mesh = MeshShape.Box;
    /// <summary>The shared material; several renderers may use the same one.</summary>
    public Material? material;
    /// <summary>Leaves a soft round shadow below the object.</summary>
    public bool castShadow;
    /// <summary>Other objects' shadows land on top of this one (floors, belts).</summary>
    public bool receiveShadow;

    private Material? _instance;
    internal int RegistryIndex = -1;

    /// <summary>The material that is drawn, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? material;
        set
        {
            material = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use; changing it touches no other renderer.</summary>
    public Material Material
    {
        get
        {
            if (_instance is null)
            {
                _instance = (material ?? RenderWorld.DefaultMaterial).Clone();
            }
            return _instance;
        }
    }

    public MeshData MeshData => Rendering.MeshData.Primitive(mesh);

    protected override void OnActivate() => RenderWorld.Of(Engine).Add(this);
    protected override void OnDeactivate() => RenderWorld.Of(Engine).Remove(this);
}
