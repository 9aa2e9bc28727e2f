using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Luggage;
using Raylib_cs;
using Tarmac.Rendering;
using static Raylib_cs.Raylib;

/// <summary>
/// The limit the renderer is measured against (--bare): a bare Raylib-cs program that draws the same scene with one
/// mesh call per renderer, in the same window size, camera and meshes, with raylib's default material in each
/// renderer's colour, and nothing else (no shadows, lighting, textures, particles, UI or off-screen target). The
/// level is played headless first (by the bot with --autoplay), WARMUP + FRAMES steps of 1/60 s, and each step's
/// renderers and camera are kept; the warm-up draws the first kept step over and over, then each measured frame
/// draws the next step, so the scene grows and moves as in the game's own run.
/// </summary>
static class Bare
{
    public static int Run(string scene, int frames, int warmup, bool autoplay, string? shot)
    {
        var dataDir = Directory.CreateTempSubdirectory("luggage-bench-bare-").FullName;
        Luggage.Samples.Samples.Register();
        Luggage.Autoplay.LevelTrial.ReachedLevel(dataDir, scene);
        // each drawn frame as the game had it: its renderers (one run of them a frame) and its camera
        var drawn = new List<(MeshShape Mesh, Matrix4x4 Transform, Raylib_cs.Color Color)>();
        var frameStart = new List<int>();
        var views = new List<Matrix4x4>();
        float fov, near, far;
        Tarmac.Color clear;
        using (var host = Host.Create(HostOptions.Parse(autoplay
            ? ["--headless", "--scene", scene, "--data-dir", dataDir, "--seed", "1", "--autoplay"]
            : ["--headless", "--scene", scene, "--data-dir", dataDir]), TextWriter.Null))
        {
            host.Start();
            var world = RenderWorld.Of(host.Engine);
            for (var i = 0; i < warmup + frames; i++)
            {
                host.Engine.Step(1, 1.0 / 60);
                if (i < warmup - 1) continue;
                frameStart.Add(drawn.Count);
                foreach (var r in world.Renderers)
                {
                    if (r.IsActiveAndEnabled)
                        drawn.Add((r.mesh, Matrix4x4.Transpose(r.Transform.LocalToWorld), ToRl((r.SharedMaterial ?? RenderWorld.DefaultMaterial).color)));
                }
                views.Add(Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.Transpose((world.MainCamera ?? throw new InvalidOperationException($"{scene} has no camera")).ViewMatrix));
            }
            var cam = world.MainCamera!;
            (fov, near, far, clear) = (cam.fieldOfView, cam.nearClip, cam.farClip, cam.clearColor);
        }
        frameStart.Add(drawn.Count);
        Directory.Delete(dataDir, recursive: true);

        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(RenderWorld.DefaultViewWidth, RenderWorld.DefaultViewHeight, "bare");
        SetTargetFPS(0);
        var meshes = new Dictionary<MeshShape, Mesh>();
        foreach (var shape in drawn.Select(d => d.Mesh).Distinct()) meshes[shape] = Upload(MeshData.Primitive(shape));
        var material = LoadMaterialDefault();
        var projection = Perspective(fov, RenderWorld.DefaultViewWidth / (float)RenderWorld.DefaultViewHeight, near, far);
        int fewest = int.MaxValue, most = 0;

        var times = new List<double>(frames);
        var wall = new Stopwatch();
        var proc = Process.GetCurrentProcess();
        var cpuStart = TimeSpan.Zero;
        for (var f = 0; f < warmup + frames && !WindowShouldClose(); f++)
        {
            if (f == warmup)
            {
                proc.Refresh();
                cpuStart = proc.TotalProcessorTime;
                wall.Start();
            }
            var start = wall.Elapsed.TotalMilliseconds;
            // the warm-up draws the first recorded frame; then frame by frame as the game played it
            var k = Math.Max(0, f - warmup + 1);
            var (first, end) = (frameStart[k], frameStart[k + 1]);
            BeginDrawing();
            ClearBackground(ToRl(clear));
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(views[k]);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            for (var i = first; i < end; i++)
            {
                unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = drawn[i].Color; }
                DrawMesh(meshes[drawn[i].Mesh], material, drawn[i].Transform);
            }
            if (f >= warmup) (fewest, most) = (Math.Min(fewest, end - first), Math.Max(most, end - first));
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            EndDrawing();
            if (f >= warmup) times.Add(wall.Elapsed.TotalMilliseconds - start);
            if (shot is not null && f == warmup + frames - 1) TakeScreenshot(shot); // raylib writes it under the working folder
        }
        wall.Stop();
        proc.Refresh();
        var cpu = (proc.TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, times.Count);
        CloseWindow();
        var n = times.Count;
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene} bare: {n} frames, {n / wall.Elapsed.TotalSeconds:F1} fps, frame {times[n / 2]:F2} ms median / {times[(int)(n * 0.95)]:F2} ms p95, process CPU {cpu:F1} ms/frame, {fewest}-{most} mesh calls a frame"));
        return 0;
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        data.Uvs.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovY * MathF.PI / 360);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }

    private static Raylib_cs.Color ToRl(Tarmac.Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.G, 0, 1) * 255),
        (byte)MathF.Round(Math.Clamp(c.B, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.A, 0, 1) * 255));
}
