/*
 * Checks what the renderer reads from a scene: the list of live renderers, the material each one
 * uses, and the main camera with its projection. Each test loads a scene into its own TestEngine,
 * changes components and reads the result back. xUnit makes a new class instance per test, so no
 * engine state carries over.
 */
using System.Numerics;
using Tarmac.Rendering;

namespace Tarmac.Tests.Rendering;

public class RenderWorldTests : IDisposable
{
    private readonly TestEngine _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void RenderersAreListedWhileEnabledAndActive()
    {
        MeshRenderer a = null!, b = null!;
        _t.Load("S", s =>
        {
            a = s.CreateObject("A").AddComponent<MeshRenderer>();
            b = s.CreateObject("B").AddComponent<MeshRenderer>();
        });
        var world = RenderWorld.Of(_t.Engine);
        Assert.Equal(2, world.Renderers.Count);
        a.Enabled = false;
        Assert.Equal([b], world.Renderers);
        // The component stays enabled here; deactivating its object is enough to take it off the
        // list.
        b.SceneObject.SetActive(false);
        Assert.Empty(world.Renderers);
        a.Enabled = true;
        b.SceneObject.SetActive(true);
        Component.Destroy(a.SceneObject);
        // The list is read after a frame has run, so the destruction has had a frame to take
        // effect.
        _t.Frames(1);
        Assert.Equal([b], world.Renderers);
    }

    [Fact]
    public void OwnMaterialCopyLeavesTheSharedOneAlone()
    {
        var shared = Material.Make(Color.Red);
        MeshRenderer a = null!, b = null!;
        _t.Load("S", s =>
        {
            a = s.CreateObject("A").AddComponent<MeshRenderer>();
            b = s.CreateObject("B").AddComponent<MeshRenderer>();
            a.material = shared;
            b.material = shared;
        });
        // Reading Material gives this renderer a copy of its own, and the offset is written to
        // that copy.
        a.Material.MainTextureOffset = new Vector2(0, 0.5f);
        Assert.Same(a.Material, a.Material);
        // From then on SharedMaterial returns the copy as well, while b still holds the first
        // material.
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Equal(new Vector2(0, 0.5f), a.SharedMaterial!.MainTextureOffset);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Throws<ArgumentException>(() => a.Material.MainTextureOffset = new Vector2(float.NaN, 0));
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledAndProjectsItsTarget()
    {
        Camera first = null!, second = null!;
        _t.Load("S", s =>
        {
            first = s.CreateObject("First").AddComponent<Camera>();
            second = s.CreateObject("Second").AddComponent<Camera>();
            second.Transform.Position = new Vector3(0, 5, -5);
            // Aiming at (0, 0, 3) puts that point in the centre of the view, which is 270, 480 at
            // 540 x 960.
            second.Transform.LookAt(new Vector3(0, 0, 3));
        });
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        var view = new Vector2(540, 960);
        var centre = second.WorldToViewPoint(new Vector3(0, 0, 3), view)!.Value;
        Assert.Equal(270, centre.X, 2);
        Assert.Equal(480, centre.Y, 2);
        // +X is to the right on screen, +Y up
        Assert.True(second.WorldToViewPoint(new Vector3(1, 0, 3), view)!.Value.X > 270);
        // View Y grows downwards, so a higher point has a smaller Y.
        Assert.True(second.WorldToViewPoint(new Vector3(0, 1, 3), view)!.Value.Y < 480);
        // The point lies 5 units behind the camera along Z, against its forward direction (0, -5,
        // 8), so it has no place in the view.
        Assert.Null(second.WorldToViewPoint(new Vector3(0, 5, -10), view));
    }
}
