/*
 * Builds a small scene in code, with a player at the origin, two AIController enemies, one
 * Ai_Damaged target and a 200 by 200 px mini-map, then checks which dots the map keeps and where
 * it puts them. Build hands back the host together with the references, and the calling test must
 * dispose that host. The tests read the map through Dots, keyed by enemy component, and step the
 * host after each change because the map catches up only when frames run.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.UI;
using Hotzone.Level;

namespace Hotzone.Tests.Level;

/// <summary>The mini-map's dots: player at the centre, forward up, turning with the heading, range and removal.</summary>
public class PlayContentMiniMapTests
{
    sealed class Fixture
    {
        public MiniMap Map = null!;
        public Transform Player = null!;
        public AIController Near = null!, Far = null!;
        public Ai_Damaged Target = null!;
    }

    static (GameTestHost, Fixture) Build()
    {
        var t = new GameTestHost(1f / 60f);
        var f = new Fixture();
        t.Load("map", scene =>
        {
            f.Player = new GameObject("Player", scene).Transform;
            f.Near = new GameObject("Near", scene).AddComponent<AIController>();
            f.Near.Transform.Position = new Vector3(0, 0, 10);
            f.Far = new GameObject("Far", scene).AddComponent<AIController>();
            // At 300 m this enemy lies far beyond the 40 m range set below, so it gets an entry in
            // Dots whose object stays inactive.
            f.Far.Transform.Position = new Vector3(0, 0, 300);
            f.Target = new GameObject("Target", scene).AddComponent<Ai_Damaged>();
            f.Target.Transform.Position = new Vector3(-20, 0, 0);
            var canvas = UiFactory.Canvas(scene, "Map Canvas");
            var node = UiFactory.Node(canvas, "MiniMap", UIRect.TopLeft, new Vector2(16, 16), new Vector2(200, 200));
            f.Map = node.AddComponent<MiniMap>();
            f.Map.Range = 40f;
            f.Map.Player = f.Player;
        });
        t.Step(2);
        return (t, f);
    }

    /// <summary>
    /// Anchored y grows downwards: 10 m ahead reads (0, -25), and anything behind the player has a
    /// positive y.
    /// </summary>
    static Vector2 DotOf(MiniMap map, Component enemy) => map.Dots[enemy].GetComponent<UIRect>()!.AnchoredPosition;

    [Fact]
    public void DotsSitAroundThePlayerWithForwardUpAndTurnWithTheHeading()
    {
        var (t, f) = Build();
        using var _ = t;
        // 100 px radius for 40 m: 2.5 px per metre
        Assert.Equal(new Vector2(0, -25), DotOf(f.Map, f.Near));
        Assert.Equal(new Vector2(-50, 0), DotOf(f.Map, f.Target));
        Assert.True(f.Map.Dots[f.Near].GameObject.ActiveSelf);
        Assert.False(f.Map.Dots[f.Far].GameObject.ActiveSelf, "an enemy out of range shows no dot");

        f.Player.Rotation = Mathx.Euler(0, 90, 0); // now facing +x: the enemy ahead before is on the left
        t.Step();
        var near = DotOf(f.Map, f.Near);
        Assert.Equal(-25f, near.X, 3);
        Assert.Equal(0f, near.Y, 3);
        var target = DotOf(f.Map, f.Target);
        Assert.Equal(0f, target.X, 3);
        Assert.Equal(50f, target.Y, 3); // behind: below the centre
    }

    [Fact]
    public void DeadAndDestroyedEnemiesLoseTheirDots()
    {
        var (t, f) = Build();
        using var _ = t;
        // Taken before the removal, since the entry that leads to the dot's object is gone
        // afterwards.
        var nearDot = f.Map.Dots[f.Near].GameObject;
        f.Near.IsDeath = true;
        EngineObject.Destroy(f.Target.GameObject);
        t.Step(2);
        Assert.False(f.Map.Dots.ContainsKey(f.Near));
        Assert.False(f.Map.Dots.ContainsKey(f.Target));
        Assert.False(nearDot.Exists());
        t.Seconds(0.5f); // later searches do not bring the dead enemy back
        Assert.False(f.Map.Dots.ContainsKey(f.Near));
        // Range only hides a dot; death or destruction removes the entry.
        Assert.True(f.Map.Dots.ContainsKey(f.Far));
    }
}
