/*
 * Loads the physics-demo scene on a headless host and checks its navigation mesh, walking agents,
 * crate stack and debug view. Each test builds its own PhysicsDemoFixture, which installs the
 * scene files, loads the scene and steps it before the test looks anything up. Tests act through
 * UI buttons or scripted input, advance time with T.Step or T.Seconds, and then read the state of
 * the components. DebugDraw.Enabled is static and outlives a fixture, so the fixture clears it
 * both on creation and on disposal.
 */
using System.Numerics;
using Hotzone.Demos;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;

namespace Hotzone.Tests.EndToEnd;

/// <summary>The physics demo scene loaded from its scene file on the headless host.</summary>
public sealed class PhysicsDemoFixture : IDisposable
{
    public const string SceneName = "physics-demo";
    public GameTestHost T { get; } = new();

    public PhysicsDemoFixture()
    {
        // Cleared before loading, so a flag left on by an earlier test cannot make the debug view
        // draw here.
        DebugDraw.Enabled = false;
        SceneFiles.Install(T.World, GameTestHost.ContentRoot);
        // The scene is loaded by name, so the scene files have to be installed in the world first.
        // A failed load reports the host's log lines.
        Assert.True(T.World.Scenes.LoadNow(SceneName), string.Join("\n", T.LogLines));
        T.Step(2);
    }

    public NavigationSystem Nav => T.World.GetService<NavigationSystem>()!;
    public UiSystem Ui => T.World.GetService<UiSystem>()!;
    /// <summary>
    /// Throws instead of returning null, so a scene that baked no mesh fails with a clear message
    /// wherever a test samples it.
    /// </summary>
    public NavMesh Mesh => Nav.NavMesh ?? throw new InvalidOperationException("no navigation mesh");
    public List<DemoAgent> Agents => GameObject.FindAll<DemoAgent>();
    public ClickToWalk Control => GameObject.FindFirst<ClickToWalk>()!;

    /// <summary>
    /// Finds the button by name and clicks it through the UI system. A missing button fails with
    /// the reason from the lookup, and any non-null result from the click fails the test too. Most
    /// callers then step the host before they read the effect.
    /// </summary>
    public void Click(string button)
    {
        var b = Ui.FindButton(button, out var why);
        Assert.True(b is not null, why);
        Assert.Null(Ui.Click(b!));
    }

    /// <summary>
    /// Gives the region of the mesh point found within 0.6 of p, or -1 when there is none. Callers
    /// must rule out -1 before comparing two regions, since two points off the mesh would compare
    /// equal.
    /// </summary>
    public int RegionAt(Vector3 p) => Mesh.SamplePosition(p, 0.6f, out var hit) ? hit.Region : -1;

    /// <summary>The closed room's inside, walls excluded (x 12..18, z 8..14).</summary>
    public static bool InClosedRoom(Vector3 p) => p.X > 12.2f && p.X < 17.8f && p.Z > 8.2f && p.Z < 13.8f;

    public void Dispose()
    {
        DebugDraw.Enabled = false;
        T.Dispose();
    }
}

public class PhysicsDemoTests
{
    [Fact]
    public void TheSceneBakesAMeshWhoseRegionsMatchTheLayout()
    {
        using var f = new PhysicsDemoFixture();
        Assert.NotNull(f.Nav.NavMesh);
        int floor = f.RegionAt(new Vector3(0, 0, -3));
        Assert.True(floor >= 0, "the open floor is not on the mesh");
        // stairs and the gentle ramp join the platform to the floor; the closed room is an island
        Assert.Equal(floor, f.RegionAt(new Vector3(14, 1.5f, -7.5f)));
        Assert.Equal(floor, f.RegionAt(new Vector3(-14, 0, 8)));    // west room, through its door
        Assert.Equal(floor, f.RegionAt(new Vector3(-14, 0, -8)));
        int closed = f.RegionAt(new Vector3(15, 0, 11));
        // Both halves are needed: a room with no mesh at all gives -1, which also differs from the
        // floor's region.
        Assert.True(closed >= 0 && closed != floor, $"closed room region {closed}, floor {floor}");
        // the gentle ramp carries mesh at its mid height; the steep one only the floor around its foot
        Assert.True(f.Mesh.SamplePosition(new Vector3(16, 0.75f, -1.5f), 0.3f, out var ramp) && MathF.Abs(ramp.Position.Y - 0.75f) < 0.2f,
            $"gentle ramp: {ramp}");
        // The 0.3 search radius is smaller than the 0.75 height of the sample point, so the flat
        // floor below cannot answer for the ramp surface.
        Assert.False(f.Mesh.SamplePosition(new Vector3(12.5f, 0.75f, -11.6f), 0.3f, out var steep), $"steep ramp walkable: {steep}");
        // Counted first because Assert.All passes on an empty list.
        Assert.True(f.Agents.Count >= 5);
        Assert.All(f.Agents, a => Assert.True(a.Agent!.IsOnNavMesh, $"{a.GameObject.Name} is not on the mesh"));
    }

    [Fact]
    public void GatherRunsEveryAgentTowardsThePointAndNoneEntersTheClosedRoom()
    {
        using var f = new PhysicsDemoFixture();
        var gather = GameObject.Find("Gather Point")!.Transform.Position;
        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
        // Starting distances are taken before the click and keyed by agent, so each agent is later
        // compared with its own start. Height is left out of the distance.
        var before = f.Agents.ToDictionary(a => a, a => Flat(a.Transform.Position, gather));
        f.Click("Btn_Gather");
        bool sawRun = false;
        // Fifty steps of 0.1 s cover 5 s. Checking after each one catches an agent that only
        // passes through the closed room, which a check at the end would miss.
        for (int i = 0; i < 50; i++)
        {
            f.T.Seconds(0.1f);
            foreach (var a in f.Agents)
            {
                Assert.False(PhysicsDemoFixture.InClosedRoom(a.Transform.Position), $"{a.GameObject.Name} at {a.Transform.Position} is in the closed room");
                var anim = a.GetComponentInChildren<Animator>()!;
                // Speed and animation state must hold at the same moment, so a run clip on a slow
                // agent does not count.
                if (a.GroundSpeed > 3.8f && anim.GetCurrentState().IsName("run")) sawRun = true;
            }
        }
        Assert.True(sawRun, "no soldier played its run state while running to the gather point");
        foreach (var (a, d0) in before)
        {
            float d1 = Flat(a.Transform.Position, gather);
            // An agent passes by gaining more than 2 m or by ending within 3 m. One that starts 4
            // m away and stops at 2.5 m gains only 1.5 m, yet has plainly gathered.
            Assert.True(d1 < d0 - 2f || d1 < 3f, $"{a.GameObject.Name}: {d0:0.0} m -> {d1:0.0} m from the gather point");
        }
        // the soldiers (running at 5 m/s) have arrived and stand idle
        f.T.Seconds(4f);
        foreach (var a in f.Agents.Where(a => a.Selected))
        {
            Assert.True(Flat(a.Transform.Position, gather) < 3f, $"{a.GameObject.Name} at {a.Transform.Position}");
            Assert.Equal(0, a.Gait);
            Assert.Equal(0, a.GetComponentInChildren<Animator>()!.GetInteger("AnimState"));
        }
    }

    [Fact]
    public void ScatterSendsEachAgentToAPointOfItsOwnRegion()
    {
        using var f = new PhysicsDemoFixture();
        int floor = f.RegionAt(new Vector3(0, 0, -3));
        f.Click("Btn_Scatter");
        f.T.Step();
        foreach (var a in f.Agents)
        {
            Assert.True(a.Agent!.HasPath, $"{a.GameObject.Name} has no path");
            Assert.Equal(NavPathStatus.Complete, a.Agent.PathStatus);
            // The last path corner is the destination. Comparing its region with the floor's shows
            // that no agent was sent into the closed room's island.
            Assert.Equal(floor, f.RegionAt(a.Agent.PathCorners[^1]));
        }
    }

    [Theory]
    [InlineData(640, 360, 0f, 0f)]      // the screen centre: where the camera's forward meets the floor, (0, 0, -3)
    [InlineData(800, 360, 1f, 0f)]      // right of centre lands at +x
    [InlineData(640, 300, 0f, 1f)]      // above centre lands farther away (+z)
    public void AClickOnTheFloorSendsTheSelectedAgentsThroughTheMousePoint(float sx, float sy, float dirX, float dirZ)
    {
        using var f = new PhysicsDemoFixture();
        // Fixes the screen at 1280 by 720, which makes (640, 360) in the test data its exact
        // centre.
        f.Ui.ScreenSize = new Vector2(1280, 720);
        var input = f.T.Input.Scripted;
        input.SetMousePosition(new Vector2(sx, sy));
        // The pointer position gets a frame of its own before the press, and the press gets a
        // frame before the release.
        f.T.Step();
        input.Press(MouseButton.Left);
        f.T.Step();
        input.Release(MouseButton.Left);
        var target = f.Control.LastTarget ?? throw new Xunit.Sdk.XunitException("the click sent nobody");
        Assert.InRange(target.Y, -0.05f, 0.05f);
        var centre = new Vector3(0, 0, -3);
        if (dirX == 0 && dirZ == 0) Assert.True(Vector3.Distance(target, centre) < 0.1f, $"centre click hit {target}");
        else Assert.True((target.X - centre.X) * dirX + (target.Z - centre.Z) * dirZ > 2f, $"click ({sx}, {sy}) hit {target}");
        foreach (var a in f.Agents)
        {
            var end = a.Agent!.HasPath ? a.Agent.PathCorners[^1] : (Vector3?)null;
            // An agent without a path has a null end and counts as not sent. The 2 m allowance
            // lets agents end near the target instead of on the very same point.
            bool sentHere = end is { } e && Vector2.Distance(new(e.X, e.Z), new(target.X, target.Z)) < 2f;
            if (a.Selected) Assert.True(sentHere, $"{a.GameObject.Name} was not sent to {target} (path end {end})");
        }
        // a click on the panel does not walk anyone
        input.SetMousePosition(new Vector2(100, 100));
        f.T.Step();
        input.Press(MouseButton.Left);
        f.T.Step();
        input.Release(MouseButton.Left);
        // LastTarget still holds the floor click, so an unchanged value shows that the panel click
        // gave no new order.
        Assert.Equal(target, f.Control.LastTarget);
    }

    [Fact]
    public void TheBallKnocksTheStackOverAndTheCratesDoNotSinkIntoOneAnother()
    {
        using var f = new PhysicsDemoFixture();
        var crates = GameObject.FindAll<Rigidbody>().Where(r => r.GameObject.Name.StartsWith("Crate")).ToList();
        Assert.Equal(6, crates.Count);
        var top = GameObject.Find("Crate 6")!.Transform;
        f.T.Seconds(2f);
        // Checking at 2 s that the stack still stands proves that the later fall is not the crates
        // toppling by themselves at the start.
        Assert.True(top.Position.Y > 2.3f, $"the stack fell before the ball: top crate at {top.Position}");
        f.T.Seconds(6f);
        Assert.True(top.Position.Y < 1.6f, $"the top crate still stands at {top.Position}");
        for (int i = 0; i < crates.Count; i++)
        {
            var p = crates[i].Transform.Position;
            Assert.True(p.Y > 0.3f, $"{crates[i].GameObject.Name} sank into the floor: {p}");
            // Starting at i + 1 visits each pair once, 15 pairs for the six crates.
            for (int j = i + 1; j < crates.Count; j++)
            {
                float d = Vector3.Distance(p, crates[j].Transform.Position);
                Assert.True(d > 0.9f, $"{crates[i].GameObject.Name} and {crates[j].GameObject.Name} overlap: centres {d:0.00} m apart");
            }
        }
        f.Click("Btn_Restack");
        f.T.Step();
        // This is the Transform fetched before the fall, so the restack has to move the existing
        // crate back up.
        Assert.True(top.Position.Y > 2.3f, $"restack left the top crate at {top.Position}");
    }

    [Fact]
    public void TheDebugViewDrawsTheMeshOnlyWhileItIsOnAndAScriptedF3TogglesIt()
    {
        using var f = new PhysicsDemoFixture();
        var view = GameObject.FindFirst<NavDebugView>()!;
        f.T.Step();
        Assert.Equal(0, view.LinesLastFrame);
        f.T.Input.Scripted.Press(Key.F3);
        f.T.Step();
        f.T.Input.Scripted.Release(Key.F3);
        f.T.Step();
        Assert.True(DebugDraw.Enabled);
        int expected = 0;
        // Counts the lines the navigation system emits by handing it a callback that only
        // increments. The view's own count may differ by a tenth, in whole lines: 1234 expected
        // lines allow a difference of 123.
        f.Nav.DrawDebug((_, _, _) => expected++);
        Assert.True(view.LinesLastFrame > 100 && Math.Abs(view.LinesLastFrame - expected) <= expected / 10,
            $"{view.LinesLastFrame} lines drawn, the navigation system emits {expected}");
        // the outline lies on the walkable surfaces: straight down from each end point is a walkable collider close below
        int off = 0;
        // Each ray starts 0.3 above an outline point and runs 0.6 down, so it covers 0.3 on either
        // side of the point. A miss, or a hit on an object without NavWalkable, counts as off the
        // surface.
        f.Mesh.DrawDebug((a, b, _) =>
        {
            foreach (var p in new[] { a, b })
                if (!Physics.Raycast(p + new Vector3(0, 0.3f, 0), -Vector3.UnitY, out var hit, 0.6f) || hit.GameObject.GetComponent<NavWalkable>() is null)
                    off++;
        });
        Assert.True(off == 0, $"{off} outline points are not just above a walkable surface");
        f.Click("Btn_Debug");
        f.T.Step();
        // F3 turned the view on and the button turns it off, so both must act on the same
        // DebugDraw flag.
        Assert.False(DebugDraw.Enabled);
        Assert.Equal(0, view.LinesLastFrame);
    }
}
