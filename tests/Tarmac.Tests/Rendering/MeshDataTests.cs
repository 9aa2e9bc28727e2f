/*
 * Checks the built-in primitive meshes and the validation in the MeshData constructor. Each shape
 * in Sizes is generated once and tested for extents, centring, unit normals and triangle winding.
 * Vec3Comparer supplies the tolerance for comparing centres.
 */
using System.Numerics;
using Tarmac.Rendering;

namespace Tarmac.Tests.Rendering;

public class MeshDataTests
{
    /// <summary>
    /// Full extents by shape; the plane has no height and the quad no depth, so a zero is expected
    /// there.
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
        Assert.Equal(Vector3.Zero, (m.BoundsMin + m.BoundsMax) / 2, new Vec3Comparer(1e-3f));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // every front face winds the same way relative to its normals (the renderer culls the other side)
        for (var t = 0; t < m.TriangleCount; t++)
        {
            var (a, b, c) = (m.Indices[3 * t], m.Indices[3 * t + 1], m.Indices[3 * t + 2]);
            var cross = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // The cross product's length is twice the triangle's area, so a near-zero value means
            // corners that coincide or lie in a line, for which the winding test would mean
            // nothing.
            Assert.True(cross.LengthSquared() > 1e-12f, $"{type}: triangle {t} is degenerate");
            var normal = m.Normals[a] + m.Normals[b] + m.Normals[c];
            // A negative dot product means the index order runs clockwise when seen from the side
            // the normals point to.
            Assert.True(Vector3.Dot(cross, normal) < 0, $"{type}: triangle {t} winds the wrong way");
        }
    }

    [Fact]
    public void BadMeshDataIsRefused()
    {
        // Index 1 is out of range with a single vertex; the next case has a position without a
        // normal.
        Assert.Throws<ArgumentException>(() => new MeshData([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => new MeshData([Vector3.Zero], [], [Vector2.Zero], []));
    }

    private sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within eps of each other count as equal and must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
