/*
 * Builds a fixed showcase scene from code. Register hands Build to the scene manager as a
 * delegate, so registering creates no objects by itself. Build sets up the camera, sun and fog,
 * then the materials, and puts each mesh into the world through Place. Its last step adds a
 * DebugShapesDemo, which draws outlines every frame at positions that repeat those in Build as
 * literals, so moving the box, sphere, cylinder or ramp means editing both places.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;

namespace Hotzone.Demos;

/// <summary>
/// A code scene showing what the renderer does: every primitive lit by the sun, patterned materials, an emissive
/// lamp, an unlit sign, a see-through pane, a row of towers fading into the fog and debug shapes.
/// A red pillar stands at +x (right of the camera), a blue one at -x.
/// </summary>
public static class RenderDemo
{
    public const string SceneName = "render-demo";

    public static void Register(SceneManager scenes, int buildIndex = -1) => scenes.RegisterCodeScene(SceneName, Build, buildIndex);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        // The row of primitives at z = 2 is 15 units ahead and its centres near y = 1 are 3.5
        // lower, an angle of about 13 degrees, which the 14 degree pitch roughly matches.
        cam.Transform.Position = new Vector3(0f, 4.5f, -13f);
        cam.Transform.Rotation = Mathx.Euler(14f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // The last towers stand at z = 112, 125 units ahead of the camera, so they stay well
        // inside this range and only the fog fades them.
        camera.FarPlane = 300f;

        var sun = new GameObject("Sun", scene);
        // Only the rotation is set, since a directional light shades by direction and not by
        // position.
        sun.Transform.Rotation = Mathx.Euler(50f, -35f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 1.05f;

        var env = new GameObject("Lighting", scene).AddComponent<SceneLighting>();
        // Seen from z = -13, the first towers (z = 14) are 27 units ahead, just past the fog's
        // start, and the seventh pair (z = 98) is 111 ahead, just past its end.
        env.FogStart = 25f;
        env.FogEnd = 110f;

        var grass = new Material(new Color(0.36f, 0.55f, 0.30f)) { Name = "grass", Pattern = TexturePattern.Checker, PatternColor = new Color(0.30f, 0.48f, 0.26f), PatternScale = 0.25f };
        var bricks = new Material(new Color(0.70f, 0.34f, 0.26f)) { Name = "bricks", Pattern = TexturePattern.Bricks, PatternColor = new Color(0.82f, 0.80f, 0.74f), PatternScale = 0.5f };
        var stripes = new Material(new Color(0.95f, 0.80f, 0.20f)) { Name = "stripes", Pattern = TexturePattern.Stripes, PatternColor = new Color(0.15f, 0.15f, 0.15f), PatternScale = 1f };
        var noise = new Material(new Color(0.55f, 0.55f, 0.58f)) { Name = "stone", Pattern = TexturePattern.Noise, PatternColor = new Color(0.35f, 0.36f, 0.40f), PatternScale = 0.7f };
        var grid = new Material(new Color(0.85f, 0.88f, 0.92f)) { Name = "tiles", Pattern = TexturePattern.Grid, PatternColor = new Color(0.35f, 0.40f, 0.50f), PatternScale = 1f };
        var white = new Material(new Color(0.8f, 0.8f, 0.8f)) { Name = "white" };
        var red = new Material(new Color(0.85f, 0.15f, 0.12f)) { Name = "red" };
        var blue = new Material(new Color(0.15f, 0.30f, 0.85f)) { Name = "blue" };
        var lamp = new Material(new Color(1f, 0.85f, 0.4f)) { Name = "lamp", Emission = 1f };
        var sign = new Material(new Color(0.2f, 0.9f, 0.9f)) { Name = "sign", Unlit = true };
        // The fourth colour component, an alpha of 0.45, is what makes the pane see-through; the
        // other materials give only three.
        var glass = new Material(new Color(0.6f, 0.85f, 1f, 0.45f)) { Name = "glass" };

        Place(scene, "Ground", Primitives.Plane(400f, 400f), grass, Vector3.Zero);

        // the primitives in a row
        Place(scene, "Box", Primitives.Box(2f, 2f, 2f), bricks, new Vector3(-6f, 1f, 2f), Mathx.Euler(0f, 30f, 0f));
        // The y of an object in this row is half its height (radius 1.1 at y 1.1, the 2.6 tall
        // capsule at 1.3), which rests it on the ground; change a size and y must follow.
        Place(scene, "Sphere", Primitives.Sphere(1.1f, 16, 10), white, new Vector3(-2.8f, 1.1f, 2f));
        Place(scene, "Cylinder", Primitives.Cylinder(0.9f, 2.4f, 16), stripes, new Vector3(0f, 1.2f, 2f));
        Place(scene, "Capsule", Primitives.Capsule(0.7f, 2.6f, 14, 4), noise, new Vector3(2.8f, 1.3f, 2f));
        Place(scene, "Ramp", Primitives.Ramp(new Vector3(2.4f, 1.5f, 3f)), grid, new Vector3(6f, 0.75f, 2f), Mathx.Euler(0f, -20f, 0f));

        // a combined mesh with vertex colours: a small tree
        var tree = Primitives.Combine("tree",
        [
            new Primitives.Part(Primitives.Cylinder(0.25f, 1.6f, 8), Matrix4x4.CreateTranslation(0f, 0.8f, 0f), new Color(0.45f, 0.30f, 0.18f)),
            new Primitives.Part(Primitives.Sphere(1.1f, 10, 6), Matrix4x4.CreateScale(1f, 1.3f, 1f) * Matrix4x4.CreateTranslation(0f, 2.4f, 0f), new Color(0.22f, 0.55f, 0.25f)),
        ]);
        // The parts are already lifted inside the mesh, so its origin is at the foot and y stays
        // 0. The crown is scaled before it is moved, which keeps its centre at 2.4: it spans 0.97
        // to 3.83 and overlaps the 1.6 trunk.
        Place(scene, "Tree", tree, white, new Vector3(-4f, 0f, 8f));
        Place(scene, "Tree (2)", tree, white, new Vector3(4.5f, 0f, 9f), Mathx.Euler(0f, 70f, 0f));

        // handedness markers: red at +x, blue at -x
        Place(scene, "Marker +X", Primitives.Box(0.8f, 4f, 0.8f), red, new Vector3(10f, 2f, 6f));
        Place(scene, "Marker -X", Primitives.Box(0.8f, 4f, 0.8f), blue, new Vector3(-10f, 2f, 6f));

        // Hangs 0.45 above the cylinder (top at 2.4, lamp bottom at 2.85). The glow is material
        // only; no light component is added.
        Place(scene, "Lamp", Primitives.Sphere(0.35f, 10, 6), lamp, new Vector3(0f, 3.2f, 2f));
        Place(scene, "Sign", Primitives.Box(3f, 0.8f, 0.1f), sign, new Vector3(0f, 5.5f, 10f));
        // Stands between the camera and the row at z = 2, so there is something to see through it.
        Place(scene, "Pane", Primitives.Box(3f, 2f, 0.1f), glass, new Vector3(1.5f, 1f, -3f));

        // towers marching into the fog
        var tower = Primitives.Box(3f, 8f, 3f);
        // Pairs are 14 units apart, from z = 14 to 14 + 7 * 14 = 112, and all sixteen towers use
        // one mesh.
        for (int i = 0; i < 8; i++)
        {
            Place(scene, $"Tower L{i}", tower, noise, new Vector3(-14f, 4f, 14f + i * 14f));
            Place(scene, $"Tower R{i}", tower, bricks, new Vector3(14f, 4f, 14f + i * 14f));
        }

        new GameObject("Debug Shapes", scene).AddComponent<DebugShapesDemo>();
    }

    static GameObject Place(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = position;
        // Without a rotation the new object keeps the one it was created with.
        if (rotation is { } r) go.Transform.Rotation = r;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        return go;
    }
}

/// <summary>Queues a few debug shapes every frame around the demo's objects.</summary>
public sealed class DebugShapesDemo : Component
{
    protected override void OnUpdate()
    {
        // A radius 0.3 larger than the sphere's keeps the wires clear of its surface.
        DebugDraw.WireSphere(new Vector3(-2.8f, 1.1f, 2f), 1.4f, Color.Yellow);
        DebugDraw.WireBox(new Vector3(-6f, 1f, 2f), new Vector3(2.3f, 2.3f, 2.3f), Mathx.Euler(0f, 30f, 0f), Color.Magenta);
        // Raised slightly, because lines lying exactly in the ground plane would flicker against
        // it.
        DebugDraw.Cross(new Vector3(0f, 0.05f, 2f), 3f, Color.Cyan);
        DebugDraw.Line(new Vector3(-8f, 0.1f, -2f), new Vector3(8f, 0.1f, -2f), Color.White);
        DebugDraw.Ray(new Vector3(6f, 1.5f, 2f), new Vector3(0f, 2f, 0f), Color.Red);
    }
}
