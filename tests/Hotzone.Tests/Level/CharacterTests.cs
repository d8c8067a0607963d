/*
 * Measures each of the three characters in the shipped play scene and compares the figures with
 * each other and with the character shop's text. Play loads the scene with one character selected,
 * reads health, speeds and weapons, and lets a zombie strike once. ShopLines reads the
 * descriptions from the shop scene in a separate host. The test joins the two by character number,
 * so the shop's PlayerIDs have to include 0, 1 and 2.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;
using Hotzone.FrontEnd;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.State;

namespace Hotzone.Tests.Level;

/// <summary>The three characters of the shipped rig play differently, and the shop says how.</summary>
public class CharacterTests
{
    /// <summary>
    /// What one run measured. RifleReload is NaN for a character without a rifle; comparisons with
    /// NaN are false, so the reload ordering in the test also demands that all three carry one.
    /// </summary>
    sealed record Played(float HitPoints, float BarMax, float Walk, float Sprint, string[] Weapons, float RifleReload, float AfterStrike);

    static Played Play(int character)
    {
        using var t = new GameTestHost(1f / 60f);
        // The choice goes into the store before the load, so that the scene comes up with this
        // character as the player.
        t.Store.SetInt(Prefs.SelectedPlayer, character);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("play"));
        t.Step(2);
        var h = GameHandler._Instance!;
        var player = h.clsObjects._Player!;
        var vitals = player.GetComponent<PlayerVitals>()!;
        var walker = player.GetComponent<PlayerWalker>()!;
        var rack = player.GetComponentInChildren<WeaponRack>()!;
        float hp = vitals.HitPoints, barMax = h.healthSlider!.MaxValue;
        Assert.Equal(hp, h.healthSlider.Value);
        var rifle = rack.Weapons.FirstOrDefault(w => w.DisplayName == "Rifle");

        // a melee strike costs every character 20 hit points, and the bar follows
        var zombie = h._LvlData!.GetComponentsInChildren<AIController>(true)[0];
        // The strike is invoked by name, so the zombie need not walk up first. It gets its target
        // beforehand, and the steps that follow let the call run and the bar catch up.
        zombie.PlayerFPS = player.GameObject;
        zombie.Invoke("DecPlayerHealth", 0f);
        t.Step(2);
        Assert.Equal(vitals.HitPoints, h.healthSlider.Value);
        return new(hp, barMax, walker.WalkSpeed, walker.SprintSpeed, rack.Weapons.Select(w => w.DisplayName).ToArray(),
            rifle?.ReloadTime ?? float.NaN, vitals.HitPoints);
    }

    /// <summary>The character shop's line about each character, by PlayerID.</summary>
    static Dictionary<int, string> ShopLines()
    {
        using var t = new GameTestHost(1f / 60f);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("character shop"));
        var items = GameObject.Find("Items")!;
        // ToDictionary throws if two shop items share a PlayerID.
        return items.GetComponentsInChildren<PlayerData>(true).ToDictionary(d => d.PlayerID, d => d.GetComponent<ShopItemLabel>()!.About);
    }

    [Fact]
    public void TheCharactersDifferInHitPointsSpeedLoadoutAndHandlingAndTheShopSaysSo()
    {
        var played = Enumerable.Range(0, 3).Select(Play).ToArray();
        var lines = ShopLines();
        for (int c = 0; c < 3; c++)
        {
            var p = played[c];
            // The bar's maximum has to follow the character, or a full bar would not mean full
            // health.
            Assert.Equal(p.HitPoints, p.BarMax);
            Assert.Equal(p.HitPoints - 20f, p.AfterStrike);
            string line = lines[c];
            Assert.Contains($"{p.HitPoints:0} hit points", line);
            // the line names exactly the weapons the character carries ("rifle" apart from "sniper rifle")
            string rest = line.Replace("sniper rifle", "");
            // On the weapon array Contains compares whole names, so Rifle and SniperRifle stay
            // apart there without any replacing.
            Assert.Equal(p.Weapons.Contains("SniperRifle"), line.Contains("sniper rifle"));
            Assert.Equal(p.Weapons.Contains("Rifle"), rest.Contains("rifle"));
            Assert.Equal(p.Weapons.Contains("Shotgun"), line.Contains("shotgun"));
            Assert.Equal(p.Weapons.Contains("Pistol"), line.Contains("pistol"));
        }
        var (ranger, scout, heavy) = (played[0], played[1], played[2]);
        Assert.True(heavy.HitPoints > ranger.HitPoints && ranger.HitPoints > scout.HitPoints);
        Assert.True(scout.Walk > ranger.Walk && ranger.Walk > heavy.Walk);
        Assert.True(scout.Sprint > ranger.Sprint && ranger.Sprint > heavy.Sprint);
        Assert.True(scout.RifleReload < ranger.RifleReload && ranger.RifleReload < heavy.RifleReload);
        // Three distinct joined lists mean that no two characters carry the same weapons; order
        // counts in this comparison.
        Assert.Equal(3, played.Select(p => string.Join(",", p.Weapons)).Distinct().Count());
    }
}
