using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Animation;

/// <summary>
/// Builds low-poly humanoid models: the joints of <see cref="HumanoidJoints"/> under a model root that carries an
/// <see cref="Animator"/>, each body part a <see cref="MeshRenderer"/> child of its joint, shaped and coloured by a
/// <see cref="HumanoidStyle"/>. The tree is built dormant and then attached to the parent: under a live object it
/// comes alive at once, under a dormant one (a template, a scene being built) it waits with it; with no parent it
/// stays a dormant object outside every scene. The model's origin is between the feet, facing +z.
/// </summary>
public static class HumanoidModel
{
    /// <summary>
    /// Builds a humanoid of <paramref name="style"/> under <paramref name="parent"/> (see the class), its animator
    /// playing <paramref name="controller"/> (none: an animator without controller).
    /// </summary>
    public static GameObject Build(HumanoidStyle style, Transform? parent, AnimatorController? controller, string name = "Model")
    {
        var root = new GameObject(name, null);
        float b = style.Bulk;
        var skin = ModelParts.Mat(style.Skin);
        var shirt = ModelParts.Mat(style.Shirt);
        var pants = ModelParts.Mat(style.Pants);
        var shoes = ModelParts.Mat(style.Shoes);
        var torn = ModelParts.Mat(style.Shirt * 0.75f);

        var hips = ModelParts.Joint("Hips", root.Transform, new Vector3(0, 0.95f * style.Height, 0));
        hips.LocalScale = Vector3.One * style.Height;
        ModelParts.Part(hips, "Pelvis", ModelParts.Box(0.34f * b, 0.16f, 0.2f * b), pants, new Vector3(0, -0.02f, 0));

        var spine = ModelParts.Joint("Spine", hips, new Vector3(0, 0.08f, 0), Mathx.Euler(style.Hunch * 0.6f, 0, 0));
        ModelParts.Part(spine, "Belly", ModelParts.Box(0.3f * b, 0.22f, 0.18f * b), shirt, new Vector3(0, 0.1f, 0));

        var chest = ModelParts.Joint("Chest", spine, new Vector3(0, 0.2f, 0), Mathx.Euler(style.Hunch * 0.4f, 0, 0));
        ModelParts.Part(chest, "Torso", ModelParts.Box(0.4f * b, 0.3f, 0.22f * b), shirt, new Vector3(0, 0.15f, 0));
        if (style.Vest) ModelParts.Part(chest, "Vest", ModelParts.Box(0.43f * b, 0.24f, 0.26f * b), ModelParts.Mat(style.VestColor), new Vector3(0, 0.13f, 0));
        if (style.Backpack)
        {
            var pack = ModelParts.Mat(style.BackpackColor);
            ModelParts.Part(chest, "Backpack", ModelParts.Box(0.3f * b, 0.36f, 0.15f), pack, new Vector3(0, 0.13f, -0.11f * b - 0.08f));
            ModelParts.Part(chest, "Bedroll", ModelParts.Cylinder(0.06f, 0.34f * b), ModelParts.Mat(style.BackpackColor * 0.7f), new Vector3(0, 0.34f, -0.11f * b - 0.08f), Mathx.Euler(0, 0, 90));
        }
        if (style.Torn)
        {
            ModelParts.Part(chest, "RagFront", ModelParts.Box(0.12f, 0.14f, 0.02f), torn, new Vector3(0.08f, -0.12f, 0.1f * b), Mathx.Euler(0, 0, 14));
            ModelParts.Part(chest, "RagBack", ModelParts.Box(0.16f, 0.12f, 0.02f), torn, new Vector3(-0.1f, -0.1f, -0.1f * b), Mathx.Euler(0, 0, -20));
            ModelParts.Part(chest, "Wound", ModelParts.Box(0.1f, 0.06f, 0.02f), ModelParts.Mat(new Color(0.45f, 0.1f, 0.08f)), new Vector3(-0.08f, 0.2f, 0.115f * b), Mathx.Euler(0, 0, 25));
        }

        var neck = ModelParts.Joint("Neck", chest, new Vector3(0, 0.3f, 0), Mathx.Euler(style.Hunch * 0.8f, 0, 0));
        ModelParts.Part(neck, "NeckMesh", ModelParts.Cylinder(0.05f, 0.1f), skin, new Vector3(0, 0.04f, 0));

        var head = ModelParts.Joint("Head", neck, new Vector3(0, 0.08f, 0), Mathx.Euler(-style.Hunch * 0.9f, 0, 0));
        BuildHead(head, style, skin);

        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "Left" : "Right";
            var upper = ModelParts.Joint(s + "UpperArm", chest, new Vector3(side * (0.2f * b + 0.055f), 0.27f, 0), Mathx.Euler(0, 0, side * 6f));
            bool bareUpper = style.Torn && side > 0;
            ModelParts.Part(upper, s + "UpperArmMesh", ModelParts.Box(0.1f * b, 0.3f, 0.1f * b), bareUpper ? skin : shirt, new Vector3(0, -0.14f, 0));
            var lower = ModelParts.Joint(s + "LowerArm", upper, new Vector3(0, -0.29f, 0));
            ModelParts.Part(lower, s + "LowerArmMesh", ModelParts.Box(0.09f * b, 0.27f, 0.09f * b), style.BareForearms ? skin : shirt, new Vector3(0, -0.13f, 0));
            var hand = ModelParts.Joint(s + "Hand", lower, new Vector3(0, -0.27f, 0));
            ModelParts.Part(hand, s + "HandMesh", ModelParts.Box(0.08f, 0.1f, 0.065f), skin, new Vector3(0, -0.05f, 0));
            if (style.Rifle && side > 0) BuildRifle(hand);

            var thigh = ModelParts.Joint(s + "UpperLeg", hips, new Vector3(side * 0.095f * b, -0.02f, 0));
            ModelParts.Part(thigh, s + "UpperLegMesh", ModelParts.Box(0.14f * b, 0.45f, 0.14f * b), pants, new Vector3(0, -0.22f, 0));
            var shin = ModelParts.Joint(s + "LowerLeg", thigh, new Vector3(0, -0.45f, 0));
            bool bareShin = style.Torn && side < 0;
            ModelParts.Part(shin, s + "LowerLegMesh", ModelParts.Box(0.12f * b, 0.42f, 0.12f * b), bareShin ? skin : pants, new Vector3(0, -0.21f, 0));
            var foot = ModelParts.Joint(s + "Foot", shin, new Vector3(0, -0.43f, 0));
            ModelParts.Part(foot, s + "FootMesh", ModelParts.Box(0.12f * b, 0.07f, 0.25f), shoes, new Vector3(0, -0.015f, 0.05f));
        }

        ModelParts.Finish(root, controller);
        root.Transform.SetParent(parent, false);
        return root;
    }

    static void BuildHead(Transform head, HumanoidStyle style, Material skin)
    {
        ModelParts.Part(head, "HeadMesh", ModelParts.Box(0.22f, 0.25f, 0.24f), skin, new Vector3(0, 0.13f, 0.01f));
        ModelParts.Part(head, "Nose", ModelParts.Box(0.04f, 0.06f, 0.04f), ModelParts.Mat(style.Skin * 0.9f), new Vector3(0, 0.11f, 0.14f));
        var eyes = ModelParts.Mat(style.Eyes, style.GlowingEyes ? 0.9f : 0f);
        ModelParts.Part(head, "LeftEye", ModelParts.Box(0.045f, 0.03f, 0.02f), eyes, new Vector3(-0.05f, 0.16f, 0.13f));
        ModelParts.Part(head, "RightEye", ModelParts.Box(0.045f, 0.03f, 0.02f), eyes, new Vector3(0.05f, 0.16f, 0.13f));
        var gear = ModelParts.Mat(style.GearColor);
        switch (style.Gear)
        {
            case HeadGear.Helmet:
                ModelParts.Part(head, "Helmet", ModelParts.Sphere(0.16f), gear, new Vector3(0, 0.22f, 0f), null, new Vector3(1.0f, 0.7f, 1.08f));
                ModelParts.Part(head, "HelmetRim", ModelParts.Box(0.3f, 0.025f, 0.32f), gear, new Vector3(0, 0.205f, 0f));
                break;
            case HeadGear.Cap:
                ModelParts.Part(head, "Cap", ModelParts.Box(0.235f, 0.07f, 0.255f), gear, new Vector3(0, 0.27f, 0.01f));
                ModelParts.Part(head, "Visor", ModelParts.Box(0.2f, 0.02f, 0.12f), gear, new Vector3(0, 0.245f, 0.18f));
                break;
            case HeadGear.Beanie:
                ModelParts.Part(head, "Beanie", ModelParts.Box(0.24f, 0.12f, 0.26f), gear, new Vector3(0, 0.27f, 0.005f));
                ModelParts.Part(head, "Mask", ModelParts.Box(0.232f, 0.08f, 0.252f), gear, new Vector3(0, 0.05f, 0.01f));
                break;
            case HeadGear.Bandana:
                ModelParts.Part(head, "Hair", ModelParts.Box(0.232f, 0.06f, 0.25f), ModelParts.Mat(style.Hair), new Vector3(0, 0.27f, 0.005f));
                ModelParts.Part(head, "Bandana", ModelParts.Box(0.236f, 0.045f, 0.254f), gear, new Vector3(0, 0.225f, 0.01f));
                ModelParts.Part(head, "BandanaKnot", ModelParts.Box(0.05f, 0.1f, 0.03f), gear, new Vector3(0.03f, 0.17f, -0.13f), Mathx.Euler(0, 0, 20));
                break;
            default:
                ModelParts.Part(head, "Hair", ModelParts.Box(0.232f, 0.06f, 0.25f), ModelParts.Mat(style.Hair), new Vector3(0, 0.27f, 0.0f));
                if (style.Torn) ModelParts.Part(head, "HairTuft", ModelParts.Box(0.08f, 0.05f, 0.1f), ModelParts.Mat(style.Hair), new Vector3(-0.05f, 0.31f, -0.04f), Mathx.Euler(15, 0, 20));
                break;
        }
    }

    /// <summary>A rifle gripped in the hand, pointing along the hand's -y (forward when the arm is raised to aim).</summary>
    static void BuildRifle(Transform hand)
    {
        var metal = ModelParts.Mat(new Color(0.16f, 0.16f, 0.17f));
        var wood = ModelParts.Mat(new Color(0.35f, 0.24f, 0.15f));
        ModelParts.Part(hand, "RifleBody", ModelParts.Box(0.05f, 0.5f, 0.08f), metal, new Vector3(0, -0.18f, 0.03f));
        ModelParts.Part(hand, "RifleBarrel", ModelParts.Box(0.025f, 0.25f, 0.025f), metal, new Vector3(0, -0.54f, 0.04f));
        ModelParts.Part(hand, "RifleStock", ModelParts.Box(0.045f, 0.16f, 0.1f), wood, new Vector3(0, 0.1f, 0.0f));
        ModelParts.Part(hand, "RifleMag", ModelParts.Box(0.04f, 0.05f, 0.12f), metal, new Vector3(0, -0.14f, -0.05f));
    }
}

/// <summary>The pieces models are built of: joints, parts with shared meshes and materials, the animator on the root.</summary>
public static class ModelParts
{
    static readonly Dictionary<string, Mesh> meshes = new();
    static readonly Dictionary<(Color, float), Material> materials = new();
    static readonly object gate = new();

    /// <summary>Puts the animator on the model root, playing <paramref name="controller"/>, and a batch that draws its parts together.</summary>
    public static void Finish(GameObject root, AnimatorController? controller)
    {
        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;
        // every part in one draw call
        root.AddComponent<RenderBatch>();
    }

    /// <summary>A joint: an empty child of <paramref name="parent"/> at a local position and rotation.</summary>
    public static Transform Joint(string name, Transform parent, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name, null);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        return go.Transform;
    }

    /// <summary>A body part: a mesh child of <paramref name="joint"/>, offset, turned and scaled.</summary>
    public static void Part(Transform joint, string name, Mesh mesh, Material material, Vector3 offset, Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = new GameObject(name, null);
        go.Transform.SetParent(joint, false);
        go.Transform.LocalPosition = offset;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        if (scale is { } s) go.Transform.LocalScale = s;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
    }

    static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (gate)
        {
            if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = make();
            return m;
        }
    }

    /// <summary>Shared primitive meshes, one per size.</summary>
    public static Mesh Box(float x, float y, float z) => Cached(FormattableString.Invariant($"box {x:0.###} {y:0.###} {z:0.###}"), () => Primitives.Box(x, y, z));
    public static Mesh Sphere(float r, int seg = 8, int rings = 6) => Cached(FormattableString.Invariant($"sphere {r:0.###} {seg} {rings}"), () => Primitives.Sphere(r, seg, rings));
    public static Mesh Cylinder(float r, float h) => Cached(FormattableString.Invariant($"cyl {r:0.###} {h:0.###}"), () => Primitives.Cylinder(r, h, 8));

    /// <summary>A shared flat material of a colour (and glow).</summary>
    public static Material Mat(Color c, float emission = 0f)
    {
        lock (gate)
        {
            if (!materials.TryGetValue((c, emission), out var m))
                materials[(c, emission)] = m = new Material(c) { Name = $"character {c.R:0.##},{c.G:0.##},{c.B:0.##}", Emission = emission };
            return m;
        }
    }
}
