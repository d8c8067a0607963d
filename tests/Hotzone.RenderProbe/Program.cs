using System.Globalization;
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;

namespace Hotzone.RenderProbe;

/// <summary>
/// Opens the real window, shows one code scene for a number of frames, writes a screenshot and quits.
/// The window tests run it under Xvfb: <c>Hotzone.RenderProbe --scene NAME --out FILE [--frames N] [--size WxH] [--fullscreen on]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string scene = RenderDemo.SceneName, output = "screenshot.png";
        int frames = 10, width = 1280, height = 720;
        bool fullscreen = false;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--fullscreen": fullscreen = args[i + 1] == "on"; break;
                case "--scene": scene = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size":
                    var parts = args[i + 1].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture); height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        using var host = new WindowHost(new WindowOptions { Width = width, Height = height, Title = "Hotzone", Fullscreen = fullscreen });
        RenderDemo.Register(host.World.Scenes);
        host.World.Scenes.RegisterCodeScene(AxesScene.Name, AxesScene.Build);
        if (!host.World.Scenes.LoadNow(scene)) { Console.Error.WriteLine($"no scene {scene}"); return 2; }
        DebugDraw.Enabled = true;

        bool written = false;
        int frame = 0;
        host.Run(() =>
        {
            frame++;
            if (frame == frames) host.Screenshot(output, path => { written = true; Console.WriteLine($"screenshot {path}"); });
            return frame > frames;
        });
        Console.WriteLine($"drawcalls {host.Renderer.DrawCalls}");
        return written ? 0 : 1;
    }
}

/// <summary>
/// A camera at the origin looking along +z: a red box at +x, a blue box at -x, a green box above, and a white
/// sphere straight ahead lit from the +x side (the light shines along -x), on a plain sky.
/// </summary>
public static class AxesScene
{
    public const string Name = "axes";
    public static readonly Color Sky = new(0.50f, 0.25f, 0.60f);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var env = new GameObject("Lighting", scene).AddComponent<SceneLighting>();
        env.Sky = Sky;
        env.Ambient = new Color(0.15f, 0.15f, 0.15f);
        env.Fog = false;
        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2f, 0f, 0f); // forward = -x
        sun.AddComponent<DirectionalLight>().Intensity = 1f;

        Put(scene, "Right", Primitives.Box(1.5f, 1.5f, 1.5f), new Color(0.9f, 0.1f, 0.1f), new Vector3(4f, 0f, 10f), unlit: true);
        Put(scene, "Left", Primitives.Box(1.5f, 1.5f, 1.5f), new Color(0.1f, 0.1f, 0.9f), new Vector3(-4f, 0f, 10f), unlit: true);
        Put(scene, "Up", Primitives.Box(1.5f, 1.5f, 1.5f), new Color(0.1f, 0.9f, 0.1f), new Vector3(0f, 3.5f, 10f), unlit: true);
        Put(scene, "Ball", Primitives.Sphere(1.5f, 24, 16), Color.White, new Vector3(0f, 0f, 10f), unlit: false);
    }

    static void Put(Scene scene, string name, Mesh mesh, Color color, Vector3 at, bool unlit)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = at;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = new Material(color) { Unlit = unlit };
    }
}
