/*
 * Plays a small scene built in code through scripted mouse and keys: a floor, the shipped rig, a
 * one-enemy level and a level controller. Build makes a new host for each test and returns it with
 * the controller, the zoom button and the live zombie; the calling test disposes the host. One
 * test follows a shot to the enemy count and the removal of the body, the other follows a weapon
 * change to the zoom button.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Physics;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;

namespace Hotzone.Tests.Integration;

/// <summary>The player rig with both kits, a level controller and a melee enemy: what a player does, end to end, headless.</summary>
public class KitsTogetherTests
{
    static (GameTestHost t, GameHandler handler, GameObject zoom, AIController zombie) Build()
    {
        var t = new GameTestHost(1f / 60f);
        t.RegisterEmpty("frontend", 0);
        GameHandler? handler = null;
        GameObject? zoom = null;
        t.Load("play", scene =>
        {
            var floor = new GameObject("Floor", scene);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            floor.AddComponent<NavWalkable>();
            zoom = new GameObject("Btn_Zoom", scene);
            var rig = t.PlayerRig(Vector3.Zero);
            // With no scene the level and its children stay a dormant template. The controller
            // gets it through Levels, and the zombie is looked up after a step has run.
            var level = new GameObject("Level", null);
            var stand = new GameObject("PlayerStandPos", null);
            stand.Transform.SetParent(level.Transform, false);
            var data = level.AddComponent<LevelData>();
            data.LevelNumberOfEnemies = 1;
            data.PlayerStandPos = stand.Transform;
            // far enough that it has not reached the player before the first shot
            ShippedTemplates.Zombie(level.Transform, new Vector3(0, 0, 12), sawPlayer: 5, speed: 0.5f);
            handler = new GameObject("GameHandler", scene).AddComponent<GameHandler>();
            handler.clsObjects = new _ObjectData { Characters = rig.Characters.ToArray(), Levels = [level], Btn_Zoom = zoom };
        }, 1);
        t.Step();
        var zombie = GameObject.FindFirst<AIController>()!;
        return (t, handler!, zoom!, zombie);
    }

    [Fact]
    public void APistolShotLaunchesAProjectileThatKillsTheZombieAndCountsIt()
    {
        var (t, handler, _, zombie) = Build();
        using var _ = t;
        t.Seconds(1f); // the weapon is ready
        t.Input.Scripted.Press(MouseButton.Left);
        t.Seconds(0.3f);
        t.Input.Scripted.Release(MouseButton.Left);
        // Half a second passes between press and check, which has to cover the projectile's flight
        // over roughly 12 units.
        t.Seconds(0.2f);
        Assert.True(zombie.IsDeath, "the shot's projectile should have killed the zombie");
        Assert.Equal(0, handler.clsDataTypes._CurrentEnemies);
        // The body outlasts the death, so IsDeath can be read above; by now the component has to
        // be gone.
        t.Seconds(2.5f);
        Assert.False(zombie.Exists());
    }

    [Fact]
    public void TheZoomButtonFollowsTheSniperRifleOfTheWeaponKit()
    {
        var (t, _, zoom, _) = Build();
        using var _ = t;
        t.Seconds(0.5f);
        Assert.False(zoom.ActiveSelf);
        // The key is held through a whole step, so a frame sees it down before the release.
        t.Input.Scripted.Press(Key.Digit4);
        t.Step();
        t.Input.Scripted.Release(Key.Digit4);
        t.Step();
        Assert.True(zoom.ActiveSelf);
        t.Input.Scripted.Press(Key.Digit1);
        t.Step();
        t.Input.Scripted.Release(Key.Digit1);
        t.Step();
        Assert.False(zoom.ActiveSelf);
    }
}
