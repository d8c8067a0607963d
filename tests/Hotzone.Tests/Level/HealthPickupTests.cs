/*
 * Loads the shipped play scene at a chosen level, puts the player on a medkit and checks healing,
 * health bar, sound and respawn. LoadLevel silences the level's fighters so that the medkit alone
 * changes the player's health, and Teleport moves the player at once. Each test owns the host that
 * LoadLevel returns and must dispose it.
 */
using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.State;

namespace Hotzone.Tests.Level;

/// <summary>The medkits of the shipped levels: placed, seen, heard, and healing through the player vitals.</summary>
public class HealthPickupTests
{
    /// <summary>
    /// The level is a zero-based index, stored before the scene loads because set-up reads it then.
    /// The host is handed over undisposed, together with the handler and the vitals of the chosen
    /// character.
    /// </summary>
    static (GameTestHost T, GameHandler H, PlayerVitals Vitals) LoadLevel(int level, int character = 0)
    {
        var t = new GameTestHost(1f / 60f);
        t.Store.SetInt(Prefs.SelectedLevel, level);
        t.Store.SetInt(Prefs.SelectedPlayer, character);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("play"));
        var h = GameHandler._Instance!;
        // nobody else hurts the player here
        h._LvlData!.Transform.Find("Enemies")!.GameObject.SetActive(false);
        // A level may lack this object, so null is accepted here, whereas a missing "Enemies"
        // fails the load.
        h._LvlData.Transform.Find("NPCs")?.GameObject.SetActive(false);
        t.Step(2);
        return (t, h, h.clsObjects._Player!.GetComponent<PlayerVitals>()!);
    }

    static void Teleport(GameHandler h, Vector3 to)
    {
        var player = h.clsObjects._Player!;
        player.Position = to;
        // Passes the new position to the physics world at once, so that overlap checks do not work
        // from the old place.
        Engine.Physics.Physics.SyncTransforms();
    }

    [Fact]
    public void AMedkitHealsTheHurtPlayerOnceThroughTheVitalsWithItsSound()
    {
        var (t, h, vitals) = LoadLevel(5, character: 2);
        using var _ = t;
        var kit = h._LvlData!.GetComponentsInChildren<HealthPickup>(true).First();
        Assert.True(kit.Model.Exists() && kit.Model!.ActiveInHierarchy, "the medkit is not to be seen");
        Assert.Contains(kit.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true), r => r.IsActiveAndEnabled);

        // at full health it stays where it lies
        Teleport(h, kit.Transform.Position);
        t.Step(3);
        Assert.False(kit.Taken);

        vitals.HitPoints = 30f;   // three strikes and a bit
        t.Step(3);
        Assert.True(kit.Taken);
        // The kit adds 40 to the 30 left, and the health bar must follow to the same value.
        Assert.Equal(70f, vitals.HitPoints);
        Assert.Equal(70f, h.healthSlider!.Value);
        Assert.False(kit.Model.ActiveInHierarchy);
        Assert.Contains(AudioSystem.Of(t.World).Played, p => p.Clip == "pickup_heal");

        // taken for good: standing on its place again heals no more
        vitals.HitPoints = 30f;
        t.Seconds(2f);
        Assert.Equal(30f, vitals.HitPoints);
        Assert.Equal(1, kit.TimesTaken);
    }

    [Fact]
    public void HealingStopsAtFullHealthAndARespawningKitComesBack()
    {
        var (t, h, vitals) = LoadLevel(5);
        using var _ = t;
        var kit = h._LvlData!.GetComponentsInChildren<HealthPickup>(true).First();
        kit.RespawnTime = 5f;
        // Half a unit off on both axes, about 0.7 away, is still within the kit's reach.
        Teleport(h, kit.Transform.Position + new Vector3(0.5f, 0f, 0.5f));
        // Another 40 would make 130, so the maximum has to cap it.
        vitals.HitPoints = 90f;
        t.Step(3);
        Assert.Equal(vitals.MaxHitPoints, vitals.HitPoints);
        Assert.Equal(vitals.MaxHitPoints, h.healthSlider!.Value);
        vitals.HitPoints = 50f;
        // The player stays on the spot. After 4.5 of the 5 seconds the kit is still away; one
        // second later it has returned and been taken again, giving 50 + 40 = 90.
        t.Seconds(4.5f);
        Assert.Equal(50f, vitals.HitPoints);
        t.Seconds(1f);
        Assert.Equal(90f, vitals.HitPoints);
        Assert.Equal(2, kit.TimesTaken);
    }

    [Fact]
    public void TheLaterLevelsCarryMedkitsAndTheFirstOnesNone()
    {
        // The index is zero-based, so kits begin with the sixth level. Each pass disposes its host
        // before the next one loads.
        for (int level = 0; level < 10; level++)
        {
            var (t, h, _) = LoadLevel(level);
            using (t)
            {
                int kits = h._LvlData!.GetComponentsInChildren<HealthPickup>(true).Count;
                if (level < 5) Assert.True(kits == 0, $"level {level + 1} has {kits} medkits");
                else Assert.True(kits > 0, $"level {level + 1} has no medkit");
            }
        }
    }
}
