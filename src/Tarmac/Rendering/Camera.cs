using System.Numerics;

namespace Tarmac.Rendering;

/// <summary>A perspective camera looking along its object's forward (+Z) axis.</summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 300f;
    public Color clearColor = new(0.45f, 0.68f, 0.86f);

    internal int RegistryIndex = -1;

    /// <summary>The first enabled camera, or null.</summary>
    public static Camera? Main => Engine.HasCurrent ? RenderWorld.Of(Engine.Current).MainCamera : null;

    /// <summary>World to camera space: +X right, +Y up, +Z into the view.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Where a world point lands in the view, in pixels (origin top left) of a view of the given size; null when behind the camera.</summary>
    public Vector2? WorldToViewPoint(Vector3 world, Vector2 viewSize)
    {
        var p = Vector3.Transform(world, ViewMatrix);
        if (p.Z <= nearClip) return null;
        var f = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
        var aspect = viewSize.X / viewSize.Y;
        var ndcX = p.X * f / aspect / p.Z;
        var ndcY = p.Y * f / p.Z;
        return new Vector2((ndcX + 1) / 2 * viewSize.X, (1 - ndcY) / 2 * viewSize.Y);
    }

    protected override void OnActivate() => RenderWorld.Of(Engine).Add(this);
    protected override void OnDeactivate() => RenderWorld.Of(Engine).Remove(this);
}
