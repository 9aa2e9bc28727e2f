using System.Numerics;
using Raylib_cs;
using Tarmac.Effects;
using Tarmac.Rendering;
using Tarmac.Ui;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;
using TColor = Tarmac.Color;
using TMaterial = Tarmac.Rendering.Material;
using TTexture = Tarmac.Rendering.Texture;

namespace Tarmac.Raylib;

/// <summary>
/// Draws the engine's render world and canvases into the game view's render target, on the main thread, during the
/// engine's render step. Meshes of one kind and material draw in one instanced call; every renderer that casts a
/// shadow leaves a soft round shadow on the shadow receiver below it.
/// </summary>
public sealed unsafe partial class RaylibRenderer : EngineSystem, IDisposable
{
    private readonly Engine _engine;
    private readonly RenderWorld _world;
    private readonly UiSystem _ui;
    private readonly ParticleRegistry _particles;
    private readonly Shader _lit;
    private readonly int[] _loc = new int[Shaders.Uniforms.Length];
    private RlMaterial _material;
    private readonly Dictionary<MeshShape, Mesh> _meshes = new();
    private readonly Dictionary<TTexture, (RlTexture gpu, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    // sized ahead for a busy level (a few hundred renderers, a few dozen batches) and only ever grown, so that a
    // steady frame allocates nothing: new renderers and new mesh-material pairs keep arriving in play
    private const int RoomAhead = 1024, BatchesAhead = 64;
    private readonly Dictionary<(MeshShape, TMaterial), Batch> _batchByKey = new(2 * BatchesAhead);
    private readonly List<Batch> _batches = new(2 * BatchesAhead);
    private readonly Stack<Batch> _spareBatches = new(2 * BatchesAhead);
    private readonly List<Receiver> _receivers = new(RoomAhead);
    // every batch's instance transforms, one run of them per batch, and each renderer's batch while they are sorted
    private Matrix4x4[] _instances = new Matrix4x4[RoomAhead];
    private Batch[] _batchOf = new Batch[RoomAhead];
    private Matrix4x4[] _blobs = new Matrix4x4[RoomAhead];
    private int _blobCount;
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private readonly RlTexture _white;
    private readonly RlTexture _blobTexture;
    private readonly Dictionary<Text, (string source, string[] lines)> _lines = new(ReferenceEqualityComparer.Instance);
    private RenderTexture2D _target;
    private bool _disposed;

    public Font Font { get; }
    public bool FontIsFallback { get; }
    public string? FontPath { get; }

    private sealed class Batch
    {
        public MeshShape Mesh;
        public TMaterial Material = null!;
        /// <summary>Where its transforms start in <see cref="_instances"/>.</summary>
        public int Start;
        public int Count;
        public int IdleFrames;
        /// <summary>Whether one of its renderers receives shadows this frame.</summary>
        public bool Receives;
    }

    /// <summary>
    /// The top of a receiver's world box: its extent in X and Z and the height of its upper face. A
    /// tilted receiver counts as this flat rectangle.
    /// </summary>
    private readonly record struct Receiver(float MinX, float MaxX, float MinZ, float MaxZ, float Top);

    /// <summary>Builds the shader, font and textures; needs an open window. A shader that does not build throws.</summary>
    public RaylibRenderer(Engine engine, string? fontPath = null) : this(engine, () => Fonts.Read(fontPath)) { }

    /// <summary>With the font read by <paramref name="font"/> (a read begun ahead, on another thread).</summary>
    public RaylibRenderer(Engine engine, Func<Fonts.GlyphAtlas> font)
    {
        _engine = engine;
        _world = RenderWorld.Of(engine);
        _ui = UiSystem.Of(engine);
        _particles = ParticleRegistry.Of(engine);

        _lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!IsShaderValid(_lit) || _lit.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader failed to build (raylib would fall back to its default shader); see the log above");
        for (var i = 0; i < Shaders.Uniforms.Length; i++)
        {
            _loc[i] = GetShaderLocation(_lit, Shaders.Uniforms[i]);
            if (_loc[i] < 0) throw new InvalidOperationException($"the lit shader lacks its uniform '{Shaders.Uniforms[i]}'");
        }
        // raylib 5.5 feeds instance matrices to the attribute at the model-matrix slot
        var instanceLoc = GetShaderLocationAttrib(_lit, "instanceTransform");
        if (instanceLoc < 0) throw new InvalidOperationException("the lit shader lacks its attribute 'instanceTransform'");
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLoc;
        _material = LoadMaterialDefault();
        _material.Shader = _lit;

        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var blob = TTexture.Make(TexturePattern.RadialGradient, new TColor(0, 0, 0, 1), new TColor(0, 0, 0, 0), 64, name: "Shadow");
        blob.repeat = false;
        _blobTexture = Upload(blob);
        for (var i = 0; i < BatchesAhead; i++) _spareBatches.Push(new Batch());

        (Font, FontIsFallback, FontPath) = Fonts.Load(font(), engine.Log);
    }

    public override int Order => 1000;

    /// <summary>The render target of the game view; the window host owns its size.</summary>
    public RenderTexture2D Target
    {
        get => _target;
        set
        {
            // The view size follows the target because BeginView takes the camera's aspect ratio
            // from it.
            _target = value;
            _world.ViewSize = new Vector2(value.Texture.Width, value.Texture.Height);
        }
    }

    /// <summary>Whether every pixel of the target is opaque after the last render step.</summary>
    public bool TargetOpaque { get; private set; }

    /// <summary>Managed bytes the last render step allocated (0 in the steady state).</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    /// <summary>
    /// Does nothing until a target is set or after disposal. The rehearsal comes after the
    /// allocation count, so its garbage is not charged to the frame, and after the frame's pass has
    /// ended, since it opens render targets of its own.
    /// </summary>
    protected override void Render()
    {
        if (_disposed || _target.Id == 0) return;
        var before = GC.GetAllocatedBytesForCurrentThread();
        RenderFrame();
        LastFrameAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Rehearse();
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static TColor ClearColor(Camera? cam) => cam?.clearColor ?? new TColor(0.1f, 0.1f, 0.12f);

    private void RenderFrame()
    {
        var cam = _world.MainCamera;
        var clear = ClearColor(cam);
        // the target's alpha only grows from the clear's (BeginPass)
        TargetOpaque = clear.A >= 1;
        BeginPass(_target, clear);
        _ui.Layout();
        if (cam is not null) Draw3D(cam);
        DrawUi();
        EndPass();
    }

    private static void BeginPass(RenderTexture2D target, TColor clear)
    {
        BeginTextureMode(target);
        // colour blends as usual, but the target's alpha only grows: translucent UI must not punch holes in the
        // view (the window draws the target with blending, and screenshots keep its alpha)
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // The factors above take effect with this mode. For a source alpha of 0.5 over a target
        // alpha of 1, the result is 0.5 + 1 * 0.5 = 1; ordinary alpha blending would leave 0.5 *
        // 0.5 + 1 * 0.5 = 0.75.
        BeginBlendMode(BlendMode.CustomSeparate);
        ClearBackground(ToRl(clear));
    }

    private static void EndPass()
    {
        EndBlendMode();
        EndTextureMode();
    }

    // ---- 3D ----

    private void Draw3D(Camera cam)
    {
        // rows of the view that opaque bars of the UI cover edge to edge show nothing of the scene
        var (top, bottom) = CoveredRows();
        var height = _target.Texture.Height;
        var scissored = top > 0 || bottom < height;
        if (scissored) BeginScissorMode(0, top, _target.Texture.Width, Math.Max(0, bottom - top));
        BeginView(cam);
        SetLight(_world.MainLight);
        Gather(_world.Renderers, _batches, _batchByKey, _spareBatches);
        // the shadow receivers (floors, belts) after what stands on them: the depth test then rejects the parts
        // hidden behind it before they are shaded
        for (var i = 0; i < _batches.Count; i++)
        {
            if (!_batches[i].Receives) DrawBatch(_batches[i]);
        }
        for (var i = 0; i < _batches.Count; i++)
        {
            if (_batches[i].Receives) DrawBatch(_batches[i]);
        }
        DrawParticles(cam);
        DrawShadows();
        EndMode3D();
        if (scissored) EndScissorMode();
        PruneBatches();
    }

    /// <summary>
    /// The first and past-the-last row of the target the scene shows in: above and below them, opaque untextured
    /// square-cornered images of the UI cover every pixel of the row (a band across the top, say), so nothing of the
    /// scene drawn there could be seen.
    /// </summary>
    private (int top, int bottom) CoveredRows()
    {
        var (width, height) = (_target.Texture.Width, _target.Texture.Height);
        float top = 0, bottom = height;
        var list = _ui.Drawables;
        // covers can chain (a band, then an edge below it): walk until neither end moves
        for (var moved = true; moved;)
        {
            moved = false;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not Tarmac.Ui.Image { texture: null, cornerRadius: <= 0, LaidOutBy: { } canvas } im || im.DrawColor.A < 1) continue;
                var r = R(im.FilledRect, canvas.Scale);
                if (im.ClipRect is { } clip)
                {
                    var c = R(clip, canvas.Scale);
                    var (x0, y0) = (MathF.Max(r.X, c.X), MathF.Max(r.Y, c.Y));
                    r = new Rectangle(x0, y0, MathF.Min(r.X + r.Width, c.X + c.Width) - x0, MathF.Min(r.Y + r.Height, c.Y + c.Height) - y0);
                }
                if (r.X > 0 || r.X + r.Width < width || r.Width <= 0 || r.Height <= 0) continue;
                if (r.Y <= top && r.Y + r.Height > top)
                {
                    top = r.Y + r.Height;
                    moved = true;
                }
                if (r.Y + r.Height >= bottom && r.Y < bottom)
                {
                    bottom = r.Y;
                    moved = true;
                }
            }
        }
        // whole rows only: a row the cover ends in may show the scene
        var (t, b) = ((int)MathF.Floor(top), (int)MathF.Ceiling(bottom));
        return t < b ? (t, b) : (0, 0);
    }

    /// <summary>The camera's projection and view, depth test and back-face culling on.</summary>
    private void BeginView(Camera cam)
    {
        var view = _world.ViewSize;
        // Flushes what raylib has queued, so that it is drawn with the old matrices. The
        // projection pushed below is popped by EndMode3D, which must therefore follow each
        // BeginView.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Perspective(cam.fieldOfView, view.X / view.Y, cam.nearClip, cam.farClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // our axes have +Z forward; GL looks down -Z: mirror z after the view transform
        Rlgl.MultMatrixf(Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawBatch(Batch b)
    {
        if (b.Count == 0) return;
        var m = b.Material;
        SetSurface(m.color, m.texture, m.textureScale, m.textureOffset, m.unlit);
        fixed (Matrix4x4* transforms = &_instances[b.Start]) DrawMeshInstanced(MeshOf(b.Mesh), _material, transforms, b.Count);
    }

    /// <summary>A GL projection (column-vector convention, depth -1..1).</summary>
    private static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        // With near 1 and far 3 the third row is (0, 0, -2, -3): a point at z = -1 gives -1 / 1 =
        // -1 and one at z = -3 gives 3 / 3 = 1, the two ends of the depth range.
        var f = 1f / MathF.Tan(fovY * MathUtil.Deg2Rad / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }

    private void SetLight(Light? light)
    {
        // A scene without a light gets a fixed slanting one, so its meshes are not left black.
        // These uniforms stay set for the whole view; SetSurface does not touch them.
        var dir = light is not null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(-0.3f, -1, 0.4f));
        var lc = light is not null ? Rgb(light.color) * light.intensity : new Vector3(0.8f);
        var amb = light is not null ? Rgb(light.ambientColor) : new Vector3(0.4f);
        SetShaderValue(_lit, _loc[0], dir, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _loc[1], lc, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _loc[2], amb, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Writes into the shared material and shader, so it must run right before the draw it is meant
    /// for; the next call overwrites it.
    /// </summary>
    private void SetSurface(TColor color, TTexture? texture, Vector2 scale, Vector2 offset, bool unlit)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture is null ? _white : TextureOf(texture);
        SetShaderValue(_lit, _loc[3], new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        SetShaderValue(_lit, _loc[4], unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Sorts the renderers into batches of one mesh and material, in first-seen order, and finds their shadows. A
    /// new batch comes from <paramref name="spare"/> when it has one.
    /// </summary>
    private void Gather(IReadOnlyList<MeshRenderer> renderers, List<Batch> batches, Dictionary<(MeshShape, TMaterial), Batch> byKey, Stack<Batch>? spare = null)
    {
        for (var i = 0; i < batches.Count; i++) (batches[i].Count, batches[i].Receives) = (0, false);
        _receivers.Clear();
        _blobCount = 0;
        if (_instances.Length < renderers.Count) MakeRoom(renderers.Count);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.receiveShadow) continue;
            var (c, hx, hy, hz) = WorldBox(r);
            _receivers.Add(new Receiver(c.X - hx, c.X + hx, c.Z - hz, c.Z + hz, c.Y + hy));
        }
        // count each batch's renderers, then give each batch its run of the transforms, then fill the runs
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mat = r.SharedMaterial ?? RenderWorld.DefaultMaterial;
            if (!byKey.TryGetValue((r.mesh, mat), out var batch))
            {
                batch = spare is { Count: > 0 } ? spare.Pop() : new Batch();
                batch.Mesh = r.mesh;
                batch.Material = mat;
                batch.Count = 0;
                batch.IdleFrames = 0;
                byKey[(r.mesh, mat)] = batch;
                batches.Add(batch);
            }
            batch.Count++;
            batch.Receives |= r.receiveShadow;
            _batchOf[i] = batch;
        }
        var start = 0;
        for (var i = 0; i < batches.Count; i++)
        {
            batches[i].Start = start;
            start += batches[i].Count;
            batches[i].Count = 0;
        }
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var batch = _batchOf[i];
            _batchOf[i] = null!;
            _instances[batch.Start + batch.Count++] = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            if (r.castShadow) AddShadow(r);
        }
    }

    /// <summary>Room for <paramref name="renderers"/> and as many again: more renderers than ever before.</summary>
    private void MakeRoom(int renderers)
    {
        var room = Math.Max(RoomAhead, 2 * renderers);
        _instances = new Matrix4x4[room];
        _batchOf = new Batch[room];
        if (_blobs.Length < room) Array.Resize(ref _blobs, room);
        _receivers.Capacity = Math.Max(_receivers.Capacity, room);
    }

    /// <summary>Centre and half extents of the world box around a renderer's mesh.</summary>
    private static (Vector3 centre, float hx, float hy, float hz) WorldBox(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        var data = r.MeshData;
        var localCentre = (data.BoundsMin + data.BoundsMax) / 2;
        var e = (data.BoundsMax - data.BoundsMin) / 2;
        var c = Vector3.Transform(localCentre, m);
        // Each world half extent adds up the absolute share of the three local axes. For half
        // extents (1, 0.5, 0.5) turned 45 degrees about Y, hx is 0.707 * 1 + 0.707 * 0.5, about
        // 1.06.
        var hx = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var hy = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var hz = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return (c, hx, hy, hz);
    }

    private void AddShadow(MeshRenderer r)
    {
        var (c, hx, hy, hz) = WorldBox(r);
        var bottom = c.Y - hy;
        var ground = float.NegativeInfinity;
        for (var i = 0; i < _receivers.Count; i++)
        {
            var rc = _receivers[i];
            if (c.X < rc.MinX || c.X > rc.MaxX || c.Z < rc.MinZ || c.Z > rc.MaxZ) continue;
            if (rc.Top <= bottom + 0.05f && rc.Top > ground) ground = rc.Top;
        }
        if (float.IsNegativeInfinity(ground)) return;
        var height = bottom - ground;
        var fade = 1 - MathUtil.Clamp01(height / 4f);
        if (fade <= 0.02f) return;
        var size = MathF.Max(hx, hz) * 2.6f * (0.6f + 0.4f * fade);
        // one shadow a renderer at most: the room made for the renderers holds them
        // the plane mesh is 10 units wide
        _blobs[_blobCount++] = Matrix4x4.Transpose(Matrix4x4.CreateScale(size / 10f, 1, size / 10f) * Matrix4x4.CreateTranslation(c.X, ground + 0.012f, c.Z));
    }

    private void DrawShadows()
    {
        if (_blobCount == 0) return;
        DrawBlobs(_world.MainLight?.shadowStrength ?? 0.5f);
    }

    /// <summary>The gathered shadows: the blob texture on the plane mesh, blended, without writing depth.</summary>
    private void DrawBlobs(float strength)
    {
        Rlgl.DrawRenderBatchActive();
        // With depth writes off, overlapping blobs at nearly the same height blend instead of
        // hiding one another.
        Rlgl.DisableDepthMask();
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, (int)(MathUtil.Clamp01(strength) * 255));
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _blobTexture;
        // Resets the tiling left by the last surface, and the next line turns lighting off, so
        // that the blob keeps its own colour.
        SetShaderValue(_lit, _loc[3], new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        SetShaderValue(_lit, _loc[4], 1f, ShaderUniformDataType.Float);
        DrawMeshInstanced(MeshOf(MeshShape.Plane), _material, _blobs, _blobCount);
        Rlgl.DrawRenderBatchActive();
        // Must be restored: the depth clear of the next pass obeys this mask as well.
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(Camera cam)
    {
        var systems = _particles.Systems;
        var camRot = cam.Transform.Rotation;
        for (var s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.ParticleCount == 0) continue;
            // One instanced call has one colour, so the particles are walked once per colour. An
            // empty list counts as a single white one.
            var colorCount = Math.Max(1, ps.colors.Count);
            var mesh = ps.shape == ParticleShape.Quad ? MeshShape.Quad : MeshShape.Box;
            for (var ci = 0; ci < colorCount; ci++)
            {
                var n = 0;
                var parts = ps.Particles;
                // Grows to at least double: 300 particles turn 256 slots into 512, while 600 get
                // exactly 600.
                if (_scratch.Length < parts.Length) _scratch = new Matrix4x4[Math.Max(parts.Length, _scratch.Length * 2)];
                for (var i = 0; i < parts.Length; i++)
                {
                    ref readonly var p = ref parts[i];
                    // Indices wrap around the list: with three colours, index 4 is drawn in pass
                    // 1.
                    if (p.ColorIndex % colorCount != ci) continue;
                    var size = ps.SizeOf(p);
                    // The right-hand rotation applies first: the quad spins about its own Z axis
                    // and is then turned to the camera.
                    var rot = ps.shape == ParticleShape.Quad ? camRot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.SpinSpeed * p.Age) : p.Rotation;
                    // Cubes are squashed to 35 % of their height; other shapes keep equal sides.
                    var flat = ps.shape == ParticleShape.Cube ? new Vector3(size, size * 0.35f, size) : new Vector3(size);
                    _scratch[n++] = Matrix4x4.Transpose(Matrix4x4.CreateScale(flat) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p.Position));
                }
                if (n == 0) continue;
                DrawParticleMesh(mesh, ps.colors.Count == 0 ? TColor.White : ps.colors[ci], _scratch, n);
            }
        }
    }

    /// <summary>Particles of one colour; quads face the camera and are seen from both sides.</summary>
    private void DrawParticleMesh(MeshShape mesh, TColor color, Matrix4x4[] transforms, int count)
    {
        SetSurface(color, null, Vector2.One, Vector2.Zero, unlit: false);
        if (mesh == MeshShape.Quad) Rlgl.DisableBackfaceCulling();
        DrawMeshInstanced(MeshOf(mesh), _material, transforms, count);
        if (mesh == MeshShape.Quad)
        {
            // Flushes before culling returns, so that nothing queued for the two-sided state is
            // drawn with the other one.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void PruneBatches()
    {
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (b.Count > 0)
            {
                b.IdleFrames = 0;
                continue;
            }
            if (++b.IdleFrames < 300) continue;
            _batches.RemoveAt(i);
            _batchByKey.Remove((b.Mesh, b.Material));
            b.Material = null!;
            _spareBatches.Push(b);
        }
    }

    // ---- GPU resources ----

    private Mesh MeshOf(MeshShape type)
    {
        if (_meshes.TryGetValue(type, out var mesh)) return mesh;
        var data = MeshData.Primitive(type);
        // The counts come first because the Alloc calls size their arrays from them. Indices are
        // 16-bit, so a primitive can address at most 65,536 vertices.
        mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        data.Uvs.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        UploadMesh(ref mesh, false);
        _meshes[type] = mesh;
        return mesh;
    }

    internal RlTexture TextureOf(TTexture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.version == texture.Version) return entry.gpu;
            // The old GPU copy is freed here, so callers should ask again for each draw rather
            // than keep a handle.
            UnloadTexture(entry.gpu);
        }
        var gpu = Upload(texture);
        // The version is read after Upload, which may call Generate; a version changed there would
        // otherwise force another upload next time.
        _textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    private static RlTexture Upload(TTexture t)
    {
        // Four bytes per pixel: a 64 by 64 texture needs 16,384. Any other length means the pixels
        // must be generated first.
        if (t.Pixels.Length != t.Width * t.Height * 4) t.Generate();
        RlTexture gpu;
        // Pinned so that the garbage collector cannot move the array while raylib reads it. The
        // image only borrows this memory and must not be unloaded.
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = LoadTextureFromImage(img);
        }
        SetTextureWrap(gpu, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        SetTextureFilter(gpu, t.pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        return gpu;
    }

    // ---- UI ----

    private void DrawUi()
    {
        var list = _ui.Drawables;
        Rect? clip = null;
        for (var i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.LaidOutBy is not { } canvas) continue;
            var s = canvas.Scale;
            if (g.ClipRect != clip) clip = Clip(g.ClipRect, s);
            var col = g.DrawColor;
            switch (g)
            {
                case Joystick js: DrawJoystick(js, s); break;
                case Slider sl: DrawSlider(sl, s, col); break;
                case Text t: DrawText(t, s, col); break;
                case Tarmac.Ui.Image im: DrawImage(im, s, col); break;
                case RawImage raw: DrawRaw(raw, s, col); break;
            }
        }
        Clip(null, 1f);
        DrawFocusRing();
    }

    /// <summary>Draws only inside <paramref name="clip"/> (canvas units at scale <paramref name="s"/>) from now on, or everywhere.</summary>
    private static Rect? Clip(Rect? clip, float s)
    {
        EndScissorMode();
        if (clip is { } c)
        {
            var x0 = (int)MathF.Floor(c.X * s);
            var y0 = (int)MathF.Floor(c.Y * s);
            BeginScissorMode(x0, y0, Math.Max(0, (int)MathF.Ceiling(c.Right * s) - x0), Math.Max(0, (int)MathF.Ceiling(c.Bottom * s) - y0));
        }
        return clip;
    }

    /// <summary>A ring around the control that has the keyboard and gamepad focus.</summary>
    private void DrawFocusRing()
    {
        if (_ui.Focused is not { } focused || UiSystem.FocusRect(focused) is not { } rect) return;
        var s = UiSystem.FocusScale(focused);
        // a ring around a control in a scroll view shows where the control shows, with room for the ring itself
        var clip = (focused as Graphic ?? (focused as Button)?.TargetGraphic)?.ClipRect;
        if (clip is { } c) Clip(new Rect(c.X - 24, c.Y - 24, c.Width + 48, c.Height + 48), s);
        var pad = 12f * s;
        var thick = MathF.Max(2f, 8f * s);
        var r = R(rect, s);
        r = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var roundness = MathF.Min(1f, 60f * s * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)));
        DrawRectangleRoundedLinesEx(r, roundness, 8, thick, new Raylib_cs.Color(255, 210, 63, 255));
        if (clip is not null) Clip(null, s);
    }

    /// <summary>
    /// Converts canvas units into target pixels.
    /// </summary>
    private static Rectangle R(Rect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    private void DrawImage(Tarmac.Ui.Image im, float s, TColor col)
    {
        if (col.A <= 0) return;
        var full = im.Rect;
        var filled = im.FilledRect;
        if (filled.Width <= 0 || filled.Height <= 0) return;
        var dst = R(filled, s);
        if (im.texture is not null)
        {
            var tex = TextureOf(im.texture);
            // The source is cut in the same proportion as the rectangle, so a partial fill reveals
            // the picture instead of squeezing it: 50 of 200 units filled from the left takes 16
            // of 64 texels.
            var u0 = (filled.X - full.X) / full.Width;
            var v0 = (filled.Y - full.Y) / full.Height;
            var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, filled.Width / full.Width * tex.Width, filled.Height / full.Height * tex.Height);
            DrawTexturePro(tex, src, dst, Vector2.Zero, 0, ToRl(col));
        }
        else if (im.cornerRadius > 0)
        {
            // Capped at half the shorter side. A 100 by 40 rectangle with radius 10 gives a
            // roundness of 0.5.
            var radius = MathF.Min(im.cornerRadius * s, MathF.Min(dst.Width, dst.Height) / 2);
            var roundness = 2 * radius / MathF.Max(1, MathF.Min(dst.Width, dst.Height));
            DrawRectangleRounded(dst, roundness, 8, ToRl(col));
        }
        else DrawRectangleRec(dst, ToRl(col));
    }

    private void DrawRaw(RawImage raw, float s, TColor col)
    {
        if (col.A <= 0) return;
        var dst = R(raw.Rect, s);
        if (raw.texture is null)
        {
            DrawRectangleRec(dst, ToRl(col));
            return;
        }
        var tex = TextureOf(raw.texture);
        var uv = raw.uvRect;
        // uvRect holds position and size as fractions of the texture; a size above 1 tiles it if
        // its wrap mode repeats.
        DrawTexturePro(tex, new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Z * tex.Width, uv.W * tex.Height), dst, Vector2.Zero, 0, ToRl(col));
    }

    private void DrawText(Text t, float s, TColor col)
    {
        if (col.A <= 0 || string.IsNullOrEmpty(t.text)) return;
        var size = MathF.Max(1, t.fontSize * s);
        var spacing = size * 0.02f;
        var rect = R(t.Rect, s);
        if (!t.text.Contains('\n'))
        {
            DrawLine(t, t.text, rect, size, spacing, 0, 1, col, s);
            return;
        }
        // Strings are immutable, so changed text is a different object and comparing references is
        // enough; an equal copy merely costs one more split.
        if (!_lines.TryGetValue(t, out var cached) || !ReferenceEquals(cached.source, t.text))
        {
            cached = (t.text, t.text.Split('\n'));
            _lines[t] = cached;
        }
        for (var i = 0; i < cached.lines.Length; i++) DrawLine(t, cached.lines[i], rect, size, spacing, i, cached.lines.Length, col, s);
    }

    private void DrawLine(Text t, string line, Rectangle rect, float size, float spacing, int index, int count, TColor col, float s)
    {
        var m = MeasureTextEx(Font, line, size, spacing);
        var lineH = size * 1.15f;
        // Lines advance by 1.15 times the size, but the last adds only its measured height: three
        // lines at size 20 make 2 * 23 + 20 = 66.
        var blockH = lineH * (count - 1) + m.Y;
        // The alignment counts row by row, three columns each: value 5 gives column 2 and row 1,
        // right-aligned at middle height.
        var col3 = (int)t.alignment % 3;
        var row3 = (int)t.alignment / 3;
        var x = col3 switch { 0 => rect.X, 1 => rect.X + (rect.Width - m.X) / 2, _ => rect.X + rect.Width - m.X };
        var y = row3 switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - blockH) / 2, _ => rect.Y + rect.Height - blockH } + index * lineH;
        // Whole pixels keep the glyphs from being blurred by the bilinear filter.
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        if (t.outline > 0)
        {
            var o = t.outline * s;
            // The outline is four shifted copies under the text; its alpha is multiplied by the
            // text's so that both fade together.
            var oc = ToRl(t.outlineColor with { A = t.outlineColor.A * col.A });
            DrawTextEx(Font, line, pos + new Vector2(-o, 0), size, spacing, oc);
            DrawTextEx(Font, line, pos + new Vector2(o, 0), size, spacing, oc);
            DrawTextEx(Font, line, pos + new Vector2(0, -o), size, spacing, oc);
            DrawTextEx(Font, line, pos + new Vector2(0, o), size, spacing, oc);
        }
        DrawTextEx(Font, line, pos, size, spacing, ToRl(col));
    }

    private static void DrawSlider(Slider sl, float s, TColor col)
    {
        var r = R(sl.Rect, s);
        // Fill and handle have colours of their own, so group and tint alpha are applied to them
        // here; the track uses the colour passed in.
        var alpha = sl.GroupAlpha * sl.Tint.A;
        var round = 1f;
        DrawRectangleRounded(r, round, 8, ToRl(col));
        var fill = r with { Width = r.Width * sl.NormalizedValue };
        if (fill.Width > 1) DrawRectangleRounded(fill, round, 8, ToRl(sl.fillColor with { A = sl.fillColor.A * alpha }));
        var knob = new Vector2(r.X + r.Width * sl.NormalizedValue, r.Y + r.Height / 2);
        // Drawn slightly larger than the handle, as a soft rim: a track 20 high gets a handle of
        // radius 15 over a shadow of radius 17.
        DrawCircleV(knob, r.Height * 0.85f, ToRl(new TColor(0, 0, 0, 0.25f * alpha)));
        DrawCircleV(knob, r.Height * 0.75f, ToRl(sl.handleColor with { A = sl.handleColor.A * alpha }));
    }

    private static void DrawJoystick(Joystick js, float s)
    {
        // An idle stick shows only if visibleWhenIdle is set.
        if (!js.IsHeld && !js.visibleWhenIdle) return;
        var a = js.GroupAlpha;
        DrawCircleV(js.BaseCenter * s, js.baseRadius * s, ToRl(js.color with { A = js.color.A * a }));
        DrawCircleV(js.KnobCenter * s, js.knobRadius * s, ToRl(js.knobColor with { A = js.knobColor.A * a }));
    }

    // ---- helpers ----

    private static Vector3 Rgb(TColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Clamped before the cast, since a value above 1 would not fit a byte; 0.5 becomes 128.
    /// </summary>
    internal static RlColor ToRl(TColor c) => new(
        (byte)MathF.Round(MathUtil.Clamp01(c.R) * 255), (byte)MathF.Round(MathUtil.Clamp01(c.G) * 255),
        (byte)MathF.Round(MathUtil.Clamp01(c.B) * 255), (byte)MathF.Round(MathUtil.Clamp01(c.A) * 255));

    protected override void Shutdown() => Dispose();

    /// <summary>
    /// May run more than once, from Shutdown and from the owner; only the first call frees
    /// anything. The target is left alone because the window host owns it.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EndRehearsal();
        foreach (var (gpu, _) in _textures.Values) UnloadTexture(gpu);
        _textures.Clear();
        // Uploaded outside the texture cache, so the loop above does not cover it.
        UnloadTexture(_blobTexture);
        foreach (var m in _meshes.Values) UnloadMesh(m);
        _meshes.Clear();
        UnloadShader(_lit);
        // The fallback font is raylib's own and must not be unloaded here.
        if (!FontIsFallback) UnloadFont(Font);
    }
}
