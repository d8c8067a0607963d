/*
 * Loads the animator controllers from the game's content folder and plays them in a headless host
 * at 60 frames per second. One test pins the parameter and state names in file order. The others
 * set parameters, step frames and then read the current state, the order of entered states or the
 * value a clip has animated.
 */
using System.Numerics;
using Hotzone.Characters;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Tests.Content;

/// <summary>The shipped animator controllers, with the game's clips.</summary>
public class AnimatorContentTests
{
    /// <summary>
    /// Resolves the file by its short name under the content folder and binds it to the game's
    /// clips. Repeated calls return the same instance, so a test must not modify the controller it
    /// gets.
    /// </summary>
    internal static AnimatorController Shipped(string name) =>
        AnimatorControllers.Load(Path.Combine(GameTestHost.ContentRoot, "animators", name + ".controller.json"), CharacterModels.Clips);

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

    /// <summary>
    /// Gives the camera clips a field to animate. Nothing in the test writes it, so a change in it
    /// can only come from the Animator on the same object.
    /// </summary>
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
        // Steps at most 30 frames, half a second, and stops once the fire state is left or has
        // played past 99 percent. Either outcome is accepted here because the exact frame of the
        // change is not fixed; the two steps that follow must then reach rest with the angles back
        // at zero.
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
        // Six frames are a tenth of a second, by which time the dip must show. Its sign is
        // opposite to the fire kick: above 0.1 here, below -0.3 there.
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
        // Drops the initial idle entry so that the next check sees only the states of the shot
        // cycle.
        entered.Clear();
        // Both aim and shoot are possible from here, and the trigger has to win: the expected
        // entries are shoot, then aim, with no second shot within the 60 frames stepped. The
        // values follow the state order of the controller: 0 is idle, 2 is run and 3 is aim.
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
}
