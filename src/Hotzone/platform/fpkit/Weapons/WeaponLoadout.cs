using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The weapons of a character, by name (<see cref="WeaponDefinition.Standard"/>: "Pistol", "Rifle", "Shotgun",
/// "SniperRifle"), installed with the weapon kit on this weapons object when it first comes alive, in slot order.
/// A copy of an object that already carries its weapons keeps them.
/// </summary>
public sealed class WeaponLoadout : Component
{
    public string[] Weapons = ["Pistol", "Rifle", "Shotgun", "SniperRifle"];

    protected override void OnCreate()
    {
        if (GetComponentInChildren<WeaponBehaviour>(true) is not null) return;
        var definitions = new List<WeaponDefinition>();
        foreach (var name in Weapons)
        {
            var d = WeaponDefinition.Standard.FirstOrDefault(w => w.Name == name);
            if (d is null)
                Log.Write($"Weapon loadout on \"{GameObject.Path}\": no weapon \"{name}\" (the weapons are {string.Join(", ", WeaponDefinition.Standard.Select(w => w.Name))}); it is left out.");
            else definitions.Add(d);
        }
        WeaponKit.Install(GameObject, Transform.Parent?.GameObject.GetComponent<PlayerVitals>(), definitions);
    }
}
