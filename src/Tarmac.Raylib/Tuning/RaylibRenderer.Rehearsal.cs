using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarmac.Rendering;
using Tarmac.Ui;
using static Raylib_cs.Raylib;
using TColor = Tarmac.Color;
using TMaterial = Tarmac.Rendering.Material;
using TTexture = Tarmac.Rendering.Texture;

namespace Tarmac.Raylib;

/// <summary>
/// The scene built ahead (<see cref="SceneManager.Prepare"/>) is drawn once, off-screen, a few steps a frame: its
/// meshes and textures go to the GPU; each mesh and material, the shadows and the particles meet our draw code and
/// the GL driver in a small target of their own (Mesa's llvmpipe compiles a shader variant for each new
/// combination); then the whole view is drawn once at the game view's size (the driver grows its memory for a frame
/// of that many triangles). The scene's first real frame then draws at its usual cost. Nothing of it is shown.
/// <para>
/// Buys: the first level frame after the splash's hand-over took 41-101 ms before the level was drawn ahead and
/// 11-20 ms after, side by side at a load average of 3-6, and the level's load 18-31 ms before,
/// 12-21 ms after (bench/README.md, StartBench; the goals are 16.7 and 20 ms). The rehearsal's own frames fall in
/// the splash's hold and take 7-16 ms.
/// </para>
/// <para>
/// A level started by name has no splash's hold: <see cref="RehearseNow"/> takes the same steps at once before the
/// window shows it (<c>WindowHost.Open</c>). Buys: its first frame shown 10-16 ms as shipped and 18-20 ms plain,
/// instead of 29-50 and 54-63 ms (StartBench --scene, side by side, load average 19-30; the window's clock starting
/// at the first frame is part of it); it takes 30-60 ms before the window shows.
/// </para>
/// <para>
/// To take it out: delete this file, the <c>Rehearse()</c> call at the end of <c>Render</c> and the
/// <c>EndRehearsal()</c> call in <c>Dispose</c> (RaylibRenderer.cs) and <c>RehearseFirstFrame</c> in WindowHost.cs. The
/// splash still builds the level ahead.
/// </para>
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>Wall time the rehearsal may take in one frame; a step that starts within it runs to its end.</summary>
    public const double RehearsalMillisecondsPerFrame = 2;

    private Scene? _rehearsed;
    private IEnumerator<bool>? _rehearsal;
    private int _rehearsalSteps;
    private RenderTexture2D _rehearsalTarget, _wholeTarget;

    private void Rehearse()
    {
        var prepared = _engine.Scenes.PreparedScene;
        if (!ReferenceEquals(prepared, _rehearsed))
        {
            // a new scene prepared, or the old one loaded or dropped: what is left of its rehearsal is moot. The
            // frame that prepared a scene has had its share: the first step waits for the next one
            _rehearsed = prepared;
            EndRehearsal();
            if (prepared is not null) _rehearsal = Steps(prepared).GetEnumerator();
            _rehearsalSteps = 0;
            return;
        }
        if (_rehearsal is null) return;
        var started = Stopwatch.GetTimestamp();
        do
        {
            if (!_rehearsal.MoveNext())
            {
                EndRehearsal();
                _engine.Log.Info($"Renderer: '{prepared!.Path}' drawn ahead, off-screen, in {_rehearsalSteps} steps");
                return;
            }
            _rehearsalSteps++;
        }
        while (Stopwatch.GetElapsedTime(started).TotalMilliseconds < RehearsalMillisecondsPerFrame);
    }

    /// <summary>
    /// Draws <paramref name="scene"/> ahead at once, the same steps as during a splash's hold: for a scene shown
    /// first, with no hold before it (a level started by name). Returns the steps taken.
    /// </summary>
    public int RehearseNow(Scene scene)
    {
        EndRehearsal();
        var steps = 0;
        using (var all = Steps(scene).GetEnumerator())
            while (all.MoveNext()) steps++;
        EndRehearsal();
        // the window's present then takes the path the first frame takes (the copy of an opaque view is a blit,
        // whose first use costs the GL driver about 20 ms)
        TargetOpaque = ClearColor(_world.MainCamera).A >= 1;
        return steps;
    }

    private void EndRehearsal()
    {
        _rehearsal?.Dispose();
        _rehearsal = null;
        if (_rehearsalTarget.Id != 0) UnloadRenderTexture(_rehearsalTarget);
        if (_wholeTarget.Id != 0) UnloadRenderTexture(_wholeTarget);
        _rehearsalTarget = _wholeTarget = default;
    }

    private IEnumerable<bool> Steps(Scene scene)
    {
        var renderers = new List<MeshRenderer>();
        var textures = new List<TTexture>();
        var shapes = new List<MeshShape>();
        Camera? cam = null;
        Light? light = null;
        foreach (var root in scene.RootObjects)
        {
            renderers.AddRange(root.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            cam ??= root.GetComponentInChildren<Camera>(includeInactive: true);
            light ??= root.GetComponentInChildren<Light>(includeInactive: true);
            foreach (var im in root.GetComponentsInChildren<Tarmac.Ui.Image>(includeInactive: true)) AddTexture(im.texture);
            foreach (var raw in root.GetComponentsInChildren<RawImage>(includeInactive: true)) AddTexture(raw.texture);
            yield return true;
        }
        foreach (var r in renderers)
        {
            if (!shapes.Contains(r.mesh)) shapes.Add(r.mesh);
            AddTexture((r.SharedMaterial ?? RenderWorld.DefaultMaterial).texture);
        }
        // shadows and particles
        foreach (var shape in (ReadOnlySpan<MeshShape>)[MeshShape.Plane, MeshShape.Quad, MeshShape.Box])
            if (!shapes.Contains(shape)) shapes.Add(shape);
        yield return true;

        foreach (var shape in shapes)
        {
            MeshOf(shape);
            yield return true;
        }
        foreach (var texture in textures)
        {
            TextureOf(texture);
            yield return true;
        }

        // each new combination meets the driver in a small target, a step of its own: it can cost milliseconds
        _rehearsalTarget = LoadRenderTexture(SmallTarget, SmallTarget);
        yield return true;
        var one = new[] { Matrix4x4.Identity };
        if (cam is not null)
        {
            var batches = new List<Batch>();
            Gather(renderers, batches, new Dictionary<(MeshShape, TMaterial), Batch>());
            yield return true;
            Begin3D(_rehearsalTarget, cam, light);
            End3D();
            yield return true;
            foreach (var batch in batches)
            {
                Begin3D(_rehearsalTarget, cam, light);
                DrawBatch(batch);
                End3D();
                yield return true;
            }
            Begin3D(_rehearsalTarget, cam, light);
            _blobs[0] = Matrix4x4.Identity;
            _blobCount = 1;
            DrawBlobs(light?.shadowStrength ?? 0.5f);
            End3D();
            yield return true;
            foreach (var shape in ParticleShapes)
            {
                Begin3D(_rehearsalTarget, cam, light);
                DrawParticleMesh(shape, TColor.White, one, 1);
                End3D();
                yield return true;
            }

            // then the whole view once at the game view's size: the driver's memory for a frame of it grows here,
            // not in the scene's first frame
            _wholeTarget = LoadRenderTexture(Math.Max(1, _target.Texture.Width), Math.Max(1, _target.Texture.Height));
            yield return true;
            Begin3D(_wholeTarget, cam, light);
            Gather(renderers, batches, new Dictionary<(MeshShape, TMaterial), Batch>());
            for (var i = 0; i < batches.Count; i++) DrawBatch(batches[i]);
            if (_blobCount > 0) DrawBlobs(light?.shadowStrength ?? 0.5f);
            End3D();
            yield return true;
        }

        // the UI's kinds of drawing, once each, with the scene's UI textures
        BeginPass(_rehearsalTarget, TColor.Black);
        var box = new Rectangle(0, 0, UiBox, UiBox);
        var white = RlWhite;
        foreach (var texture in textures)
        {
            var gpu = TextureOf(texture);
            DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), box, Vector2.Zero, 0, white);
        }
        DrawRectangleRec(box, white);
        DrawRectangleRounded(box, 0.5f, 8, white);
        DrawRectangleRoundedLinesEx(box, 0.5f, 8, 2, white);
        DrawCircleV(new Vector2(8, 8), 4, white);
        MeasureTextEx(Font, "0", 12, 0.24f);
        DrawTextEx(Font, "0", Vector2.Zero, 12, 0.24f, white);
        EndPass();
        yield return true;

        void AddTexture(TTexture? texture)
        {
            if (texture is not null && !textures.Contains(texture)) textures.Add(texture);
        }
    }

    private const int UiBox = 32, SmallTarget = 64;
    private static readonly MeshShape[] ParticleShapes = [MeshShape.Quad, MeshShape.Box];
    private static readonly Raylib_cs.Color RlWhite = new(255, 255, 255, 255);

    private void Begin3D(RenderTexture2D target, Camera cam, Light? light)
    {
        BeginPass(target, cam.clearColor);
        BeginView(cam);
        SetLight(light);
    }

    private static void End3D()
    {
        EndMode3D();
        EndPass();
    }
}
