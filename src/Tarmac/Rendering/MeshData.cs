/*
 * Holds indexed triangle meshes, checked and measured on construction, and generates the primitive
 * shapes in code. Each shape method fills a private Builder with vertices, adds triangles directly
 * or through Grid and Cap, and ends in Build, which passes the lists through the constructor's
 * checks. Winding is settled in one place, Builder.Triangle, so shape code supplies only an
 * outward direction. Primitive hands out one cached instance per shape under a lock, while calling
 * a shape method directly makes a new mesh.
 */
using System.Numerics;

namespace Tarmac.Rendering;

/// <summary>
/// Triangle mesh data made in code. Front faces wind counter-clockwise as seen on screen from outside,
/// which in our +X right, +Y up, +Z forward axes means the edge cross product points against the normal.
/// </summary>
public sealed class MeshData
{
    // Per-process registry: the primitive meshes, made once and never changed
    private static readonly Dictionary<MeshShape, MeshData> Cache = new();

    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Positions, normals and uvs must have the same length.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in triangles.");
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} vertices.");
        // The arrays are kept, not copied: a later write to them changes the mesh but leaves the
        // bounds computed below as they were.
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        // Starting from the opposite extremes lets the first vertex replace both corners. With no
        // vertices the extremes would remain, so an empty mesh reports zero bounds instead.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>The shared mesh of a primitive type, made once.</summary>
    public static MeshData Primitive(MeshShape type)
    {
        // The lock spans lookup, making and storing, so two threads asking for the same shape get
        // the same instance. An unknown shape throws before anything is stored. Callers share the
        // arrays and must not write to them.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var m)) return m;
            m = type switch
            {
                MeshShape.Box => Box(),
                MeshShape.Sphere => Sphere(0.5f, 20, 14),
                MeshShape.Cylinder => Cylinder(0.5f, 2f, 20),
                MeshShape.Capsule => Capsule(0.5f, 2f, 20, 8),
                MeshShape.Plane => Plane(10f),
                MeshShape.Quad => Quad(),
                _ => throw new ArgumentOutOfRangeException(nameof(type)),
            };
            Cache[type] = m;
            return m;
        }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<ushort> I = new();

        /// <summary>
        /// Appends to the three lists together, which keeps them equal in length, and returns the
        /// new vertex's index for use in triangles. Indices are stored as 16 bits, so a mesh has to
        /// stay within 65,536 vertices.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 n, Vector2 t)
        {
            P.Add(p);
            N.Add(n);
            T.Add(t);
            return P.Count - 1;
        }

        /// <summary>Adds a triangle, flipping it if needed so that it faces along <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var cross = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            // A cross product along the outward direction means the winding is reversed, so two
            // corners swap. Box faces arrive that way: corners 0, 1, 2 are stored as 0, 2, 1.
            if (Vector3.Dot(cross, outward) > 0) (b, c) = (c, b);
            I.Add((ushort)a);
            I.Add((ushort)b);
            I.Add((ushort)c);
        }

        /// <summary>
        /// Splits along the a–c diagonal, so the corners must follow the perimeter; either
        /// direction round it works.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public MeshData Build() => new(P.ToArray(), N.ToArray(), T.ToArray(), I.ToArray());
    }

    /// <summary>
    /// Each face has its own four vertices, 24 in total, because a corner shared between faces
    /// could carry only one normal and texture coordinate.
    /// </summary>
    public static MeshData Box()
    {
        var b = new Builder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // two axes spanning the face
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            // For side faces this points up (n = +X gives u = -Z and v = +Y), so texture row 0
            // lies along the top edge.
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            var i1 = b.Vertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            var i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            var i3 = b.Vertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3, n);
        }
        return b.Build();
    }

    public static MeshData Sphere(float radius, int slices, int stacks)
    {
        var b = new Builder();
        for (var st = 0; st <= stacks; st++)
        {
            var phi = MathF.PI * st / stacks; // 0 at the top
            // Runs to slices inclusive: the last column repeats the first position but has u = 1
            // instead of 0, so the texture closes at the seam. With 20 slices and 14 stacks that
            // makes 21 × 15 = 315 vertices.
            for (var sl = 0; sl <= slices; sl++)
            {
                var theta = MathF.Tau * sl / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2(sl / (float)slices, st / (float)stacks));
            }
        }
        Grid(b, stacks, slices);
        return b.Build();
    }

    public static MeshData Cylinder(float radius, float height, int slices)
    {
        var b = new Builder();
        var h = height / 2;
        for (var row = 0; row <= 1; row++)
            for (var sl = 0; sl <= slices; sl++)
            {
                var theta = MathF.Tau * sl / slices;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                b.Vertex(n * radius + new Vector3(0, row == 0 ? h : -h, 0), n, new Vector2(sl / (float)slices, row));
            }
        // Must run before the caps are added, since Grid takes its rings from the end of the
        // vertex list.
        Grid(b, 1, slices);
        Cap(b, radius, h, slices, Vector3.UnitY);
        Cap(b, radius, -h, slices, -Vector3.UnitY);
        return b.Build();
    }

    /// <summary>
    /// Builds a fan round a centre vertex. The rim is separate from the wall's rings because its
    /// normals point along the axis, not sideways.
    /// </summary>
    private static void Cap(Builder b, float radius, float y, int slices, Vector3 n)
    {
        var centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = b.P.Count;
        for (var sl = 0; sl <= slices; sl++)
        {
            var theta = MathF.Tau * sl / slices;
            var (c, s) = (MathF.Cos(theta), MathF.Sin(theta));
            b.Vertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (var sl = 0; sl < slices; sl++) b.Triangle(centre, first + sl, first + sl + 1, n);
    }

    /// <summary>A capsule: hemispheres of <paramref name="radius"/> on a cylinder, <paramref name="height"/> tip to tip.</summary>
    public static MeshData Capsule(float radius, float height, int slices, int rings)
    {
        var b = new Builder();
        // Half the length of the straight part: radius 0.5 and height 2 give 0.5. A height under
        // twice the radius gives 0, leaving a sphere of that radius.
        var half = MathF.Max(0, height / 2 - radius);
        // The equator ring occurs twice, once per hemisphere, and the quads between the two copies
        // form the straight wall. With 8 rings there are 18 rows: row 8 and row 9 both have phi =
        // π/2, at +half and -half, and row 17 reaches π.
        var rows = 2 * (rings + 1);
        for (var r = 0; r < rows; r++)
        {
            var top = r <= rings;
            var phi = top ? MathF.PI / 2 * r / rings : MathF.PI / 2 * (1 + (r - rings - 1) / (float)rings); // from the top pole
            var yOff = top ? half : -half;
            for (var sl = 0; sl <= slices; sl++)
            {
                var theta = MathF.Tau * sl / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, yOff, 0);
                b.Vertex(p, n, new Vector2(sl / (float)slices, 0.5f - p.Y / height));
            }
        }
        Grid(b, rows - 1, slices);
        return b.Build();
    }

    /// <summary>Triangles between consecutive rings of (slices + 1) vertices that face away from the y axis.</summary>
    private static void Grid(Builder b, int rowCount, int slices)
    {
        var cols = slices + 1;
        // Counts back from the end, so the rings must be the latest vertices added, row by row.
        var start = b.P.Count - (rowCount + 1) * cols;
        for (var r = 0; r < rowCount; r++)
            for (var s = 0; s < slices; s++)
            {
                var a = start + r * cols + s;
                var c = a + cols;
                // Only the sign of its dot product matters to Triangle, so the sum needs no
                // normalizing.
                var outward = b.N[a] + b.N[a + 1] + b.N[c] + b.N[c + 1];
                // Only the end rows can touch a pole, where one of a quad's two triangles has no
                // area and the other is kept. The distance test has a tolerance because the float
                // sine of π is not exactly zero.
                if (r == 0 || r == rowCount - 1)
                {
                    // skip triangles that collapse at a pole
                    if (Vector3.DistanceSquared(b.P[a], b.P[a + 1]) > 1e-12f) b.Triangle(a, a + 1, c + 1, outward);
                    if (Vector3.DistanceSquared(b.P[c], b.P[c + 1]) > 1e-12f) b.Triangle(a, c + 1, c, outward);
                }
                else
                {
                    b.Triangle(a, a + 1, c + 1, outward);
                    b.Triangle(a, c + 1, c, outward);
                }
            }
    }

    /// <summary>
    /// A single quad in the XZ plane facing +Y; size 10 puts its corners at ±5.
    /// </summary>
    public static MeshData Plane(float size)
    {
        var b = new Builder();
        var h = size / 2;
        var n = Vector3.UnitY;
        var i0 = b.Vertex(new Vector3(-h, 0, -h), n, new Vector2(0, 1));
        var i1 = b.Vertex(new Vector3(h, 0, -h), n, new Vector2(1, 1));
        var i2 = b.Vertex(new Vector3(h, 0, h), n, new Vector2(1, 0));
        var i3 = b.Vertex(new Vector3(-h, 0, h), n, new Vector2(0, 0));
        b.Quad(i0, i1, i2, i3, n);
        return b.Build();
    }

    public static MeshData Quad()
    {
        var b = new Builder();
        // Faces -Z, so a camera looking along +Z sees its front with the texture upright.
        var n = -Vector3.UnitZ;
        var i0 = b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        var i1 = b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        var i2 = b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        var i3 = b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        b.Quad(i0, i1, i2, i3, n);
        return b.Build();
    }
}
