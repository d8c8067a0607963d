using Hotzone.Engine.Core;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.FpKit;

public class WeaponLoadoutTests
{
    // The rig template's characters arm themselves by name when they first come alive; a copy of an armed character
    // keeps its weapons rather than arming again, and an unknown name is left out with a log line naming it.
    [Fact]
    public void ALoadoutArmsOnceByNameAndLeavesOutUnknownWeapons()
    {
        using var t = new GameTestHost();
        PlayerRig rig = null!;
        t.Load("armed", _ => rig = t.PlayerRig());
        var armed = rig.Characters[0];
        Assert.Equal(["Pistol", "Rifle", "Shotgun", "SniperRifle"],
            armed.GetComponentsInChildren<WeaponBehaviour>(true).Select(w => w.Name));
        Assert.Empty(rig.Characters[1].GetComponentsInChildren<WeaponBehaviour>(true));

        var copy = EngineObject.Instantiate(armed);
        Assert.Equal(4, copy.GetComponentsInChildren<WeaponBehaviour>(true).Count);

        var spare = EngineObject.Instantiate(rig.Characters[1]);
        spare.SetActive(false);
        var loadout = spare.GetComponentInChildren<WeaponLoadout>(true)!;
        loadout.Weapons = ["Pistol", "Laser"];
        spare.SetActive(true);
        Assert.Equal(["Pistol"], spare.GetComponentsInChildren<WeaponBehaviour>(true).Select(w => w.Name));
        Assert.Contains(t.LogLines, l => l.Contains("no weapon \"Laser\""));
    }
}
