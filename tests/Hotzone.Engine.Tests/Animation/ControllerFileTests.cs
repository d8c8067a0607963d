/*
 * Checks that animator controllers described in JSON are read faithfully and that bad descriptions
 * are refused with a message that points at the fault. Text goes through
 * AnimatorControllers.Parse, files through Load and TryLoad; Parse reports a fault by throwing,
 * TryLoad by returning false with the error text. Clip names are resolved against a ClipLibrary
 * while reading, so the outcome depends on the library as well as on the text. The tests share no
 * state, and the one that writes a file does so in a temporary directory it deletes itself.
 */
using System.Numerics;
using Hotzone.Engine.Animation;

namespace Hotzone.Engine.Tests.Animation;

public class ControllerFileTests
{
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
        Assert.False(AnimatorControllers.TryLoad(path, null, out var c, out var error));
        Assert.Null(c);
        Assert.Contains(path, error);
    }

    [Fact]
    public void AFileIsLoadedOncePerClipLibraryAndChecksItsClipsInEach()
    {
        var dir = Directory.CreateTempSubdirectory("hotzone-controller-");
        try
        {
            var path = Path.Combine(dir.FullName, "sway.controller.json");
            File.WriteAllText(path, """{ "states": [ { "name": "sway", "clip": "sway" } ] }""");
            var lib = new ClipLibrary([new AnimationClip("sway", 1f, loop: true)]);
            var c = AnimatorControllers.Load(path, lib);
            // Path and library together decide what is reused: the same pair gives back the same
            // object, while the Standard library below has no "sway" and must fail, though the
            // file has already loaded once.
            Assert.Same(c, AnimatorControllers.Load(path, lib));
            Assert.Same(lib.Get("sway"), c.FindState("sway")!.Clip);
            Assert.False(AnimatorControllers.TryLoad(path, ClipLibrary.Standard, out _, out var error));
            Assert.Contains("unknown clip \"sway\"", error);
        }
        finally { dir.Delete(true); }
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
        // Clip "b" was made with loop: false, so the state's own "loop" setting wins over the
        // clip's.
        Assert.True(c.FindState("b")!.Loops);
        // A list in "from" becomes one transition per named state, and "*" goes to
        // AnyStateTransitions, so a and b hold one each.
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
