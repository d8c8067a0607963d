using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The weapons of a character, by name (<see cref="WeaponDefinition.Standard"/>: "Pistol", "Rifle", "Shotgun",
/// "SniperRifle"), installed with the weapon kit on this weapons object when it first comes alive, in slot order.
/// A copy of an object that already carries its weapons keeps them. The handling values change how the character
/// handles every weapon it carries: reloads and readying (after a switch) take their time divided by the speeds,
/// recoil and spread are multiplied by their scales.
/// </summary>
public sealed class WeaponLoadout : Component
{
    public string[] Weapons = ["Pistol", "Rifle", "Shotgun", "SniperRifle"];
    /// <summary>Reloads this many times as fast as the weapon's own reload time.</summary>
    public float ReloadSpeed = 1f;
    /// <summary>A weapon is ready after a switch this many times as fast.</summary>
    public float ReadySpeed = 1f;
    public float RecoilScale = 1f;
    public float SpreadScale = 1f;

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
        var rack = WeaponKit.Install(GameObject, Transform.Parent?.GameObject.GetComponent<PlayerVitals>(), definitions);
        foreach (var w in rack.Weapons) ApplyHandling(w);
    }

    /// <summary>Applies the handling values to a weapon that carries its definition's values.</summary>
    public void ApplyHandling(WeaponBehaviour w)
    {
        if (!(ReloadSpeed > 0f) || !(ReadySpeed > 0f) || !(RecoilScale >= 0f) || !(SpreadScale >= 0f))
        {
            Log.Write($"Weapon loadout on \"{GameObject.Path}\": the speeds must be above 0 and the scales 0 or more; the weapons keep their own handling.");
            return;
        }
        w.ReloadTime /= ReloadSpeed;
        w.ReadyTime /= ReadySpeed;
        w.RecoilPitchAmount *= RecoilScale;
        w.RecoilYawAmount *= RecoilScale;
        w.Spread *= SpreadScale;
        w.AimSpread *= SpreadScale;
    }
}
