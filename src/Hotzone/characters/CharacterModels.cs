using System.Numerics;
using Hotzone.Cameras;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;

namespace Hotzone.Characters;

public enum CharacterKind { Zombie, FriendlySoldier, HostileSoldier, PlayerRanger, PlayerScout, PlayerHeavy, Virus, HostileRaider }

/// <summary>
/// The game's character models: humanoids of the <see cref="CharacterStyles"/> (<see cref="HumanoidModel"/>) and
/// the crawling virus blob, each with its animator controller from the world's content folder. <see cref="Install"/>
/// names them in a world's <see cref="ModelLibrary"/>, so content can name them (<see cref="CharacterModel"/>).
/// </summary>
public static class CharacterModels
{
    /// <summary>The clips the game's controllers name: the humanoid clips, the zombie's, the blob's and the camera's.</summary>
    public static ClipLibrary Clips => clips.Value;

    static readonly Lazy<ClipLibrary> clips = new(() =>
        new ClipLibrary(ClipLibrary.Standard.All.Concat(ZombieClips.All()).Concat(BlobClips.All()).Concat(CameraClips.All())));

    /// <summary>Names every kind in the world's model library and makes <see cref="Clips"/> the world's clips.</summary>
    public static void Install(World world)
    {
        world.SetService(Clips);
        var library = ModelLibrary.Of(world);
        foreach (var kind in Enum.GetValues<CharacterKind>())
            library.Register(kind.ToString(), (parent, name) => Build(kind, parent, null, name));
    }

    public static HumanoidStyle? StyleOf(CharacterKind kind) => kind switch
    {
        CharacterKind.Zombie => CharacterStyles.Zombie,
        CharacterKind.FriendlySoldier => CharacterStyles.FriendlySoldier,
        CharacterKind.HostileSoldier => CharacterStyles.HostileSoldier,
        CharacterKind.HostileRaider => CharacterStyles.HostileRaider,
        CharacterKind.PlayerRanger => CharacterStyles.PlayerRanger,
        CharacterKind.PlayerScout => CharacterStyles.PlayerScout,
        CharacterKind.PlayerHeavy => CharacterStyles.PlayerHeavy,
        _ => null,
    };

    /// <summary>The controller description a kind plays, relative to the content folder.</summary>
    public static string ControllerPath(CharacterKind kind) => kind switch
    {
        CharacterKind.Zombie => "animators/zombie.controller.json",
        CharacterKind.FriendlySoldier or CharacterKind.HostileSoldier or CharacterKind.HostileRaider => "animators/npc.controller.json",
        CharacterKind.Virus => "animators/blob.controller.json",
        _ => "animators/player.controller.json",
    };

    /// <summary>
    /// Builds the model of a kind under <paramref name="parent"/>, with the given controller or else the kind's
    /// controller file (see <see cref="ControllerPath"/>); a controller file that fails to load is logged (once per
    /// file and world) and the model is built with an animator without controller.
    /// </summary>
    public static GameObject Build(CharacterKind kind, Transform? parent, AnimatorController? controller = null, string name = "Model")
    {
        controller ??= LoadController(kind);
        return kind == CharacterKind.Virus
            ? BuildBlob(BlobStyle.Virus, parent, controller, name)
            : HumanoidModel.Build(StyleOf(kind)!, parent, controller, name);
    }

    static AnimatorController? LoadController(CharacterKind kind)
    {
        var world = World.CurrentOrNull;
        var folder = world is null ? null : ContentFolder.Of(world);
        string path = ControllerPath(kind);
        string? error = "no content folder to load it from";
        if (folder is not null && AnimatorControllers.TryLoad(folder.Resolve(path), ClipLibrary.Of(world!), out var c, out error)) return c;
        Log.Current.WriteOnce("controller " + path, $"Character model {kind}: {error}");
        return null;
    }

    // ---- blob ----

    public static GameObject BuildBlob(BlobStyle style, Transform? parent, AnimatorController? controller, string name = "Model")
    {
        var root = new GameObject(name, null);
        float k = style.Size;
        var body = ModelParts.Joint("Body", root.Transform, new Vector3(0, 0.32f * k, 0));
        body.LocalScale = Vector3.One * k;
        ModelParts.Part(body, "BodyMesh", ModelParts.Sphere(0.3f), ModelParts.Mat(style.Body), Vector3.Zero, null, new Vector3(1.15f, 0.8f, 1.3f));
        ModelParts.Part(body, "Belly", ModelParts.Sphere(0.22f), ModelParts.Mat(style.Body * 0.8f), new Vector3(0, -0.1f, 0), null, new Vector3(1.2f, 0.6f, 1.3f));

        Vector3[] lumpAt = [new(0.12f, 0.2f, 0.08f), new(-0.14f, 0.18f, -0.02f), new(0.02f, 0.16f, -0.2f), new(-0.04f, 0.22f, 0.16f)];
        float[] lumpSize = [0.12f, 0.14f, 0.11f, 0.09f];
        for (int i = 0; i < BlobJoints.LumpCount; i++)
        {
            var lump = ModelParts.Joint($"Lump{i}", body, lumpAt[i]);
            ModelParts.Part(lump, $"Lump{i}Mesh", ModelParts.Sphere(lumpSize[i]), ModelParts.Mat(i % 2 == 0 ? style.Lumps : style.Lumps * 0.8f), Vector3.Zero);
        }
        var core = ModelParts.Joint("Core", body, new Vector3(0, 0.05f, 0.3f));
        ModelParts.Part(core, "CoreMesh", ModelParts.Sphere(0.08f), ModelParts.Mat(style.Core, 0.8f), Vector3.Zero);
        var eye = ModelParts.Mat(new Color(1f, 0.95f, 0.4f), 0.9f);
        ModelParts.Part(body, "LeftEye", ModelParts.Sphere(0.035f, 6, 4), eye, new Vector3(-0.09f, 0.13f, 0.33f));
        ModelParts.Part(body, "RightEye", ModelParts.Sphere(0.035f, 6, 4), eye, new Vector3(0.09f, 0.13f, 0.33f));

        var legMat = ModelParts.Mat(style.Legs);
        for (int i = 0; i < BlobJoints.LegCount; i++)
        {
            float yaw = 30f + 60f * i;
            float rad = yaw * Mathx.Deg2Rad;
            var leg = ModelParts.Joint($"Leg{i}", body, new Vector3(MathF.Sin(rad) * 0.3f, -0.12f, MathF.Cos(rad) * 0.32f), Mathx.Euler(25f, yaw, 0f));
            ModelParts.Part(leg, $"Leg{i}Upper", ModelParts.Box(0.05f, 0.05f, 0.24f), legMat, new Vector3(0, 0, 0.12f));
            ModelParts.Part(leg, $"Leg{i}Tip", ModelParts.Box(0.04f, 0.16f, 0.04f), legMat, new Vector3(0, -0.07f, 0.23f), Mathx.Euler(-20f, 0, 0));
        }
        ModelParts.Finish(root, controller);
        root.Transform.SetParent(parent, false);
        return root;
    }
}
