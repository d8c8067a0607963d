using Hotzone.Engine.Core;
using Hotzone.Level;
using Hotzone.Platform.FpKit;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// Watches the equipped weapon of the character's weapon rack; whenever it changes, shows the level's zoom button
/// exactly while the sniper rifle (the weapon object named <see cref="SniperWeaponName"/>) is equipped.
/// </summary>
public sealed class ShooterManager : Component
{
    public string SniperWeaponName = "SniperRifle";
    /// <summary>The rack watched; the first one on this object or below it when unset.</summary>
    public WeaponRack? Rack;
    /// <summary>The weapon the zoom button was last set for.</summary>
    [NonSerialized] public WeaponBehaviour? EquippedWeapon;
    [NonSerialized] public bool Applied;

    protected override void OnUpdate()
    {
        if (!Rack.Exists()) Rack = GetComponentInChildren<WeaponRack>(true);
        var weapon = Rack.Exists() && Rack.CurrentWeapon.Exists() ? Rack.CurrentWeapon : null;
        if (Applied && ReferenceEquals(weapon, EquippedWeapon)) return;
        var handler = GameHandler._Instance;
        if (!handler.Exists()) return;
        EquippedWeapon = weapon;
        Applied = true;
        var zoom = handler.clsObjects.Btn_Zoom;
        if (zoom.Exists()) zoom.SetActive(IsSniper(weapon));
    }

    /// <summary>True for the sniper rifle, by its object's name (a "(Clone)" suffix allowed).</summary>
    public bool IsSniper(WeaponBehaviour? weapon)
    {
        if (!weapon.Exists()) return false;
        var name = weapon.GameObject.Name;
        if (name.EndsWith("(Clone)", StringComparison.Ordinal)) name = name[..^"(Clone)".Length];
        return name == SniperWeaponName;
    }
}
