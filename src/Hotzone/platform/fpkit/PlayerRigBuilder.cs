using System.Numerics;
using Hotzone.Cameras;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;

namespace Hotzone.Platform.FpKit;

/// <summary>A playable character of the rig: its name in the shop and the colours of its body.</summary>
/// <summary>A playable character: its name, colours for a primitive body, and the animated model kind that replaces it when given.</summary>
public sealed record CharacterVariant(string Name, Color Body, Color Accent, CharacterKind? Model = null);

/// <summary>The built rig: the root (the walker's main object) and its characters, all named "FPS Player".</summary>
public sealed record PlayerRig(GameObject Root, IReadOnlyList<GameObject> Characters)
{
    /// <summary>The character that is active, or null.</summary>
    public GameObject? Active => Characters.FirstOrDefault(c => c.ActiveSelf);
}

/// <summary>
/// Builds the player rig in code: a root holding one "FPS Player" per variant (only the chosen one active). Each
/// character carries the input map (first), character mover, walker, vitals, sights, world recentre and player mover;
/// under it: "Body" (third-person body with a model), "Lean" (lean object with its collider), "Look Pivot" (look
/// controller, view offsets) with "Main Camera" (camera, camera rig, camera animator, audio listener), and
/// "Weapons" (weapon rack, weapon sway; the weapons go under it).
/// </summary>
public static class PlayerRigBuilder
{
    /// <summary>Physics layer of the characters and their lean colliders; the camera's line of sight ignores it.</summary>
    public const int PlayerLayer = 8;

    public static readonly IReadOnlyList<CharacterVariant> DefaultVariants =
    [
        new("Ranger", Color.FromBytes(70, 110, 70), Color.FromBytes(200, 170, 120), CharacterKind.PlayerRanger),
        new("Scout", Color.FromBytes(60, 90, 150), Color.FromBytes(220, 200, 170), CharacterKind.PlayerScout),
        new("Heavy", Color.FromBytes(140, 70, 50), Color.FromBytes(190, 150, 110), CharacterKind.PlayerHeavy),
    ];

    /// <summary>
    /// Builds the rig into <paramref name="scene"/> (null: a dormant template outside scenes). The root goes to
    /// <paramref name="position"/>; the character at <paramref name="activeIndex"/> is active. <paramref name="equip"/>
    /// is called for each character's weapons object (with the variant's index) to add the weapons.
    /// </summary>
    public static PlayerRig Build(Scene? scene, Vector3 position = default, int activeIndex = 0,
        IReadOnlyList<CharacterVariant>? variants = null, Action<GameObject, int>? equip = null)
    {
        variants ??= DefaultVariants;
        if (variants.Count == 0) throw new ArgumentException("The player rig needs at least one character variant.", nameof(variants));
        if (activeIndex < 0 || activeIndex >= variants.Count)
            throw new ArgumentOutOfRangeException(nameof(activeIndex), activeIndex, $"The player rig has {variants.Count} characters.");
        if (World.CurrentOrNull?.GetService<PhysicsSystem>() is not null && Layers.LayerToName(PlayerLayer) == "")
            Layers.SetName(PlayerLayer, "Player");

        var root = new GameObject("Player Rig", scene);
        root.Transform.Position = position;
        var characters = new List<GameObject>();
        var cameraController = CameraController();
        for (int i = 0; i < variants.Count; i++)
            characters.Add(BuildCharacter(scene, root, variants[i], i, equip, cameraController));
        characters[activeIndex].SetActive(true);
        return new PlayerRig(root, characters);
    }

    /// <summary>Makes the character at <paramref name="index"/> the only active one.</summary>
    public static void Activate(PlayerRig rig, int index)
    {
        for (int i = 0; i < rig.Characters.Count; i++)
            if (i != index) rig.Characters[i].SetActive(false);
        if (index >= 0 && index < rig.Characters.Count) rig.Characters[index].SetActive(true);
    }

    static GameObject Child(string name, Scene? scene, GameObject parent, Vector3 localPosition = default)
    {
        var go = new GameObject(name, scene);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    static GameObject BuildCharacter(Scene? scene, GameObject root, CharacterVariant variant, int index, Action<GameObject, int>? equip,
        AnimatorController? cameraController)
    {
        var ch = new GameObject("FPS Player", scene);
        ch.SetActive(false);
        ch.Transform.SetParent(root.Transform, false);
        ch.Layer = PlayerLayer;

        var input = ch.AddComponent<InputMap>();
        var walker = ch.AddComponent<PlayerWalker>();
        var mover = ch.AddComponent<CharacterMover>();
        mover.Radius = walker.Radius;
        mover.Height = walker.StandHeight;
        mover.Center = new Vector3(0f, walker.StandHeight * 0.5f, 0f);
        var vitals = ch.AddComponent<PlayerVitals>();
        ch.AddComponent<SightsController>();
        ch.AddComponent<WorldRecentre>();
        ch.AddComponent<PlayerMover>();
        _ = input;

        var body = Child("Body", scene, ch);
        var tpBody = body.AddComponent<ThirdPersonBody>();
        tpBody.Model = BuildModel(scene, body, variant);

        var lean = Child("Lean", scene, ch, new Vector3(0f, walker.StandEyeHeight, 0f));
        lean.Layer = PlayerLayer;
        lean.AddComponent<SphereCollider>().Radius = walker.LeanColliderRadius;
        walker.LeanObject = lean;
        walker.MainObject = root;

        var pivot = Child("Look Pivot", scene, ch, new Vector3(0f, walker.StandEyeHeight, 0f));
        pivot.AddComponent<LookController>();
        pivot.AddComponent<ViewAnimOffsets>();

        var cam = Child("Main Camera", scene, pivot);
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.NearPlane = 0.05f;
        var rig = cam.AddComponent<CameraControl>();
        rig.playerObj = ch;
        rig.offset = new Vector2(0.5f, 1.0f);
        rig.clipMask = ~((1 << PlayerLayer) | (1 << WaterZone.WaterLayer));
        var animator = cam.AddComponent<Animator>();
        animator.Controller = cameraController;
        cam.AddComponent<AudioListener>();

        var weapons = Child("Weapons", scene, ch, new Vector3(0f, walker.StandEyeHeight, 0f));
        weapons.AddComponent<WeaponRack>();
        weapons.AddComponent<ScopeView>();   // the view's field of view (the player's, and aiming), armed or not
        weapons.AddComponent<WeaponSway>().RestOffset = new Vector3(0.2f, -0.2f, 0.35f);
        vitals.WeaponObject = weapons;
        rig.weaponObj = weapons;
        equip?.Invoke(weapons, index);
        return ch;
    }

    public const string CameraControllerPath = "animators/camera.controller.json";

    /// <summary>The camera animator's controller from the world's content folder; null (and a log line) when it cannot load.</summary>
    static AnimatorController? CameraController()
    {
        var folder = World.CurrentOrNull is { } world ? ContentFolder.Of(world) : null;
        if (folder is null)
        {
            Log.Write("Player rig: no content folder, so no camera animator; the view runs without camera animations.");
            return null;
        }
        if (AnimatorControllers.TryLoad(folder.Resolve(CameraControllerPath), out var controller, out var error)) return controller;
        Log.Write($"Player rig: camera animator not loaded ({error}); the view runs without camera animations.");
        return null;
    }

    /// <summary>
    /// A low-poly body of primitives (feet at the character's position, facing +z). Replace this with the
    /// humanoid character models and their animator once they are available: the third-person body drives any
    /// animator found under its model.
    /// </summary>
    static GameObject BuildModel(Scene? scene, GameObject body, CharacterVariant v)
    {
        if (v.Model is CharacterKind kind) return CharacterModels.Build(kind, body.Transform, null, "Model");
        var model = Child("Model", scene, body);
        var skin = new Material(v.Accent) { Name = v.Name + " skin" };
        var cloth = new Material(v.Body) { Name = v.Name + " cloth" };
        var dark = new Material(Color.FromBytes(40, 40, 45)) { Name = v.Name + " boots" };
        void Part(string name, Mesh mesh, Material mat, Vector3 at)
        {
            var p = Child(name, scene, model, at);
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = mat;
        }
        Part("Torso", Primitives.Box(0.5f, 0.6f, 0.28f), cloth, new Vector3(0f, 1.15f, 0f));
        Part("Head", Primitives.Sphere(0.15f), skin, new Vector3(0f, 1.6f, 0f));
        Part("Left Arm", Primitives.Box(0.14f, 0.6f, 0.14f), cloth, new Vector3(-0.33f, 1.12f, 0f));
        Part("Right Arm", Primitives.Box(0.14f, 0.6f, 0.14f), cloth, new Vector3(0.33f, 1.12f, 0f));
        Part("Left Leg", Primitives.Box(0.18f, 0.85f, 0.2f), dark, new Vector3(-0.13f, 0.425f, 0f));
        Part("Right Leg", Primitives.Box(0.18f, 0.85f, 0.2f), dark, new Vector3(0.13f, 0.425f, 0f));
        return model;
    }
}
