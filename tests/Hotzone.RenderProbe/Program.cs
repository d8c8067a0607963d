/*
 * Renders one of three code-built scenes in a real window, saves a screenshot and prints the
 * renderer's counters. Main reads the options, creates the host, registers the scenes, loads the
 * chosen one and then counts frames in the callback it gives to Run. The scene classes only fill
 * the Scene they are handed: AvenueScene shows light, pattern and fog, AxesScene shows directions,
 * and PartsScene exercises batching and culling. Each has its own Put helper that makes an object
 * with a mesh and a material.
 */
using System.Globalization;
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;

namespace Hotzone.RenderProbe;

/// <summary>
/// Opens the real window, shows one code scene for a number of frames, writes a screenshot and quits.
/// The window tests run it under Xvfb: <c>Hotzone.RenderProbe --scene NAME --out FILE [--frames N] [--size WxH] [--fullscreen on]
/// [--batching off] [--culling off] [--msaa auto|on|off]</c>. It prints the renderer's figures of the last frame and
/// whether the window multisamples.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 when the screenshot callback has run, 1 when the loop ended without it, and 2 for
    /// an unknown option or a scene that does not load.
    /// </summary>
    public static int Main(string[] args)
    {
        string scene = AvenueScene.Name, output = "screenshot.png";
        int frames = 10, width = 1280, height = 720;
        bool fullscreen = false, batching = true, culling = true;
        var msaa = Multisampling.On;
        // Options are read as name and value pairs, so i moves by two. A last name without a value
        // is not looked at, because the loop needs i + 1 to exist.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                // Only the exact word "on" turns full screen on, while batching and culling stay
                // on unless the value is exactly "off".
                case "--fullscreen": fullscreen = args[i + 1] == "on"; break;
                case "--batching": batching = args[i + 1] != "off"; break;
                case "--culling": culling = args[i + 1] != "off"; break;
                // Case does not matter here, but a name that is not in the enum throws, as does a
                // malformed number in the options below.
                case "--msaa": msaa = Enum.Parse<Multisampling>(args[i + 1], ignoreCase: true); break;
                case "--scene": scene = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size":
                    // "800x600" splits into 800 and 600. The separator is a lower-case x.
                    var parts = args[i + 1].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture); height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        // Size, full screen and multisampling are handed over when the window is created, so all
        // options must be parsed by now.
        using var host = new WindowHost(new WindowOptions { Width = width, Height = height, Title = "Hotzone", Fullscreen = fullscreen, Multisampling = msaa });
        // Registration has to come before LoadNow, which finds a scene by the name given here.
        host.World.Scenes.RegisterCodeScene(AvenueScene.Name, AvenueScene.Build);
        host.World.Scenes.RegisterCodeScene(AxesScene.Name, AxesScene.Build);
        host.World.Scenes.RegisterCodeScene(PartsScene.Name, PartsScene.Build);
        host.Renderer.Batching = batching;
        host.Renderer.Culling = culling;
        if (!host.World.Scenes.LoadNow(scene)) { Console.Error.WriteLine($"no scene {scene}"); return 2; }
        DebugDraw.Enabled = true;

        // Set from inside the screenshot callback and read after the loop, which makes it the
        // proof behind the exit code.
        bool written = false;
        int frame = 0;
        host.Run(() =>
        {
            // With frames at 10, the tenth call asks for the screenshot and returns false, and the
            // eleventh returns true to stop. That extra round gives the request a frame to
            // complete in. With frames at 0 the first call already stops, no screenshot is asked
            // for and the result is 1.
            frame++;
            if (frame == frames) host.Screenshot(output, path => { written = true; Console.WriteLine($"screenshot {path}"); });
            return frame > frames;
        });
        // Read after Run has returned, but before the host is disposed at the end of Main.
        var r = host.Renderer;
        Console.WriteLine($"drawcalls {r.DrawCalls}");
        Console.WriteLine($"culled {r.Culled}");
        Console.WriteLine($"batches {r.BatchesDrawn} parts {r.BatchedParts}");
        Console.WriteLine($"multisampled {(host.Multisampled ? 1 : 0)} software {(host.SoftwareRenderer ? 1 : 0)}");
        return written ? 0 : 1;
    }
}

/// <summary>
/// Lit, patterned boxes along an avenue running from the camera into the fog, on a checkered ground under the
/// scene's default sky, with a debug cross in front.
/// </summary>
public static class AvenueScene
{
    public const string Name = "avenue";

    /// <summary>
    /// Places camera, sun, fog, ground and two rows of blocks with fixed numbers, so each run
    /// builds the same picture.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 4.5f, -13f);
        cam.Transform.Rotation = Mathx.Euler(14f, 0f, 0f);
        cam.AddComponent<Camera>().FarPlane = 300f;
        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = Mathx.Euler(50f, -35f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 1.05f;
        var env = new GameObject("Lighting", scene).AddComponent<SceneLighting>();
        env.FogStart = 25f;
        // The last pair of blocks stands at z = 110 and the camera at z = -13, so the avenue runs
        // on past the fog's end distance.
        env.FogEnd = 110f;

        var ground = new Material(new Color(0.36f, 0.55f, 0.30f)) { Pattern = TexturePattern.Checker, PatternColor = new Color(0.30f, 0.48f, 0.26f), PatternScale = 0.25f };
        Put(scene, "Ground", Primitives.Plane(400f, 400f), ground, Vector3.Zero);
        Color[] colours = [new(0.70f, 0.34f, 0.26f), new(0.95f, 0.80f, 0.20f), new(0.30f, 0.45f, 0.80f), new(0.85f, 0.85f, 0.88f)];
        for (int i = 0; i < 12; i++)
            for (int side = -1; side <= 1; side += 2)
            {
                // Adding 2 keeps the index from going negative: i = 0 with side = -1 gives 1, and
                // side = 1 gives 3. The two sides of a row are always two places apart in a list
                // of four, so they never share a colour.
                var m = new Material(colours[(i + side + 2) % colours.Length]) { Pattern = i % 2 == 0 ? TexturePattern.Bricks : TexturePattern.Noise, PatternScale = 0.5f };
                // Rows are 10 apart from z = 0 to 110, at x = -7 and 7. The height cycles through
                // 4, 5 and 6 while the position stays at y = 2.
                Put(scene, $"Block {i} {side}", Primitives.Box(3f, 4f + i % 3, 3f), m, new Vector3(side * 7f, 2f, i * 10f));
            }
        new GameObject("Cross", scene).AddComponent<DebugCross>();
    }

    static void Put(Scene scene, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = at;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
    }

    /// <summary>
    /// The cross is issued again on every update instead of being kept as a scene object. Main
    /// turns DebugDraw on before the loop starts.
    /// </summary>
    sealed class DebugCross : Component
    {
        protected override void OnUpdate() => DebugDraw.Cross(new Vector3(0f, 2f, 4f), 2f, Color.White);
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

    /// <summary>
    /// The camera keeps its default transform, and the objects sit around the point 10 units ahead
    /// of it, so a mirrored or swapped axis shows as a colour on the wrong side.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var env = new GameObject("Lighting", scene).AddComponent<SceneLighting>();
        env.Sky = Sky;
        env.Ambient = new Color(0.15f, 0.15f, 0.15f);
        // Fog would blend into the flat colours, so it is off, and the weak grey ambient leaves a
        // clear difference between the ball's lit and dark halves.
        env.Fog = false;
        var sun = new GameObject("Sun", scene);
        // A yaw of angle a turns +z into (sin a, 0, cos a), so minus a quarter turn gives (-1, 0,
        // 0).
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2f, 0f, 0f); // forward = -x
        sun.AddComponent<DirectionalLight>().Intensity = 1f;

        Put(scene, "Right", Primitives.Box(1.5f, 1.5f, 1.5f), new Color(0.9f, 0.1f, 0.1f), new Vector3(4f, 0f, 10f), unlit: true);
        Put(scene, "Left", Primitives.Box(1.5f, 1.5f, 1.5f), new Color(0.1f, 0.1f, 0.9f), new Vector3(-4f, 0f, 10f), unlit: true);
        Put(scene, "Up", Primitives.Box(1.5f, 1.5f, 1.5f), new Color(0.1f, 0.9f, 0.1f), new Vector3(0f, 3.5f, 10f), unlit: true);
        Put(scene, "Ball", Primitives.Sphere(1.5f, 24, 16), Color.White, new Vector3(0f, 0f, 10f), unlit: false);
    }

    /// <summary>
    /// The boxes pass unlit as true so that their colours do not depend on the sun. Only the ball
    /// is shaded.
    /// </summary>
    static void Put(Scene scene, string name, Mesh mesh, Color color, Vector3 at, bool unlit)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = at;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = new Material(color) { Unlit = unlit };
    }
}

/// <summary>
/// Figures built of parts, each under a <see cref="RenderBatch"/>: parts turned, scaled out of shape, tinted,
/// glowing, unlit, with vertex colours, one hidden by its renderer and one by its object, one patterned and one
/// see-through (those two cannot be merged), in three copies placed, turned and scaled differently; more figures
/// and boxes behind the camera and far to the sides, out of view.
/// </summary>
public static class PartsScene
{
    public const string Name = "parts";

    /// <summary>
    /// Ends up with seven figures: the first one at the origin, three varied copies in view and
    /// three out of view.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 1.6f, -7f);
        cam.Transform.Rotation = Mathx.Euler(8f, 0f, 0f);
        cam.AddComponent<Camera>();
        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = Mathx.Euler(45f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();
        new GameObject("Lighting", scene).AddComponent<SceneLighting>();
        var ground = new Material(new Color(0.4f, 0.5f, 0.35f)) { Pattern = TexturePattern.Checker, PatternColor = new Color(0.35f, 0.45f, 0.3f) };
        Put(new GameObject("Ground", scene).Transform, "Plane", Primitives.Plane(60f, 60f), ground, Vector3.Zero);

        // This figure is both the source of the copies and a visible object itself. It must be
        // complete before the first Instantiate.
        var figure = Figure(scene);
        // Position, yaw in degrees and uniform scale of each copy.
        var copies = new[] { (new Vector3(-2.6f, 0f, 1f), 30f, 1f), (new Vector3(2.4f, 0f, 2f), -50f, 1.4f), (new Vector3(0.3f, 0f, 4f), 180f, 0.8f) };
        foreach (var (at, yaw, size) in copies)
        {
            var copy = EngineObject.Instantiate(figure, at, Mathx.Euler(0f, yaw, 0f));
            copy.Transform.LocalScale = Vector3.One * size;
        }
        // out of view: behind the camera and far to both sides
        foreach (var at in new[] { new Vector3(0f, 0f, -20f), new Vector3(-40f, 0f, 0f), new Vector3(40f, 0f, 0f) })
        {
            EngineObject.Instantiate(figure, at, Quaternion.Identity);
            Put(new GameObject("Crate", scene).Transform, "Box", Primitives.Box(1f, 1f, 1f), new Material(Color.Yellow), at + new Vector3(2f, 0.5f, 0f));
        }
    }

    /// <summary>
    /// Builds a tree of parts below one root that carries the RenderBatch. Head, eye, lamp, arm and
    /// badge hang under the body, and the hand under the arm, so their positions are relative to
    /// those parents.
    /// </summary>
    static GameObject Figure(Scene scene)
    {
        var root = new GameObject("Figure", scene);
        root.Transform.Position = new Vector3(0f, 0f, 0f);
        root.AddComponent<RenderBatch>();
        var red = new Material(new Color(0.8f, 0.2f, 0.15f));
        var skin = new Material(new Color(0.9f, 0.75f, 0.6f));
        var glow = new Material(new Color(1f, 0.9f, 0.3f)) { Emission = 0.9f };
        var body = Put(root.Transform, "Body", Primitives.Box(0.6f, 0.9f, 0.35f), red, new Vector3(0f, 1.1f, 0f));
        Put(body, "Head", Primitives.Sphere(0.22f, 10, 8), skin, new Vector3(0f, 0.65f, 0f));
        Put(body, "Eye", Primitives.Sphere(0.05f, 6, 4), glow, new Vector3(0.08f, 0.7f, 0.2f));
        Put(body, "Lamp", Primitives.Box(0.12f, 0.12f, 0.12f), new Material(new Color(0.3f, 1f, 0.9f)) { Unlit = true }, new Vector3(-0.2f, 0.45f, 0.2f));
        // Turned and unevenly scaled, and the hand below inherits both: its offset of -0.35
        // becomes -0.49 along the arm's stretched axis.
        var arm = Put(body, "Arm", Primitives.Box(0.15f, 0.6f, 0.15f), skin, new Vector3(0.42f, 0.05f, 0.1f), Mathx.Euler(-50f, 0f, 20f), new Vector3(1f, 1.4f, 0.7f));
        var hand = Put(arm, "Hand", Primitives.Box(0.12f, 0.12f, 0.12f), red, new Vector3(0f, -0.35f, 0f));
        // The hand shares the red material with the body, so the tint goes on its renderer and
        // leaves the body's colour alone.
        hand.GetComponent<MeshRenderer>()!.Tint = new Color(0.3f, 0.4f, 1f);
        // The two pieces become one mesh with a colour for each piece, so a single white material
        // serves both.
        var post = Primitives.Combine("post", [new Primitives.Part(Primitives.Box(0.1f, 0.5f, 0.1f), Matrix4x4.CreateTranslation(0, 0.25f, 0), new Color(0.2f, 0.9f, 0.3f)),
            new Primitives.Part(Primitives.Sphere(0.1f, 8, 6), Matrix4x4.CreateTranslation(0, 0.55f, 0), new Color(0.9f, 0.2f, 0.9f))]);
        Put(root.Transform, "Staff", post, new Material(Color.White), new Vector3(-0.5f, 0.6f, 0f));
        // Hidden through the renderer while the object stays active; the next part is hidden by
        // deactivating its object. Both boxes are wider than the figure, so either would be plain
        // to see if it were drawn.
        Put(root.Transform, "Hidden", Primitives.Box(2f, 2f, 2f), red, new Vector3(0f, 1f, 0f)).GetComponent<MeshRenderer>()!.Enabled = false;
        Put(root.Transform, "Away", Primitives.Box(2f, 0.1f, 2f), red, new Vector3(0f, 2f, 0f)).GameObject.SetActive(false);
        Put(body, "Badge", Primitives.Box(0.3f, 0.3f, 0.05f), new Material(Color.White) { Pattern = TexturePattern.Stripes, PatternColor = Color.Blue, PatternScale = 8f }, new Vector3(0f, 0.1f, -0.2f));
        // The fourth colour component, 0.45, is what makes this one see-through.
        Put(root.Transform, "Ghost", Primitives.Sphere(0.35f), new Material(new Color(0.6f, 0.8f, 1f, 0.45f)), new Vector3(0.6f, 0.35f, -0.4f));
        Put(root.Transform, "Legs", Primitives.Box(0.5f, 0.7f, 0.3f), new Material(new Color(0.2f, 0.25f, 0.45f)), new Vector3(0f, 0.35f, 0f));
        return root;
    }

    /// <summary>
    /// Returns the new transform so that a call can hang further parts below it or reach its
    /// renderer. A null rotation or scale leaves the object's own value untouched.
    /// </summary>
    static Transform Put(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = new GameObject(name, null);
        // Parenting comes before the local values, which are then relative to the parent: the head
        // at 0.65 under the body at 1.1 sits 1.75 above the root.
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        if (scale is { } s) go.Transform.LocalScale = s;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        return go.Transform;
    }
}

