using System.Diagnostics;
using System.Numerics;
using Hotzone.Bench.Play;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;
using Raylib_cs;
using Color = Hotzone.Engine.Rendering.Color;
using Material = Hotzone.Engine.Rendering.Material;
using Mesh = Hotzone.Engine.Rendering.Mesh;
using Camera = Hotzone.Engine.Rendering.Camera;

namespace Hotzone.Bench.Suites;

/// <summary>
/// Case "meshes": the same 5,000 meshes (mixed primitives, a few hundred materials) drawn through our renderer and
/// through a bare raylib loop (DrawMesh with raylib's default shader) in one window, vsync off, alternating rounds
/// after warm-up. Cases "frontend", "level1", "level10", "stress": the real scenes in the game's 1280×720 window
/// (vsync off), 600 frames of warm-up (as the headless play suite, so the scene's pools and lists have grown to
/// what its play needs) then up to 600 frames: frame time (median, 95th percentile, max), draw calls, bytes per
/// frame, the frames that allocated and the parts of the frame. Without arguments it runs "meshes" and "level10".
/// Needs a display: run it under xvfb-run.
/// </summary>
public sealed unsafe class RenderSuite : IBenchSuite
{
    public string Name => "render";

    const int ObjectCount = 5000, MaterialCount = 300, Rounds = 2;
    const double WarmupSeconds = 1.0, MeasureSeconds = 3.0;
    const int Warmup = 600;

    public void Run(BenchReport report)
    {
        var args = report.Args.Count > 0 ? report.Args : ["meshes", "level10"];
        // one connection held throughout, so the display does not reset between the windows
        using var display = DisplayProbe.Connect();
        if (args.Contains("meshes")) Meshes(report);
        foreach (var (name, playCase) in Cases.Windowed)
            if (args.Contains(name)) Scene(report, name, playCase);
    }

    static void Scene(BenchReport report, string name, PlayCase playCase)
    {
        using var scene = PlayScene.Open(playCase, windowed: true, BenchWindow.Options(report.Args));
        var profile = BenchProfile.Attach(scene.World);
        var figures = new BenchWindow.Figures(scene.Window!.Renderer);
        bool timing = false;
        var s = FrameSampler.Run(() =>
        {
            scene.Frame();
            if (timing) figures.AfterFrame();
        }, Warmup, 600, maxSeconds: 20, beforeTimed: () =>
        {
            profile.Reset();
            timing = true;
        });
        string p = $"render.{name}";
        report.Add($"{p}.frame_median", s.Median, "ms");
        report.Add($"{p}.frame_p95", s.Percentile(0.95), "ms");
        report.Add($"{p}.frame_max", s.Max, "ms");
        report.Add($"{p}.frames", s.Frames, "frames");
        figures.Report(report, p, scene.Window!);
        report.Add($"{p}.alloc", s.BytesPerFrame, "bytes/frame");
        report.Add($"{p}.alloc_frames", s.AllocatingFrames, "frames");
        profile.Report(report, p);
    }

    static void Meshes(BenchReport report)
    {
        using var host = new WindowHost(new WindowOptions { Title = "Hotzone render bench", VSync = false, Multisampling = Multisampling.Off, Resizable = false });
        var renderers = new List<MeshRenderer>();
        host.LoadScene("render-bench", scene => Build(scene, renderers));
        host.RunFrame(); // uploads meshes and textures

        // the bare loop draws the very same uploaded meshes and pattern textures with raylib's default material
        var meshes = new Raylib_cs.Mesh[renderers.Count];
        var materials = new Raylib_cs.Material[renderers.Count];
        var transforms = new Matrix4x4[renderers.Count];
        var byMaterial = new Dictionary<Material, Raylib_cs.Material>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            meshes[i] = host.Renderer.UploadedMesh(r.Mesh!) ?? throw new InvalidOperationException("mesh failed to upload");
            if (!byMaterial.TryGetValue(r.Material!, out var rm))
            {
                rm = Raylib.LoadMaterialDefault();
                var tex = host.Renderer.PatternTexture(r.Material!);
                if (tex is { } t) rm.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
                rm.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.ToRaylib(tex is null ? r.Material!.Color : Color.White);
                byMaterial[r.Material!] = rm;
            }
            materials[i] = rm;
            transforms[i] = RaylibSpace.ToRaylibLayout(RaylibSpace.ToRaylib(r.Transform.LocalToWorld));
        }
        var cam = Camera.Main!;
        var (position, target, up) = RaylibSpace.CameraFrame(cam.Transform.Position, cam.Transform.Rotation);
        var camera3D = new Camera3D(position, target, up, cam.FieldOfView, CameraProjection.Perspective);
        var sky = RaylibSpace.ToRaylib(Renderer.SkyColor(host.Renderer.ActiveLighting, cam));

        void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Rlgl.SetClipPlanes(cam.NearPlane, cam.FarPlane);
            Raylib.BeginMode3D(camera3D);
            for (int i = 0; i < meshes.Length; i++) Raylib.DrawMesh(meshes[i], materials[i], transforms[i]);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        void Ours() => host.RunFrame();

        var ours = new List<double>();
        var bare = new List<double>();
        double oursTime = 0, bareTime = 0;
        for (int round = 0; round < Rounds; round++)
        {
            oursTime += Sample(Ours, ours);
            bareTime += Sample(Bare, bare);
        }
        int drawCalls = host.Renderer.DrawCalls;
        foreach (var m in byMaterial.Values) Raylib.MemFree(m.Maps); // shader and textures are shared, not ours to unload

        double oursFps = ours.Count / oursTime, bareFps = bare.Count / bareTime;
        report.Add("render.objects", renderers.Count, "meshes");
        report.Add("render.materials", byMaterial.Count, "materials");
        report.Add("render.draw_calls", drawCalls, "calls");
        report.Add("render.ours.fps", oursFps, "fps");
        report.Add("render.raylib.fps", bareFps, "fps");
        report.Add("render.ours.frame_median", Median(ours), "ms");
        report.Add("render.raylib.frame_median", Median(bare), "ms");
        report.Add("render.ratio", oursFps / bareFps, "x");
        report.Add("render.ratio_median", Median(bare) / Median(ours), "x");
    }

    /// <summary>Warms up, then runs frames for the measuring time; adds each frame's milliseconds and returns the seconds measured.</summary>
    static double Sample(Action frame, List<double> frameMs)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WarmupSeconds) frame();
        var total = Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < MeasureSeconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            frameMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return total.Elapsed.TotalSeconds;
    }

    static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    static void Build(Scene scene, List<MeshRenderer> renderers)
    {
        var cam = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 22f, -18f);
        cam.Transform.Rotation = Mathx.Euler(35f, 0f, 0f);
        cam.AddComponent<Camera>().FarPlane = 300f;
        new GameObject("Sun", scene) { Transform = { Rotation = Mathx.Euler(50f, -30f, 0f) } }.AddComponent<DirectionalLight>();
        new GameObject("Lighting", scene).AddComponent<SceneLighting>();

        Mesh[] shapes =
        [
            Primitives.Box(0.8f, 0.8f, 0.8f), Primitives.Box(0.5f, 1.4f, 0.5f), Primitives.Sphere(0.45f), Primitives.Sphere(0.3f, 8, 6),
            Primitives.Cylinder(0.35f, 1f), Primitives.Capsule(0.3f, 1.2f), Primitives.Ramp(new Vector3(0.8f, 0.5f, 0.8f)),
            Primitives.Combine("post", [new Primitives.Part(Primitives.Box(0.3f, 1f, 0.3f), Matrix4x4.CreateTranslation(0, 0.5f, 0)), new Primitives.Part(Primitives.Sphere(0.3f, 8, 6), Matrix4x4.CreateTranslation(0, 1.1f, 0), Color.Yellow)]),
        ];
        var rng = new Random(7);
        var mats = new Material[MaterialCount];
        for (int i = 0; i < mats.Length; i++)
        {
            var c = new Color(0.2f + 0.8f * rng.NextSingle(), 0.2f + 0.8f * rng.NextSingle(), 0.2f + 0.8f * rng.NextSingle());
            mats[i] = new Material(c) { Name = $"m{i}" };
            if (i % 4 == 0) { mats[i].Pattern = (TexturePattern)(1 + i / 4 % 5); mats[i].PatternColor = c * 0.6f; }
        }
        const int columns = 100;
        for (int i = 0; i < ObjectCount; i++)
        {
            var go = new GameObject($"o{i}", scene);
            go.Transform.Position = new Vector3((i % columns - columns / 2) * 1.1f, 0.5f, (i / columns) * 2.2f);
            go.Transform.Rotation = Mathx.Euler(0f, rng.NextSingle() * 360f, 0f);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = shapes[rng.Next(shapes.Length)];
            mr.Material = mats[rng.Next(mats.Length)];
            renderers.Add(mr);
        }
    }
}
