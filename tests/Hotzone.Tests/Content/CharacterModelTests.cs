/*
 * Builds character models through the three routes the game offers: CharacterModels.Build
 * directly, ModelLibrary by name, and the CharacterModel component on an owner object. The tests
 * check structure first (joints, meshes, materials, a working Animator) and then motion, by
 * setting animator parameters or playing a state, stepping the host and reading joint positions. A
 * pose is only up to date after a step, so the order is change, step, read.
 */
using System.Numerics;
using Hotzone.Characters;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;

namespace Hotzone.Tests.Content;

/// <summary>The game's character models with their shipped controllers.</summary>

public class CharacterModelTests
{
    /// <summary>
    /// The kinds that share the humanoid skeleton. Virus is left out because it is built from blob
    /// joints instead.
    /// </summary>
    static readonly CharacterKind[] Humanoids =
        [CharacterKind.Zombie, CharacterKind.FriendlySoldier, CharacterKind.HostileSoldier, CharacterKind.HostileRaider, CharacterKind.PlayerRanger,
         CharacterKind.PlayerScout, CharacterKind.PlayerHeavy];

    /// <summary>
    /// Loads the controller file that belongs to the kind, so the tests run with the game's own
    /// clips rather than made-up ones.
    /// </summary>
    static AnimatorController ControllerFor(CharacterKind kind) =>
        AnimatorControllers.Load(Path.Combine(GameTestHost.ContentRoot, CharacterModels.ControllerPath(kind)), CharacterModels.Clips);

    static GameTestHost Host() => new(1f / 60f);

    [Theory]
    [InlineData(CharacterKind.Zombie)]
    [InlineData(CharacterKind.FriendlySoldier)]
    [InlineData(CharacterKind.HostileSoldier)]
    [InlineData(CharacterKind.HostileRaider)]
    [InlineData(CharacterKind.PlayerRanger)]
    [InlineData(CharacterKind.PlayerScout)]
    [InlineData(CharacterKind.PlayerHeavy)]
    [InlineData(CharacterKind.Virus)]
    public void ModelHasItsJointsPartsAndAnimatorAndPlaysWithoutComplaint(CharacterKind kind)
    {
        using var host = Host();
        GameObject? model = null;
        host.Load("m", scene =>
        {
            var npc = new GameObject("Npc", scene);
            model = CharacterModels.Build(kind, npc.Transform, ControllerFor(kind));
        });
        // The virus has 12 joints to find: body, core, legs 0 to 5 and lumps 0 to 3. Other kinds
        // must have the full humanoid list.
        string[] joints = kind == CharacterKind.Virus
            ? [BlobJoints.Body, BlobJoints.Core, .. Enumerable.Range(0, 6).Select(BlobJoints.Leg), .. Enumerable.Range(0, 4).Select(BlobJoints.Lump)]
            : HumanoidJoints.All;
        foreach (var path in joints) Assert.True(model!.Transform.Find(path) is not null, $"missing joint {path}");
        var renderers = model!.GetComponentsInChildren<MeshRenderer>();
        Assert.True(renderers.Count > 10, $"{renderers.Count} parts");
        Assert.All(renderers, r => { Assert.NotNull(r.Mesh); Assert.NotNull(r.Material); Assert.True(r.Mesh!.TriangleCount > 0); });
        var anim = model.GetComponent<Animator>()!;
        Assert.NotNull(anim.Controller);
        // Half a second of frames lets the clip write to its joints, so that a track without a
        // target would have had the chance to log a complaint.
        host.Step(30);
        Assert.True(anim.IsActiveAndEnabled);
        Assert.DoesNotContain(host.LogLines, l => !l.StartsWith("Scene \"m\"")); // every clip track found its joint
    }

    [Fact]
    public void HumanoidStylesLookDistinct()
    {
        var looks = new Dictionary<CharacterKind, HashSet<string>>();
        foreach (var kind in Humanoids)
        {
            // An empty controller is enough, as only the static looks are compared and no frame is
            // stepped.
            var model = CharacterModels.Build(kind, null, new AnimatorController());
            // Reduces a model to a set of strings made of part name, colour, mesh name and upper
            // bounds. A difference in one of these on a single part is enough to tell two kinds
            // apart.
            looks[kind] = model.GetComponentsInChildren<MeshRenderer>(true)
                .Select(r => $"{r.GameObject.Name}:{r.Material!.Color}:{r.Mesh!.Name}:{r.Mesh.Bounds.max}").ToHashSet();
        }
        // The a < b condition visits each pair once and skips comparing a kind with itself, which
        // gives 21 pairs for the seven kinds.
        foreach (var a in Humanoids)
        foreach (var b in Humanoids)
            if (a < b) Assert.False(looks[a].SetEquals(looks[b]), $"{a} and {b} look alike");
        // the roles' key features
        static Color Torso(CharacterKind k) => CharacterModels.Build(k, null, new AnimatorController())
            .GetComponentsInChildren<MeshRenderer>(true).First(r => r.GameObject.Name == "Torso").Material!.Color;
        // Friend and foe must be told apart by torso colour: blue exceeds red by more than 0.3 for
        // the friendly soldier, and red exceeds blue by as much for the hostile one.
        Assert.True(Torso(CharacterKind.FriendlySoldier).B > Torso(CharacterKind.FriendlySoldier).R + 0.3f);
        Assert.True(Torso(CharacterKind.HostileSoldier).R > Torso(CharacterKind.HostileSoldier).B + 0.3f);
    }

    [Fact]
    public void BuildsUnderADormantTemplateAndComesAliveWhenCopiedIntoTheScene()
    {
        using var host = Host();
        // Created with a null scene, so the model beneath it belongs to no scene and its Animator
        // must stay inactive.
        var template = new GameObject("ZombieTemplate", null);
        var model = CharacterModels.Build(CharacterKind.Zombie, template.Transform, ControllerFor(CharacterKind.Zombie));
        Assert.Same(template.Transform, model.Transform.Parent);
        Assert.Null(model.Scene);
        Assert.False(model.GetComponent<Animator>()!.IsActiveAndEnabled);

        // A scene has to be loaded before the copy is made, because the copy needs one to become
        // active in.
        host.Load("live", _ => { });
        var copy = EngineObject.Instantiate(template);
        var anim = copy.GetComponentInChildren<Animator>()!;
        Assert.True(anim.IsActiveAndEnabled);
        host.Step();
        anim.SetBool("IsWalk", true);
        host.Step(30);
        Assert.True(anim.GetCurrentState().IsName("walk"));
        Assert.Equal(Quaternion.Identity, model.Transform.Find(HumanoidJoints.LeftUpperLeg)!.LocalRotation); // the template stays put
    }

    [Fact]
    public void ControllerComesFromTheContentFolderByDefault()
    {
        using var host = Host();
        GameObject? model = null;
        // Building by name takes no controller argument, so the "npc" controller found below must
        // have been picked by the library from the kind. The lower-case spelling with an
        // underscore has to resolve to FriendlySoldier.
        var models = ModelLibrary.Of(host.World);
        host.Load("m", scene => model = models.Build("friendly_soldier", new GameObject("Npc", scene).Transform));
        Assert.Equal("npc", model!.GetComponent<Animator>()!.Controller!.Name);
        Assert.Equal(Enum.GetNames<CharacterKind>().Order(StringComparer.Ordinal), models.Names);
        // An unknown name gives null instead of an exception, and the log line quotes the name and
        // lists a valid one to help whoever edits the content.
        Assert.Null(models.Build("dragon", null));
        Assert.Contains(host.LogLines, l => l.Contains("\"dragon\"") && l.Contains("PlayerScout"));
    }

    [Fact]
    public void AModelNamedInContentIsBuiltOnceAndCanBeDrivenFromItsOwner()
    {
        using var host = Host();
        GameObject? enemy = null;
        host.Load("m", scene =>
        {
            enemy = new GameObject("Zombie", scene);
            var cm = enemy.AddComponent<CharacterModel>();
            cm.Kind = "Zombie";
            // Puts the Animator on the enemy itself instead of the model child, so that code on
            // the owner can drive it. The checks below require it on the owner and not on the
            // child.
            cm.AnimatorHere = true;
        });
        var anim = enemy!.GetComponent<Animator>();
        Assert.NotNull(anim);
        Assert.Null(enemy.Transform.Find(CharacterModel.ModelName)!.GameObject.GetComponent<Animator>());
        // Joint paths are relative to the model, so from the owner the model's name has to come
        // first.
        var foot = enemy.Transform.Find(CharacterModel.ModelName + "/" + HumanoidJoints.LeftFoot)!;
        host.Step();
        var rest = foot.Position;
        anim!.SetBool("IsWalk", true);
        host.Seconds(0.4f);
        Assert.True(Vector3.Distance(rest, foot.Position) > 0.05f, "the owner's animator moves the model's joints");

        // The copy already carries the built child along with the CharacterModel component. The
        // component must recognise it, otherwise the copy would end up with two models.
        var copy = EngineObject.Instantiate(enemy);
        Assert.Equal(1, copy.Transform.Children.Count(c => c.GameObject.Name == CharacterModel.ModelName));
    }

    /// <summary>The clips move the body the way they should: the leading leg is in front, dying ends on the ground.</summary>
    [Fact]
    public void WalkLeadsWithTheSwingingLegAndDyingLaysTheBodyDown()
    {
        using var host = Host();
        GameObject? model = null;
        host.Load("m", scene => model = CharacterModels.Build(CharacterKind.Zombie, new GameObject("Z", scene).Transform, ControllerFor(CharacterKind.Zombie)));
        var anim = model!.GetComponent<Animator>()!;
        var t = model.Transform;
        // Looks the joint up and reads its position at the time of the call, so it reflects the
        // latest step.
        Vector3 P(string path) => t.Find(path)!.Position;
        host.Step();
        // Taken as the upright reference: between 1.2 and 1.8 here, while the same joint must be
        // below 0.45 after dying.
        float standingHead = P(HumanoidJoints.Head).Y;
        Assert.InRange(standingHead, 1.2f, 1.8f);
        // The second argument is the point in the clip as a fraction. 0.25 and 0.75 lie half a
        // cycle apart, so the legs must have swapped, with larger Z being further forward.
        anim.Play("walk", 0.25f);
        host.Step();
        Assert.True(P(HumanoidJoints.LeftFoot).Z > P(HumanoidJoints.RightFoot).Z + 0.15f, "left foot leads at a quarter of the walk");
        anim.Play("walk", 0.75f);
        host.Step();
        Assert.True(P(HumanoidJoints.RightFoot).Z > P(HumanoidJoints.LeftFoot).Z + 0.15f, "right foot leads at three quarters");
        // the reaching arms of a zombie point forward
        Assert.True(P(HumanoidJoints.LeftHand).Z > P(HumanoidJoints.LeftUpperArm).Z + 0.3f);

        // Two seconds must be enough for the transition and the fall. Head and hips have to be
        // low, while the foot may dip at most 0.1 below zero.
        anim.SetTrigger("Die");
        host.Seconds(2f);
        Assert.True(anim.GetCurrentState().IsName("die"));
        Assert.True(P(HumanoidJoints.Head).Y < 0.45f, $"head at {P(HumanoidJoints.Head).Y} after dying");
        Assert.True(P(HumanoidJoints.Hips).Y < 0.4f);
        Assert.True(P(HumanoidJoints.LeftFoot).Y > -0.1f, "feet stay above the ground");
    }
}
