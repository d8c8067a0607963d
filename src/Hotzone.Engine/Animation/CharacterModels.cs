/*
 * Turns a character kind or style into a finished tree of game objects for an animator to drive.
 * The Build overloads settle the kind and its controller, then BuildHumanoid or BuildBlob creates
 * an unparented root, hangs joints and mesh parts on it, adds the animator and attaches the root
 * to the parent last. Joint names are a contract with the animation clips, which address joints by
 * path from the root. Meshes and materials come from static caches shared by the models and
 * guarded by one lock.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Animation;

/// <summary>
/// These names are also the strings content may use, since TryParseKind matches against them. A new
/// humanoid kind needs an arm in StyleOf as well, because Build relies on a non-null style for
/// everything but Virus.
/// </summary>
public enum CharacterKind { Zombie, FriendlySoldier, HostileSoldier, PlayerRanger, PlayerScout, PlayerHeavy, Virus }

/// <summary>
/// Builds low-poly character models: a tree of joints (<see cref="HumanoidJoints"/>, <see cref="BlobJoints"/>) under a
/// model root that carries an <see cref="Animator"/>, each body part a <see cref="MeshRenderer"/> child of its joint.
/// The tree is built dormant and then attached to the parent: under a live object it comes alive at once, under a
/// dormant one (a template, a scene being built) it waits with it; with no parent it stays a dormant object outside
/// every scene. The model's origin is between the feet, facing +z. Meshes and materials are shared between models.
/// </summary>
public static class CharacterModels
{
    /// <summary>
    /// Keyed by shape and rounded dimensions (see Cached). Entries are not removed, so a mesh lives
    /// on after the models that used it.
    /// </summary>
    static readonly Dictionary<string, Mesh> meshes = new();
    /// <summary>
    /// Keyed by the exact colour and emission, so a change to one of these materials shows on every
    /// model that uses that pair.
    /// </summary>
    static readonly Dictionary<(Color, float), Material> materials = new();
    /// <summary>
    /// Holds controller paths rather than kinds: the two soldier kinds share a file, so if it fails
    /// for both, only the first is logged.
    /// </summary>
    static readonly HashSet<string> failedControllers = new();
    /// <summary>
    /// Guards the two caches and the set of failed paths.
    /// </summary>
    static readonly object gate = new();

    /// <summary>
    /// Gives null for Virus, which has no humanoid body, and for values outside the enum.
    /// </summary>
    public static HumanoidStyle? StyleOf(CharacterKind kind) => kind switch
    {
        CharacterKind.Zombie => HumanoidStyle.Zombie,
        CharacterKind.FriendlySoldier => HumanoidStyle.FriendlySoldier,
        CharacterKind.HostileSoldier => HumanoidStyle.HostileSoldier,
        CharacterKind.PlayerRanger => HumanoidStyle.PlayerRanger,
        CharacterKind.PlayerScout => HumanoidStyle.PlayerScout,
        CharacterKind.PlayerHeavy => HumanoidStyle.PlayerHeavy,
        _ => null,
    };

    /// <summary>The controller description a kind plays, relative to the world's content folder.</summary>
    public static string ControllerPath(CharacterKind kind) => kind switch
    {
        CharacterKind.Zombie => "animators/zombie.controller.json",
        CharacterKind.FriendlySoldier or CharacterKind.HostileSoldier => "animators/npc.controller.json",
        CharacterKind.Virus => "animators/blob.controller.json",
        _ => "animators/player.controller.json",
    };

    /// <summary>Parses a kind name, case-insensitively ("zombie", "FriendlySoldier", "virus", ...).</summary>
    public static bool TryParseKind(string name, out CharacterKind kind) =>
        Enum.TryParse(name.Replace("_", "").Replace("-", ""), ignoreCase: true, out kind) && Enum.IsDefined(kind);

    /// <summary>
    /// Builds the model of a kind under <paramref name="parent"/>, with the given controller or else the kind's
    /// controller file (see <see cref="ControllerPath"/>); a controller file that fails to load is logged (once per file)
    /// and the model is built with an animator without controller.
    /// </summary>
    public static GameObject Build(CharacterKind kind, Transform? parent, AnimatorController? controller = null, string name = "Model")
    {
        // A controller passed in wins, and then no file is read.
        controller ??= LoadController(kind);
        // Virus has to branch off before StyleOf, whose null for it would break BuildHumanoid. The
        // other declared kinds each have a style.
        return kind == CharacterKind.Virus
            ? BuildBlob(BlobStyle.Virus, parent, controller, name)
            : BuildHumanoid(StyleOf(kind)!, parent, controller, name);
    }

    /// <summary>By kind name, for content that names models; an unknown name is logged and gives null.</summary>
    public static GameObject? Build(string kind, Transform? parent, string name = "Model")
    {
        // Underscores and hyphens are dropped before matching, so "player_ranger" and
        // "Player-Ranger" both give PlayerRanger. A number in the enum's range parses too: "6"
        // gives Virus, while "42" is rejected by the IsDefined check. The null controller makes
        // the other overload load the kind's own file.
        if (TryParseKind(kind, out var k)) return Build(k, parent, null, name);
        Log.Write($"Unknown character model \"{kind}\" (known: {string.Join(", ", Enum.GetNames<CharacterKind>())}).");
        return null;
    }

    /// <summary>
    /// Returns null on failure instead of throwing, so the model still appears, only without
    /// animation. Failures are remembered for logging alone: the next build tries the file again.
    /// </summary>
    static AnimatorController? LoadController(CharacterKind kind)
    {
        // The content folder belongs to the current world, so without a world there is nowhere to
        // load from.
        var folder = World.CurrentOrNull is { } world ? Scenes.ContentFolder.Of(world) : null;
        // This text survives only when the folder is null, because the && below then skips
        // TryLoad. Otherwise TryLoad overwrites it.
        string? error = "no content folder to load it from";
        if (folder is not null && AnimatorControllers.TryLoad(folder.Resolve(ControllerPath(kind)), out var c, out error)) return c;
        bool first;
        // Add returns true only the first time a path goes in, which picks the one thread that
        // logs. The logging itself happens outside the lock.
        lock (gate) first = failedControllers.Add(ControllerPath(kind));
        if (first) Log.Write($"Character model {kind}: {error}");
        return null;
    }

    // ---- humanoid ----

    public static GameObject BuildHumanoid(HumanoidStyle style, Transform? parent, AnimatorController? controller, string name = "Model")
    {
        var root = new GameObject(name, null);
        // Bulk widens and deepens the torso and limbs but leaves lengths alone, so the joints stay
        // at the same heights for every build.
        float b = style.Bulk;
        var skin = Mat(style.Skin);
        var shirt = Mat(style.Shirt);
        var pants = Mat(style.Pants);
        var shoes = Mat(style.Shoes);
        var torn = Mat(style.Shirt * 0.75f);

        // The hips' own position is scaled by hand because their scale affects only what hangs
        // below them. All further offsets are written for Height 1 and grow through that scale,
        // which keeps the soles on the ground at any height.
        var hips = Joint("Hips", root.Transform, new Vector3(0, 0.95f * style.Height, 0));
        hips.LocalScale = Vector3.One * style.Height;
        Part(hips, "Pelvis", Box(0.34f * b, 0.16f, 0.2f * b), pants, new Vector3(0, -0.02f, 0));

        // The hunch is spread over the joints: 0.6 here and 0.4 at the chest make the full angle,
        // the neck adds 0.8 and the head takes 0.9 back. With Hunch 20 the chest leans 20 degrees,
        // the neck 36 and the head 18, so the face still looks roughly ahead.
        var spine = Joint("Spine", hips, new Vector3(0, 0.08f, 0), Mathx.Euler(style.Hunch * 0.6f, 0, 0));
        Part(spine, "Belly", Box(0.3f * b, 0.22f, 0.18f * b), shirt, new Vector3(0, 0.1f, 0));

        var chest = Joint("Chest", spine, new Vector3(0, 0.2f, 0), Mathx.Euler(style.Hunch * 0.4f, 0, 0));
        Part(chest, "Torso", Box(0.4f * b, 0.3f, 0.22f * b), shirt, new Vector3(0, 0.15f, 0));
        // Slightly wider and deeper than the torso box, so it encloses it instead of sharing its
        // faces.
        if (style.Vest) Part(chest, "Vest", Box(0.43f * b, 0.24f, 0.26f * b), Mat(style.VestColor), new Vector3(0, 0.13f, 0));
        if (style.Backpack)
        {
            var pack = Mat(style.BackpackColor);
            // The torso's back face is at -0.11 * b. The pack is 0.15 deep, so setting its centre
            // another 0.08 back leaves its front 0.005 clear of the torso at any bulk.
            Part(chest, "Backpack", Box(0.3f * b, 0.36f, 0.15f), pack, new Vector3(0, 0.13f, -0.11f * b - 0.08f));
            // The 90 degree roll lays the cylinder across the back, along the top edge of the
            // pack.
            Part(chest, "Bedroll", Cylinder(0.06f, 0.34f * b), Mat(style.BackpackColor * 0.7f), new Vector3(0, 0.34f, -0.11f * b - 0.08f), Mathx.Euler(0, 0, 90));
        }
        if (style.Torn)
        {
            // The torso ends at the chest joint's own height, so negative y values make the rags
            // hang below the shirt's hem.
            Part(chest, "RagFront", Box(0.12f, 0.14f, 0.02f), torn, new Vector3(0.08f, -0.12f, 0.1f * b), Mathx.Euler(0, 0, 14));
            Part(chest, "RagBack", Box(0.16f, 0.12f, 0.02f), torn, new Vector3(-0.1f, -0.1f, -0.1f * b), Mathx.Euler(0, 0, -20));
            Part(chest, "Wound", Box(0.1f, 0.06f, 0.02f), Mat(new Color(0.45f, 0.1f, 0.08f)), new Vector3(-0.08f, 0.2f, 0.115f * b), Mathx.Euler(0, 0, 25));
        }

        var neck = Joint("Neck", chest, new Vector3(0, 0.3f, 0), Mathx.Euler(style.Hunch * 0.8f, 0, 0));
        Part(neck, "NeckMesh", Cylinder(0.05f, 0.1f), skin, new Vector3(0, 0.04f, 0));

        // The negative share of the hunch lifts the face again (see the spine).
        var head = Joint("Head", neck, new Vector3(0, 0.08f, 0), Mathx.Euler(-style.Hunch * 0.9f, 0, 0));
        BuildHead(head, style, skin);

        // Side is -1 for left, at negative x, and 1 for right. Multiplying x offsets and rolls by
        // it mirrors the limb.
        for (int side = -1; side <= 1; side += 2)
        {
            // The prefix and suffix must spell the names in HumanoidJoints. A joint renamed here
            // would no longer be found under the path the clips use.
            string s = side < 0 ? "Left" : "Right";
            var upper = Joint(s + "UpperArm", chest, new Vector3(side * (0.2f * b + 0.055f), 0.27f, 0), Mathx.Euler(0, 0, side * 6f));
            // Torn clothing is deliberately uneven: the right upper arm is bare here, and the left
            // shin below.
            bool bareUpper = style.Torn && side > 0;
            Part(upper, s + "UpperArmMesh", Box(0.1f * b, 0.3f, 0.1f * b), bareUpper ? skin : shirt, new Vector3(0, -0.14f, 0));
            var lower = Joint(s + "LowerArm", upper, new Vector3(0, -0.29f, 0));
            Part(lower, s + "LowerArmMesh", Box(0.09f * b, 0.27f, 0.09f * b), style.BareForearms ? skin : shirt, new Vector3(0, -0.13f, 0));
            var hand = Joint(s + "Hand", lower, new Vector3(0, -0.27f, 0));
            Part(hand, s + "HandMesh", Box(0.08f, 0.1f, 0.065f), skin, new Vector3(0, -0.05f, 0));
            // Right hand only, which is where the aim and shoot clips hold it.
            if (style.Rifle && side > 0) BuildRifle(hand);

            // Legs hang from the hips and not from the spine, so leaning or twisting the torso
            // leaves them in place.
            var thigh = Joint(s + "UpperLeg", hips, new Vector3(side * 0.095f * b, -0.02f, 0));
            Part(thigh, s + "UpperLegMesh", Box(0.14f * b, 0.45f, 0.14f * b), pants, new Vector3(0, -0.22f, 0));
            var shin = Joint(s + "LowerLeg", thigh, new Vector3(0, -0.45f, 0));
            bool bareShin = style.Torn && side < 0;
            Part(shin, s + "LowerLegMesh", Box(0.12f * b, 0.42f, 0.12f * b), bareShin ? skin : pants, new Vector3(0, -0.21f, 0));
            // At Height 1 the ankle is at 0.95 - 0.02 - 0.45 - 0.43 = 0.05. The foot box is
            // centred 0.015 lower and is 0.07 high, so its sole lands at exactly 0. Changing a leg
            // length means changing the hip height too.
            var foot = Joint(s + "Foot", shin, new Vector3(0, -0.43f, 0));
            Part(foot, s + "FootMesh", Box(0.12f * b, 0.07f, 0.25f), shoes, new Vector3(0, -0.015f, 0.05f));
        }

        // The animator and its controller go on before the root is attached, because attaching to
        // a live parent wakes the tree at once and it must be complete by then.
        Finish(root, controller);
        root.Transform.SetParent(parent, false);
        return root;
    }

    /// <summary>
    /// Offsets are from the head joint at the base of the skull, with the face towards +z. The head
    /// box's front is at z = 0.13, so nose and eyes centred at or beyond that stick out of it.
    /// </summary>
    static void BuildHead(Transform head, HumanoidStyle style, Material skin)
    {
        Part(head, "HeadMesh", Box(0.22f, 0.25f, 0.24f), skin, new Vector3(0, 0.13f, 0.01f));
        Part(head, "Nose", Box(0.04f, 0.06f, 0.04f), Mat(style.Skin * 0.9f), new Vector3(0, 0.11f, 0.14f));
        // Glowing and plain eyes of the same colour are separate materials, as emission is part of
        // the cache key.
        var eyes = Mat(style.Eyes, style.GlowingEyes ? 0.9f : 0f);
        Part(head, "LeftEye", Box(0.045f, 0.03f, 0.02f), eyes, new Vector3(-0.05f, 0.16f, 0.13f));
        Part(head, "RightEye", Box(0.045f, 0.03f, 0.02f), eyes, new Vector3(0.05f, 0.16f, 0.13f));
        var gear = Mat(style.GearColor);
        switch (style.Gear)
        {
            case HeadGear.Helmet:
                // The sphere is squashed to 0.7 of its height and stretched a little front to
                // back, so it sits over the head as a shell.
                Part(head, "Helmet", Sphere(0.16f), gear, new Vector3(0, 0.22f, 0f), null, new Vector3(1.0f, 0.7f, 1.08f));
                Part(head, "HelmetRim", Box(0.3f, 0.025f, 0.32f), gear, new Vector3(0, 0.205f, 0f));
                break;
            case HeadGear.Cap:
                Part(head, "Cap", Box(0.235f, 0.07f, 0.255f), gear, new Vector3(0, 0.27f, 0.01f));
                Part(head, "Visor", Box(0.2f, 0.02f, 0.12f), gear, new Vector3(0, 0.245f, 0.18f));
                break;
            case HeadGear.Beanie:
                Part(head, "Beanie", Box(0.24f, 0.12f, 0.26f), gear, new Vector3(0, 0.27f, 0.005f));
                // The mask is a little larger than the head box on each side and covers the face
                // below the nose.
                Part(head, "Mask", Box(0.232f, 0.08f, 0.252f), gear, new Vector3(0, 0.05f, 0.01f));
                break;
            case HeadGear.Bandana:
                Part(head, "Hair", Box(0.232f, 0.06f, 0.25f), Mat(style.Hair), new Vector3(0, 0.27f, 0.005f));
                Part(head, "Bandana", Box(0.236f, 0.045f, 0.254f), gear, new Vector3(0, 0.225f, 0.01f));
                Part(head, "BandanaKnot", Box(0.05f, 0.1f, 0.03f), gear, new Vector3(0.03f, 0.17f, -0.13f), Mathx.Euler(0, 0, 20));
                break;
            // Any gear value without a case above ends up bareheaded, showing the hair.
            default:
                Part(head, "Hair", Box(0.232f, 0.06f, 0.25f), Mat(style.Hair), new Vector3(0, 0.27f, 0.0f));
                if (style.Torn) Part(head, "HairTuft", Box(0.08f, 0.05f, 0.1f), Mat(style.Hair), new Vector3(-0.05f, 0.31f, -0.04f), Mathx.Euler(15, 0, 20));
                break;
        }
    }

    /// <summary>A rifle gripped in the hand, pointing along the hand's -y (forward when the arm is raised to aim).</summary>
    static void BuildRifle(Transform hand)
    {
        var metal = Mat(new Color(0.16f, 0.16f, 0.17f));
        var wood = Mat(new Color(0.35f, 0.24f, 0.15f));
        // Body, barrel and stock overlap slightly along y: the body ends at -0.43 and the barrel
        // starts at -0.415, so no gap shows between them.
        Part(hand, "RifleBody", Box(0.05f, 0.5f, 0.08f), metal, new Vector3(0, -0.18f, 0.03f));
        Part(hand, "RifleBarrel", Box(0.025f, 0.25f, 0.025f), metal, new Vector3(0, -0.54f, 0.04f));
        Part(hand, "RifleStock", Box(0.045f, 0.16f, 0.1f), wood, new Vector3(0, 0.1f, 0.0f));
        Part(hand, "RifleMag", Box(0.04f, 0.05f, 0.12f), metal, new Vector3(0, -0.14f, -0.05f));
    }

    // ---- blob ----

    public static GameObject BuildBlob(BlobStyle style, Transform? parent, AnimatorController? controller, string name = "Model")
    {
        var root = new GameObject(name, null);
        float k = style.Size;
        // As with the humanoid hips, the joint's height is scaled by hand and everything below it
        // through the joint's scale.
        var body = Joint("Body", root.Transform, new Vector3(0, 0.32f * k, 0));
        body.LocalScale = Vector3.One * k;
        // The stretch is on the mesh part and not on the joint, so the lumps, core and legs under
        // the body keep their own shapes.
        Part(body, "BodyMesh", Sphere(0.3f), Mat(style.Body), Vector3.Zero, null, new Vector3(1.15f, 0.8f, 1.3f));
        Part(body, "Belly", Sphere(0.22f), Mat(style.Body * 0.8f), new Vector3(0, -0.1f, 0), null, new Vector3(1.2f, 0.6f, 1.3f));

        // Both arrays need at least BlobJoints.LumpCount entries, or the loop indexes past their
        // end.
        Vector3[] lumpAt = [new(0.12f, 0.2f, 0.08f), new(-0.14f, 0.18f, -0.02f), new(0.02f, 0.16f, -0.2f), new(-0.04f, 0.22f, 0.16f)];
        float[] lumpSize = [0.12f, 0.14f, 0.11f, 0.09f];
        for (int i = 0; i < BlobJoints.LumpCount; i++)
        {
            var lump = Joint($"Lump{i}", body, lumpAt[i]);
            Part(lump, $"Lump{i}Mesh", Sphere(lumpSize[i]), Mat(i % 2 == 0 ? style.Lumps : style.Lumps * 0.8f), Vector3.Zero);
        }
        var core = Joint("Core", body, new Vector3(0, 0.05f, 0.3f));
        Part(core, "CoreMesh", Sphere(0.08f), Mat(style.Core, 0.8f), Vector3.Zero);
        var eye = Mat(new Color(1f, 0.95f, 0.4f), 0.9f);
        // Coarser than the default sphere, as the eyes are tiny. The segment counts are part of
        // the mesh key, so these don't mix with default spheres.
        Part(body, "LeftEye", Sphere(0.035f, 6, 4), eye, new Vector3(-0.09f, 0.13f, 0.33f));
        Part(body, "RightEye", Sphere(0.035f, 6, 4), eye, new Vector3(0.09f, 0.13f, 0.33f));

        var legMat = Mat(style.Legs);
        for (int i = 0; i < BlobJoints.LegCount; i++)
        {
            // Legs stand 60 degrees apart, starting 30 degrees off the front so that none points
            // straight ahead.
            float yaw = 30f + 60f * i;
            float rad = yaw * Mathx.Deg2Rad;
            // Sine for x and cosine for z match a yaw measured from +z, so each leg's own +z
            // points away from the body. For i = 1 the yaw is 90, which puts the leg at x = 0.3, z
            // = 0, facing sideways. The 25 degree pitch slopes it down.
            var leg = Joint($"Leg{i}", body, new Vector3(MathF.Sin(rad) * 0.3f, -0.12f, MathF.Cos(rad) * 0.32f), Mathx.Euler(25f, yaw, 0f));
            // The box is 0.24 long and centred at 0.12, so its inner end is at the joint and the
            // leg swings from the body.
            Part(leg, $"Leg{i}Upper", Box(0.05f, 0.05f, 0.24f), legMat, new Vector3(0, 0, 0.12f));
            // The -20 degree pitch undoes most of the leg's 25, leaving the tip nearly upright.
            Part(leg, $"Leg{i}Tip", Box(0.04f, 0.16f, 0.04f), legMat, new Vector3(0, -0.07f, 0.23f), Mathx.Euler(-20f, 0, 0));
        }
        Finish(root, controller);
        root.Transform.SetParent(parent, false);
        return root;
    }

    // ---- parts ----

    static void Finish(GameObject root, AnimatorController? controller)
    {
        // A null controller is allowed and leaves the animator with nothing to play.
        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;
    }

    /// <summary>
    /// Returns the new transform so that the next joint can hang from it. Position and rotation are
    /// set after parenting because they are relative to the parent, and they form the rest pose the
    /// clips build on.
    /// </summary>
    static Transform Joint(string name, Transform parent, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name, null);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        return go.Transform;
    }

    /// <summary>
    /// The mesh gets an object of its own so that it can be offset from the joint. A limb's box
    /// hangs below its pivot this way, and the joint turns it about its upper end.
    /// </summary>
    static void Part(Transform joint, string name, Mesh mesh, Material material, Vector3 offset, Quaternion? rotation = null, Vector3? scale = null)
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

    /// <summary>
    /// The mesh is made inside the lock, so threads asking for the same key get one instance. If
    /// making it throws, nothing is stored and the next call tries again.
    /// </summary>
    static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (gate)
        {
            if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = make();
            return m;
        }
    }

    /// <summary>
    /// Sizes are rounded to three decimals in the key, so 0.3401 and 0.34 share whichever mesh was
    /// built first. The invariant culture keeps the keys the same under any locale.
    /// </summary>
    static Mesh Box(float x, float y, float z) => Cached(FormattableString.Invariant($"box {x:0.###} {y:0.###} {z:0.###}"), () => Primitives.Box(x, y, z));
    static Mesh Sphere(float r, int seg = 8, int rings = 6) => Cached(FormattableString.Invariant($"sphere {r:0.###} {seg} {rings}"), () => Primitives.Sphere(r, seg, rings));
    static Mesh Cylinder(float r, float h) => Cached(FormattableString.Invariant($"cyl {r:0.###} {h:0.###}"), () => Primitives.Cylinder(r, h, 8));

    /// <summary>
    /// Unlike mesh sizes, colours are matched exactly. The material's name rounds them, so two
    /// different materials can carry the same name.
    /// </summary>
    static Material Mat(Color c, float emission = 0f)
    {
        lock (gate)
        {
            if (!materials.TryGetValue((c, emission), out var m))
                materials[(c, emission)] = m = new Material(c) { Name = $"character {c.R:0.##},{c.G:0.##},{c.B:0.##}", Emission = emission };
            return m;
        }
    }
}
