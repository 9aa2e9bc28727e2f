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
/// renderer's colour, and nothing else (no shadows, lighting, particles, UI or off-screen target). The scene is the
/// level as the game has it after WARMUP frames, played headless (by the bot with --autoplay), then held still.
/// </summary>
static class Bare
{
    public static int Run(string scene, int frames, int warmup, bool autoplay, string? shot)
    {
        var dataDir = Directory.CreateTempSubdirectory("luggage-bench-bare-").FullName;
        Luggage.Samples.Samples.Register();
        Luggage.Autoplay.LevelTrial.ReachedLevel(dataDir, scene);
        List<(MeshShape Mesh, Matrix4x4 World, Tarmac.Color Color)> drawn;
        Matrix4x4 view;
        float fov, near, far;
        Tarmac.Color clear;
        using (var host = Host.Create(HostOptions.Parse(autoplay
            ? ["--headless", "--scene", scene, "--data-dir", dataDir, "--seed", "1", "--autoplay"]
            : ["--headless", "--scene", scene, "--data-dir", dataDir]), TextWriter.Null))
        {
            host.Start();
            for (var i = 0; i < warmup; i++) host.Engine.Step(1, 1.0 / 60);
            var world = RenderWorld.Of(host.Engine);
            drawn = world.Renderers.Where(r => r.IsActiveAndEnabled)
                .Select(r => (r.mesh, r.Transform.LocalToWorld, (r.SharedMaterial ?? RenderWorld.DefaultMaterial).color)).ToList();
            var cam = world.MainCamera ?? throw new InvalidOperationException($"{scene} has no camera");
            (view, fov, near, far, clear) = (cam.ViewMatrix, cam.fieldOfView, cam.nearClip, cam.farClip, cam.clearColor);
        }
        Directory.Delete(dataDir, recursive: true);

        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(RenderWorld.DefaultViewWidth, RenderWorld.DefaultViewHeight, "bare");
        SetTargetFPS(0);
        var meshes = new Dictionary<MeshShape, Mesh>();
        foreach (var shape in drawn.Select(d => d.Mesh).Distinct()) meshes[shape] = Upload(MeshData.Primitive(shape));
        var material = LoadMaterialDefault();
        var transforms = drawn.Select(d => Matrix4x4.Transpose(d.World)).ToArray();
        var colours = drawn.Select(d => ToRl(d.Color)).ToArray();
        var projection = Perspective(fov, RenderWorld.DefaultViewWidth / (float)RenderWorld.DefaultViewHeight, near, far);
        var modelView = Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.Transpose(view);

        var times = new List<double>(frames);
        var wall = new Stopwatch();
        for (var f = 0; f < warmup + frames && !WindowShouldClose(); f++)
        {
            if (f == warmup) wall.Start();
            var start = wall.Elapsed.TotalMilliseconds;
            BeginDrawing();
            ClearBackground(ToRl(clear));
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(modelView);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            for (var i = 0; i < transforms.Length; i++)
            {
                unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = colours[i]; }
                DrawMesh(meshes[drawn[i].Mesh], material, transforms[i]);
            }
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
        CloseWindow();
        var n = times.Count;
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene} bare: {n} frames, {n / wall.Elapsed.TotalSeconds:F1} fps, frame {times[n / 2]:F2} ms median / {times[(int)(n * 0.95)]:F2} ms p95, {transforms.Length} mesh calls a frame"));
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
