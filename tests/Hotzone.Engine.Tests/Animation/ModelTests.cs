/*
 * Builds humanoid models and drives them through a headless world to check their joints, poses and
 * animators. The usual path is to build under a parent object with an AnimatorController, set
 * parameters or call Play, step the world, and then read joint positions back, since the animator
 * poses the joints as the world steps. One test builds outside a scene to check templates, and the
 * last goes through ModelLibrary and CharacterModel, which pick a builder by name. Walker and Tall
 * are shared inputs that no test changes; each test makes and disposes its own host.
 */
using System.Numerics;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Tests.Animation;

/// <summary>The humanoid builder and the library of named models, on fixtures of their own.</summary>
public class ModelTests
{
    /// <summary>A walker: idle and walk on "IsWalk", die on "Die", all from the standard clips.</summary>
    static readonly AnimatorController Walker = AnimatorControllers.Parse("""
        {
          "parameters": [ { "name": "IsWalk", "type": "bool" }, { "name": "Die", "type": "trigger" } ],
          "states": [ { "name": "idle", "clip": "idle" }, { "name": "walk", "clip": "walk" }, { "name": "die", "clip": "die" } ],
          "transitions": [
            { "from": "idle", "to": "walk", "conditions": ["IsWalk"] },
            { "from": "walk", "to": "idle", "conditions": ["!IsWalk"] },
            { "from": "any", "to": "die", "duration": 0.1, "conditions": ["Die"] }
          ]
        }
        """, "walker.controller.json");

    /// <summary>
    /// Gear and Rifle matter to the tests: the parts "Helmet" and "RifleBody" are looked up by
    /// name, and the aiming test takes the rifle's direction from the right hand.
    /// </summary>
    static readonly HumanoidStyle Tall = new() { Name = "tall", Height = 1.1f, Gear = HeadGear.Helmet, Vest = true, Rifle = true };

    /// <summary>
    /// Steps at 60 frames per second, so Step(30) is half a second. The log is captured because
    /// tests read it, and component errors are set to throw so that they fail the test. The caller
    /// disposes the host.
    /// </summary>
    static HeadlessHost Host()
    {
        var host = new HeadlessHost(1f / 60f);
        host.World.ThrowOnComponentError = true;
        host.World.Logger.ToStandardOutput = false;
        host.World.Logger.StartCapture();
        return host;
    }

    [Fact]
    public void AHumanoidHasEveryJointItsPartsAndAnAnimatorThatPlaysWithoutComplaint()
    {
        using var host = Host();
        GameObject? model = null;
        host.LoadScene("m", scene => model = HumanoidModel.Build(Tall, new GameObject("Guard", scene).Transform, Walker));
        foreach (var path in HumanoidJoints.All) Assert.True(model!.Transform.Find(path) is not null, $"missing joint {path}");
        var renderers = model!.GetComponentsInChildren<MeshRenderer>();
        Assert.True(renderers.Count > 20, $"{renderers.Count} parts");
        Assert.All(renderers, r => Assert.True(r.Mesh!.TriangleCount > 0 && r.Material is not null));
        Assert.Contains(renderers, r => r.GameObject.Name == "Helmet");
        Assert.Contains(renderers, r => r.GameObject.Name == "RifleBody");
        var anim = model.GetComponent<Animator>()!;
        Assert.Same(Walker, anim.Controller);
        host.Step(30);
        Assert.True(anim.IsActiveAndEnabled);
        Assert.DoesNotContain(host.World.Logger.Captured, l => !l.StartsWith("Scene \"m\"")); // every clip track found its joint
    }

    [Fact]
    public void BuiltUnderADormantTemplateItComesAliveWhenCopiedAndTheTemplateStaysPut()
    {
        using var host = Host();
        // An object given null for its scene belongs to none, so its animator stays inactive until
        // a copy is made with a scene loaded.
        var template = new GameObject("Template", null);
        var model = HumanoidModel.Build(Tall, template.Transform, Walker);
        Assert.Null(model.Scene);
        Assert.False(model.GetComponent<Animator>()!.IsActiveAndEnabled);

        host.LoadScene("live", _ => { });
        var anim = EngineObject.Instantiate(template).GetComponentInChildren<Animator>()!;
        Assert.True(anim.IsActiveAndEnabled);
        host.Step();
        anim.SetBool("IsWalk", true);
        host.Step(30);
        Assert.True(anim.GetCurrentState().IsName("walk"));
        // The copy has been walking for half a second; had it shared joints with the template,
        // this leg would have turned.
        Assert.Equal(Quaternion.Identity, model.Transform.Find(HumanoidJoints.LeftUpperLeg)!.LocalRotation);
    }

    [Fact]
    public void TheWalkLeadsWithTheSwingingLegAndDyingLaysTheBodyDown()
    {
        using var host = Host();
        GameObject? model = null;
        host.LoadScene("m", scene => model = HumanoidModel.Build(new HumanoidStyle(), new GameObject("W", scene).Transform, Walker));
        var anim = model!.GetComponent<Animator>()!;
        Vector3 P(string path) => model.Transform.Find(path)!.Position;
        host.Step();
        Assert.InRange(P(HumanoidJoints.Head).Y, 1.2f, 1.8f);
        anim.Play("walk", 0.25f);
        host.Step();
        // The model is not turned, so +z is its forward and the foot with the larger Z leads, here
        // by more than 0.15.
        Assert.True(P(HumanoidJoints.LeftFoot).Z > P(HumanoidJoints.RightFoot).Z + 0.15f, "left foot leads at a quarter of the walk");
        anim.Play("walk", 0.75f);
        host.Step();
        Assert.True(P(HumanoidJoints.RightFoot).Z > P(HumanoidJoints.LeftFoot).Z + 0.15f, "right foot leads at three quarters");
        anim.SetTrigger("Die");
        host.StepSeconds(2f);
        Assert.True(anim.GetCurrentState().IsName("die"));
        Assert.True(P(HumanoidJoints.Head).Y < 0.45f, $"head at {P(HumanoidJoints.Head).Y} after dying");
        Assert.True(P(HumanoidJoints.LeftFoot).Y > -0.1f, "feet stay above the ground");
    }

    [Theory]
    [InlineData("aim", 0f)]
    [InlineData("aim", 0.5f)] // the breathing sway at its height
    [InlineData("shoot", 0.15f)] // the recoil kick
    public void AimingHoldsBothHandsInFrontOfTheChestAndTheRifleAlongTheBodysFacing(string state, float normalizedTime)
    {
        // With no transitions, the state chosen by Play cannot be left for another, so the pose
        // read is that of the named clip.
        var controller = AnimatorControllers.Parse("""
            { "states": [ { "name": "idle", "clip": "idle" }, { "name": "aim", "clip": "aim" }, { "name": "shoot", "clip": "shoot" } ] }
            """, "gunner.controller.json");
        using var host = Host();
        GameObject? model = null;
        host.LoadScene("m", scene =>
        {
            var guard = new GameObject("Guard", scene);
            guard.Transform.LocalRotation = Mathx.Euler(0, 130, 0); // the pose holds in the model's frame, not the world's
            model = HumanoidModel.Build(Tall, guard.Transform, controller);
        });
        var anim = model!.GetComponent<Animator>()!;
        anim.Play(state, normalizedTime);
        host.Step();
        Vector3 P(string path) => model.Transform.Find(path)!.Position;
        Vector3 forward = model.Transform.Forward, right = model.Transform.Right;
        var chest = P(HumanoidJoints.Chest);
        // Offsets are measured from the chest along the model's right, so the left shoulder gives
        // the lower bound and the right shoulder the upper one when the hands are checked.
        float leftShoulder = Vector3.Dot(P(HumanoidJoints.LeftUpperArm) - chest, right);
        float rightShoulder = Vector3.Dot(P(HumanoidJoints.RightUpperArm) - chest, right);
        foreach (var hand in new[] { HumanoidJoints.LeftHand, HumanoidJoints.RightHand })
        {
            var h = P(hand) - chest;
            Assert.True(Vector3.Dot(h, forward) > 0.3f, $"{hand} {Vector3.Dot(h, forward):0.00} m in front of the chest");
            Assert.InRange(Vector3.Dot(h, right), leftShoulder, rightShoulder);
            Assert.InRange(P(hand).Y - P(HumanoidJoints.RightUpperArm).Y, -0.2f, 0.15f); // about shoulder height
        }
        var rifle = Vector3.Transform(-Vector3.UnitY, model.Transform.Find(HumanoidJoints.RightHand)!.Rotation);
        // Removing the vertical part leaves the heading alone: a rifle along (0, -0.6, 0.8) gives
        // (0, 0, 1). The limit below is cos 10°, about 0.985, so the heading must be less than 10
        // degrees off, while the pitch is not judged here.
        var heading = Vector3.Normalize(rifle - Vector3.Dot(rifle, Vector3.UnitY) * Vector3.UnitY);
        Assert.True(Vector3.Dot(heading, forward) > MathF.Cos(10f * Mathx.Deg2Rad), $"rifle points {rifle}, the body faces {forward}");
    }

    [Fact]
    public void ContentNamesAModelOfTheWorldsLibraryAndTheOwnerCanDriveIt()
    {
        using var host = Host();
        int built = 0;
        ModelLibrary.Of(host.World).Register("TallGuard", (parent, name) =>
        {
            built++;
            return HumanoidModel.Build(Tall, parent, Walker, name);
        });
        GameObject? guard = null;
        host.LoadScene("m", scene =>
        {
            guard = new GameObject("Guard", scene);
            var cm = guard.AddComponent<CharacterModel>();
            // Registered as "TallGuard" but asked for as "tall_guard": the lookup has to match
            // across case and underscores.
            cm.Kind = "tall_guard";
            cm.AnimatorHere = true;
        });
        Assert.Equal(1, built);
        // With AnimatorHere set, the animator sits on the guard itself and the model child has
        // none, yet it must still find the joints below that child.
        var anim = guard!.GetComponent<Animator>()!;
        Assert.Same(Walker, anim.Controller);
        Assert.Null(guard.Transform.Find(CharacterModel.ModelName)!.GameObject.GetComponent<Animator>());
        var foot = guard.Transform.Find(CharacterModel.ModelName + "/" + HumanoidJoints.LeftFoot)!;
        host.Step();
        var rest = foot.Position;
        anim.SetBool("IsWalk", true);
        host.StepSeconds(0.4f);
        Assert.True(Vector3.Distance(rest, foot.Position) > 0.05f, "the owner's animator moves the model's joints");

        // The copy takes over the model already built: the builder count stays at 1 and the copy
        // has one model child, not two.
        var copy = EngineObject.Instantiate(guard);
        Assert.Equal(1, built);
        Assert.Equal(1, copy.Transform.Children.Count(c => c.GameObject.Name == CharacterModel.ModelName));

        // An unknown kind gives null and a log line with both the name asked for and the
        // registered one.
        Assert.Null(ModelLibrary.Of(host.World).Build("dragon", null));
        Assert.Contains(host.World.Logger.Captured, l => l.Contains("\"dragon\"") && l.Contains("TallGuard"));
        using var other = Host();
        Assert.False(ModelLibrary.Of(other.World).Contains("TallGuard"));
    }
}
