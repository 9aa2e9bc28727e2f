using System.Numerics;

namespace Tarmac.Rendering;

/// <summary>A directional light shining along its object's forward axis, with the scene's ambient light.</summary>
public class Light : Component
{
    public Color color = new(1f, 0.97f, 0.92f);
    public float intensity = 0.8f;
    public Color ambientColor = new(0.42f, 0.45f, 0.52f);
    /// <summary>Darkness of the soft shadows under objects, 0..1.</summary>
    public float shadowStrength = 0.55f;

    internal int RegistryIndex = -1;

    public Vector3 Direction => Transform.Forward;

    protected override void OnActivate() => RenderWorld.Of(Engine).Add(this);
    protected override void OnDeactivate() => RenderWorld.Of(Engine).Remove(this);
}
