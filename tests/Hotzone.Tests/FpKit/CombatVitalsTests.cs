/*
 * Tests the player's hit points, the health bar that shows them and the use action, on a CombatRig
 * in a headless host. WithLevel builds a level with a bar and a GameHandler around the rig, while
 * UseScene puts a commandable object at a chosen distance in front of it. Both fill their results
 * inside the scene-building callback, so the objects exist only once Load has run it. Tests then
 * change hit points or tap use, step the host and read the result.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;
using Hotzone.Level;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.FpKit;

public class CombatVitalsTests
{
    /// <summary>A level controller with a health bar of range 0..100 beside the rig.</summary>
    static (CombatRig rig, Slider bar) WithLevel(GameTestHost t, float startHitPoints)
    {
        // Assigned inside the callback below, which has to run before Load returns for the tuple
        // to hold real objects.
        CombatRig rig = null!;
        Slider bar = null!;
        t.Load("play", scene =>
        {
            var level = new GameObject("Level1", null);
            level.AddComponent<LevelData>();
            bar = new GameObject("HealthBar", scene).AddComponent<Slider>();
            bar.MinValue = 0f;
            bar.MaxValue = 100f;
            bar.Value = 100f;
            var handler = new GameObject("GameHandler", scene).AddComponent<GameHandler>();
            handler.healthSlider = bar;
            handler.clsObjects = new _ObjectData { Levels = [level] };
            rig = CombatRig.Build(scene);
            // Set before the first step while the bar starts at 100, so a bar that reads 80 after
            // that step must have been updated from the hit points.
            rig.Vitals.HitPoints = startHitPoints;
        }, 1);
        return (rig, bar);
    }

    [Fact]
    public void Health_bar_follows_hit_points_at_start_after_heals_and_after_direct_strikes()
    {
        using var t = new GameTestHost();
        var (rig, bar) = WithLevel(t, 80f);
        t.Step();
        Assert.Equal(80f, bar.Value);

        rig.Vitals.Heal(15f);
        Assert.Equal(95f, bar.Value); // at once, no frame needed
        // 95 + 50 would be 145, so this heal reaches the cap.
        rig.Vitals.Heal(50f);
        Assert.Equal(100f, rig.Vitals.HitPoints); // capped at the maximum
        Assert.Equal(100f, bar.Value);

        // A melee strike lowers the field directly; the bar follows within the frame.
        for (int i = 0; i < 3; i++)
        {
            rig.Vitals.HitPoints -= 20f;
            t.Step();
            // Reads 80, 60 and 40 in turn, one step after each strike.
            Assert.Equal(100f - 20f * (i + 1), bar.Value);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Vitals.Heal(-5f));
    }

    [Theory]
    [InlineData(20f, 0f)]      // the last strike: 0 reads 0
    [InlineData(40f, -20f)]    // below zero reads 0 on a bar whose minimum is 0
    [InlineData(-100f, 120f)]  // a gain beyond the maximum reads full
    public void Bar_reads_hit_points_clamped_to_its_range(float strike, float left)
    {
        using var t = new GameTestHost();
        var (rig, bar) = WithLevel(t, 20f);
        t.Step();
        rig.Vitals.HitPoints -= strike;
        t.Step();
        // The field keeps the raw value, -20 or 120, because a direct write is not capped as Heal
        // is. Only the bar is clamped, so code that reads HitPoints must expect values outside 0
        // to 100.
        Assert.Equal(left, rig.Vitals.HitPoints);
        Assert.Equal(Math.Clamp(left, 0f, 100f), bar.Value);
    }

    [Fact]
    public void Bar_at_zero_fails_the_level()
    {
        using var t = new GameTestHost();
        var (rig, bar) = WithLevel(t, 100f);
        t.Step();
        rig.Vitals.HitPoints -= 120f;
        t.Step(2);
        Assert.True(GameHandler._Instance!.failbool);
    }

    static (CombatRig rig, FakeCommandable npc) UseScene(GameTestHost t, float distance, bool onParent)
    {
        CombatRig rig = null!;
        FakeCommandable npc = null!;
        t.Load("use", scene =>
        {
            rig = CombatRig.Build(scene);
            var root = new GameObject("NPC", scene);
            // The box is 0.5 deep, so its centre goes 0.25 behind the wanted front face: a
            // distance of 2.3 puts the centre at 2.55.
            root.Transform.Position = new Vector3(0f, 0f, distance + 0.25f);
            npc = root.AddComponent<FakeCommandable>();
            var body = onParent ? new GameObject("Body", scene) : root;
            if (onParent) body.Transform.SetParent(root.Transform, false);
            // Either the child or the root is raised by 1, so in both layouts the 2 m tall box
            // spans heights 0 to 2 and covers the eye at 1.6.
            if (onParent) body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            else root.Transform.Position += new Vector3(0f, 1f, 0f);
            // Front face at `distance` from the eye.
            body.AddComponent<Hotzone.Engine.Physics.BoxCollider>().Size = new Vector3(0.6f, 2f, 0.5f);
        });
        return (rig, npc);
    }

    [Theory]
    [InlineData(1.0f, false, 1)]
    [InlineData(2.3f, true, 1)]   // commandable on the parent of the hit collider
    [InlineData(2.8f, false, 0)]  // beyond the 2.5 m reach
    public void Use_action_commands_what_is_within_reach(float distance, bool onParent, int orders)
    {
        using var t = new GameTestHost();
        var (rig, npc) = UseScene(t, distance, onParent);
        t.Step();
        Assert.Equal(orders > 0 ? "Order" : null, rig.Vitals.AimedUsePrompt());   // the prompt asks what a use would reach
        // Tap steps one frame with the flag set and then clears it, so the five steps that follow
        // run without a press and must add no order.
        rig.Tap(t, m => m.UsePressed = true);
        Assert.Equal(orders, npc.Orders);
        t.Step(5); // no press, no order
        Assert.Equal(orders, npc.Orders);
    }

    [Fact]
    public void Use_action_is_blocked_by_a_wall_in_front_of_the_commandable()
    {
        using var t = new GameTestHost();
        CombatRig rig = null!;
        FakeCommandable npc = null!;
        t.Load("use", scene =>
        {
            rig = CombatRig.Build(scene);
            // The wall's near face is at 1.1 and the NPC's at 1.75. Both lie within the 2.5 m
            // reach, so it is the wall and not the distance that stops the order.
            CombatRig.Box(scene, "Wall", new Vector3(0f, 1.5f, 1.2f), new Vector3(3f, 3f, 0.2f));
            var go = CombatRig.Box(scene, "NPC", new Vector3(0f, 1f, 2f), new Vector3(0.6f, 2f, 0.5f));
            npc = go.AddComponent<FakeCommandable>();
        });
        t.Step();
        Assert.Null(rig.Vitals.AimedUsePrompt());
        rig.Tap(t, m => m.UsePressed = true);
        Assert.Equal(0, npc.Orders);
        // LastUsed names the wall, so the object that was hit is recorded even when it takes no
        // orders.
        Assert.Equal("Wall", rig.Vitals.LastUsed?.Name);
    }
}
