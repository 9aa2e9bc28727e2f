/*
 * Covers the rendering data that can be checked without drawing: primitive meshes, the letterboxed
 * view, the renderer list with materials and cameras, and generated textures. The mesh, letterbox
 * and texture tests call their types directly and need no engine. The RenderWorldTests load a
 * scene into a TestEngine that is made and disposed for each test, because renderers and cameras
 * are found through the running engine.
 */
using System.Numerics;
using Tarmac.Rendering;

namespace Tarmac.Tests.Rendering;

public class MeshDataTests
{
    /// <summary>
    /// A cylinder and a capsule are 2 high and 1 wide, and the flat shapes have a zero extent on
    /// the axis they face.
    /// </summary>
    public static TheoryData<MeshShape, Vector3> Sizes => new()
    {
        { MeshShape.Box, new(1, 1, 1) },
        { MeshShape.Sphere, new(1, 1, 1) },
        { MeshShape.Cylinder, new(1, 2, 1) },
        { MeshShape.Capsule, new(1, 2, 1) },
        { MeshShape.Plane, new(10, 0, 10) },
        { MeshShape.Quad, new(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PrimitivesAreCentredWithTheirSizeAndFaceOutwards(MeshShape type, Vector3 size)
    {
        var m = MeshData.Primitive(type);
        Assert.Equal(size.X, m.BoundsMax.X - m.BoundsMin.X, 3);
        Assert.Equal(size.Y, m.BoundsMax.Y - m.BoundsMin.Y, 3);
        Assert.Equal(size.Z, m.BoundsMax.Z - m.BoundsMin.Z, 3);
        // Half the sum of the two corners is the middle of the bounds, which must be the origin to
        // within a thousandth.
        Assert.Equal(Vector3.Zero, (m.BoundsMin + m.BoundsMax) / 2, new Vec3Comparer(1e-3f));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // every front face winds the same way relative to its normals (the renderer culls the other side)
        for (var t = 0; t < m.TriangleCount; t++)
        {
            // Three consecutive indices make one triangle, so triangle 2 uses entries 6, 7 and 8.
            var (a, b, c) = (m.Indices[3 * t], m.Indices[3 * t + 1], m.Indices[3 * t + 2]);
            var cross = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(cross.LengthSquared() > 1e-12f, $"{type}: triangle {t} is degenerate");
            // The sum of the corner normals stands for the outward direction, so it works for both
            // flat and smoothly shaded shapes. It is not normalised, as only the sign of the dot
            // product matters.
            var normal = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(cross, normal) < 0, $"{type}: triangle {t} winds the wrong way");
        }
    }

    [Fact]
    public void BadMeshDataIsRefused()
    {
        // The triangle names vertex 1 while only vertex 0 exists. The second case has no triangles
        // at all, so its refusal comes from the differing array lengths.
        Assert.Throws<ArgumentException>(() => new MeshData([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => new MeshData([Vector3.Zero], [], [Vector2.Zero], []));
    }

    private sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Equality by distance cannot be matched by a hash of the coordinates: two close vectors
        /// could hash apart and never be compared.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]        // exact 9:16
    [InlineData(1920, 1080, 656, 0, 608, 1080)]   // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]     // taller: bars top and bottom
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void FitsTheLargestCentredView(float ww, float wh, float x, float y, float w, float h)
    {
        // The view has whole-pixel sizes: at 1080 high, 9:16 gives 607.5, which becomes 608, and
        // the bars take (1920 - 608) / 2 = 656 each. At 540 x 1200 the width is the limit, so the
        // height is 960 and each bar is 120.
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(ww, wh, 9f / 16f));
    }

    [Theory]
    [InlineData(656, 0, 0, 0)]            // top-left corner of the view
    [InlineData(960, 540, 270, 480)]      // centre of the window is the centre of the view
    [InlineData(1264, 1080, 540, 960)]    // bottom-right
    [InlineData(10, 540, 0, 480)]         // on the left bar: clamped to the edge
    public void WindowPointsMapIntoTheView(float wx, float wy, float vx, float vy)
    {
        var box = Letterbox.Fit(1920, 1080, 9f / 16f);
        // Subtracts the bar, then scales to the view size: x = 960 gives (960 - 656) / 608 * 540 =
        // 270. A point at x = 10 would come out negative and is held at 0.
        var v = box.ToView(new Vector2(wx, wy), new Vector2(540, 960));
        Assert.Equal(vx, v.X, 1);
        Assert.Equal(vy, v.Y, 1);
    }
}

public class RenderWorldTests : IDisposable
{
    /// <summary>
    /// Owned by the test instance, and disposed after each test so that the next one starts with a
    /// fresh engine.
    /// </summary>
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
        // The same list is read after every change below, so it has to follow the components
        // without being fetched again.
        var world = RenderWorld.Of(_t.Engine);
        Assert.Equal(2, world.Renderers.Count);
        a.Enabled = false;
        Assert.Equal([b], world.Renderers);
        b.SceneObject.SetActive(false);
        Assert.Empty(world.Renderers);
        // Both are switched back on first, so a's absence at the end can only come from its
        // destruction.
        a.Enabled = true;
        b.SceneObject.SetActive(true);
        Component.Destroy(a.SceneObject);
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
        a.Material.MainTextureOffset = new Vector2(0, 0.5f);
        // The copy is made once; a new one on each read would lose the offset just set.
        Assert.Same(a.Material, a.Material);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Equal(new Vector2(0, 0.5f), a.SharedMaterial!.MainTextureOffset);
        Assert.Same(shared, b.SharedMaterial);
        // NaN is refused on assignment, before it can reach the texture coordinates.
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
            second.Transform.LookAt(new Vector3(0, 0, 3));
        });
        // Both cameras are enabled, so the one created first wins; disabling it passes the role to
        // the next.
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        var view = new Vector2(540, 960);
        // The camera looks straight at this point, so it lands on half the view size whatever the
        // field of view.
        var centre = second.WorldToViewPoint(new Vector3(0, 0, 3), view)!.Value;
        Assert.Equal(270, centre.X, 2);
        Assert.Equal(480, centre.Y, 2);
        // +X is to the right on screen, +Y up
        Assert.True(second.WorldToViewPoint(new Vector3(1, 0, 3), view)!.Value.X > 270);
        Assert.True(second.WorldToViewPoint(new Vector3(0, 1, 3), view)!.Value.Y < 480);
        // A point behind the camera gives null, not a mirrored position, so callers have to handle
        // the missing value.
        Assert.Null(second.WorldToViewPoint(new Vector3(0, 5, -10), view));
    }
}

public class TextureTests
{
    [Fact]
    public void StripesAlternateAndChangesBumpTheVersion()
    {
        // Four cells over 8 pixels make stripes 2 pixels thick that change along y: row 0 is in
        // cell 0, row 2 in cell 1 and row 4 in cell 2, whatever the x.
        var t = Texture.Make(TexturePattern.Stripes, Color.White, Color.Black, size: 8, cells: 4);
        Assert.Equal(Color.White, t.GetPixel(0, 0));
        Assert.Equal(Color.Black, t.GetPixel(0, 2));
        Assert.Equal(Color.White, t.GetPixel(7, 4));
        var v = t.Version;
        t.SetPixel(0, 0, Color.Red);
        // A higher version is how a holder of an older copy can tell that the pixels have changed.
        Assert.True(t.Version > v);
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(0, 8, 4)]
    [InlineData(8, 5000, 4)]
    [InlineData(8, 8, 0)]
    public void BadSizesAreRefused(int w, int h, int cells)
    {
        var t = new Texture { width = w, height = h, cells = cells };
        // The values can be set freely; they are checked only when Generate runs.
        Assert.Throws<ArgumentOutOfRangeException>(t.Generate);
    }
}
