using System.Numerics;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Engine.Tests.Animation;

public class ControllerFileTests
{
    internal static string ContentFolder
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Hotzone.slnx")))
                    return Path.Combine(d.FullName, "src", "Hotzone", "content");
            throw new DirectoryNotFoundException("The repository root was not found above the test folder.");
        }
    }

    static AnimatorController Shipped(string name) => AnimatorControllers.Load(Path.Combine(ContentFolder, "animators", name + ".controller.json"));

    [Theory]
    [InlineData("zombie", "IsWalk:Bool IsAttack:Bool Die:Trigger", "idle walk attack die")]
    [InlineData("npc", "AnimState:Int Attack:Trigger Die:Trigger", "idle walk run aim shoot die")]
    [InlineData("player", "Speed:Float Crouch:Bool Grounded:Bool Jump:Trigger Shoot:Trigger Hit:Trigger Die:Trigger", "idle walk run crouch air shoot hit die")]
    [InlineData("camera", "Land:Trigger Fire:Trigger", "rest land fire")]
    [InlineData("blob", "IsWalk:Bool IsAttack:Bool Die:Trigger", "crawl pulse die")]
    public void ShippedControllersLoadWithTheirParametersAndClips(string name, string parameters, string states)
    {
        var c = Shipped(name);
        Assert.Equal(parameters, string.Join(' ', c.Parameters.Select(p => $"{p.Name}:{p.Type}")));
        Assert.Equal(states, string.Join(' ', c.States.Select(s => s.Name)));
        Assert.All(c.States, s => Assert.NotNull(s.Clip));
        Assert.Same(c, Shipped(name)); // loaded once, shared
    }

    sealed class CameraRig : Component
    {
        public Vector3 CameraAnglesAnim = Vector3.Zero;
    }

    [Fact]
    public void CameraControllerKicksTheAnglesOnFireAndEndsAtRest()
    {
        using var host = new HeadlessHost(1f / 60f);
        host.World.ThrowOnComponentError = true;
        CameraRig? rig = null; Animator? anim = null;
        host.LoadScene("cam", scene =>
        {
            var cam = new GameObject("Main Camera", scene);
            rig = cam.AddComponent<CameraRig>();
            anim = cam.AddComponent<Animator>();
            anim.Controller = Shipped("camera");
        });
        host.Step(3);
        Assert.True(anim!.GetCurrentState().IsName("rest"));
        Assert.True(anim.GetCurrentState().NormalizedTime < 0.99f);
        anim.SetTrigger("Fire");
        host.Step(2);
        Assert.True(anim.GetCurrentState().IsName("fire"));
        Assert.True(rig!.CameraAnglesAnim.X < -0.3f, $"pitch kick {rig.CameraAnglesAnim.X}");
        bool passed = false;
        for (int i = 0; i < 30 && !passed; i++)
        {
            host.Step();
            if (anim.GetCurrentState().IsName("fire")) passed = anim.GetCurrentState().NormalizedTime > 0.99f;
            else break;
        }
        Assert.True(anim.GetCurrentState().IsName("rest") || passed);
        host.Step(2);
        Assert.True(anim.GetCurrentState().IsName("rest"));
        Assert.Equal(Vector3.Zero, rig.CameraAnglesAnim);
        anim.SetTrigger("Land");
        host.Step(6);
        Assert.True(anim.GetCurrentState().IsName("land"));
        Assert.True(rig.CameraAnglesAnim.X > 0.1f, $"landing dip {rig.CameraAnglesAnim.X}");
    }

    [Fact]
    public void NpcShotCyclePlaysOneShotThenAimsAndReturnsToIdle()
    {
        using var host = new HeadlessHost(1f / 60f);
        host.World.ThrowOnComponentError = true;
        Animator? anim = null;
        host.LoadScene("npc", scene =>
        {
            var go = new GameObject("Npc", scene);
            anim = go.AddComponent<Animator>();
            anim.Controller = Shipped("npc");
        });
        var entered = new List<string>();
        anim!.StateEntered += (_, s) => entered.Add(s.Name);
        host.Step(5);
        Assert.Equal(new[] { "idle" }, entered);
        entered.Clear();
        anim.SetInteger("AnimState", 3);          // wind-up: aim and fire in the same frame
        anim.SetTrigger("Attack");
        host.StepSeconds(1f);
        Assert.Equal(new[] { "shoot", "aim" }, entered);
        Assert.True(anim.GetCurrentState().IsName("aim"));
        anim.SetInteger("AnimState", 0);          // recovery over
        host.StepSeconds(0.5f);
        Assert.True(anim.GetCurrentState().IsName("idle"));
        anim.SetInteger("AnimState", 2);
        host.StepSeconds(0.5f);
        Assert.True(anim.GetCurrentState().IsName("run"));
    }

    [Theory]
    [InlineData("""{ "states": [ { "name": "a", "clip": "walkk" } ] }""", 1, "states[0].clip: unknown clip \"walkk\"")]
    [InlineData("{\n \"states\": [ { \"name\": \"a\" } ],\n \"transitions\": [ { \"from\": \"a\", \"to\": \"b\", \"conditions\": [\"X\"] } ]\n}", 3, "transitions[0].to: unknown state \"b\"")]
    [InlineData("{\n \"parameters\": [ { \"name\": \"N\", \"type\": \"int\" } ],\n \"states\": [ { \"name\": \"a\" } ],\n \"transitions\": [ { \"from\": \"a\", \"to\": \"a\",\n   \"conditions\": [\"N\"] } ]\n}", 5, "int parameter \"N\" needs a comparison")]
    [InlineData("{\n \"parameters\": [ { \"name\": \"B\", \"type\": \"bool\" } ],\n \"states\": [ { \"name\": \"a\" } ],\n \"transitions\": [ { \"from\": \"a\", \"to\": \"a\", \"conditions\": [\"B > 2\"] } ]\n}", 4, "\">\" does not apply to bool parameter \"B\"")]
    [InlineData("{\n \"parameters\": [ { \"name\": \"B\", \"type\": \"boolean\" } ],\n \"states\": [ { \"name\": \"a\" } ] }", 2, "parameters[0].type: unknown type \"boolean\"")]
    [InlineData("{\n \"states\": [ { \"name\": \"a\", \"sped\": 2 } ] }", 2, "states[0]: unknown key \"sped\"")]
    [InlineData("{\n \"states\": [ { \"name\": \"a\" } ],\n \"transitions\": [ { \"from\": \"a\", \"to\": \"a\" } ] }", 3, "needs conditions or an exit time")]
    [InlineData("{\n \"states\": [\n { \"name\": \"a\" }\n { \"name\": \"b\" } ] }", 4, "invalid")]
    [InlineData("{ \"states\": [] }", 1, "at least one state")]
    [InlineData("[ 1, 2 ]", 1, "document: expected an object")]
    public void BadDescriptionsNameTheFileTheLineAndTheProblem(string json, int line, string what)
    {
        var e = Assert.Throws<AnimatorControllerException>(() => AnimatorControllers.Parse(json, "bad.controller.json"));
        Assert.StartsWith($"bad.controller.json:{line}:", e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void MissingFileIsAnErrorNamingIt()
    {
        var path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "x.controller.json");
        Assert.False(AnimatorControllers.TryLoad(path, out var c, out var error));
        Assert.Null(c);
        Assert.Contains(path, error);
    }

    [Fact]
    public void DescriptionBuildsTheSameMachineAsCode()
    {
        var lib = new ClipLibrary();
        lib.Add(new AnimationClip("a", 1f, loop: true).Move("J", 0, Vector3.Zero).Move("J", 1, Vector3.Zero));
        lib.Add(new AnimationClip("b", 0.5f, loop: false).Move("J", 0, Vector3.UnitX).Move("J", 0.5f, Vector3.UnitX));
        var c = AnimatorControllers.Parse("""
            {
              // comments and trailing commas are fine
              "parameters": [ { "name": "N", "type": "int", "default": 2 }, { "name": "F", "type": "float" }, { "name": "T", "type": "trigger" }, ],
              "defaultState": "b",
              "states": [ { "name": "a", "clip": "a", "speed": 2, "speedParameter": "F" }, { "name": "b", "clip": "b", "loop": true } ],
              "transitions": [
                { "from": ["a", "b"], "to": "a", "duration": 0.3, "exitTime": 0.5, "conditions": ["N != 3", "F > 0.25", "T"] },
                { "from": "*", "to": "b", "duration": 0, "conditions": ["N == 3"], "canTransitionToSelf": true },
              ],
            }
            """, "mem", lib);
        Assert.Equal("b", c.DefaultState!.Name);
        Assert.Equal(2f, c.Parameters[0].DefaultValue);
        var a = c.FindState("a")!;
        Assert.Equal(2f, a.Speed);
        Assert.Equal("F", a.SpeedParameter);
        Assert.True(c.FindState("b")!.Loops);
        var t = Assert.Single(a.Transitions);
        Assert.Equal(0.3f, t.Duration);
        Assert.Equal(0.5f, t.ExitTime);
        Assert.Equal(new[] { ConditionMode.NotEquals, ConditionMode.Greater, ConditionMode.Trigger }, t.Conditions.Select(x => x.Mode));
        Assert.Single(c.FindState("b")!.Transitions);
        var any = Assert.Single(c.AnyStateTransitions);
        Assert.True(any.CanTransitionToSelf);
        Assert.Equal(0f, any.Duration);
        Assert.Equal(("N", ConditionMode.Equals, 3f), (any.Conditions[0].Parameter, any.Conditions[0].Mode, any.Conditions[0].Threshold));
    }
}
