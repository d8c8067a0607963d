using Hotzone.Engine.Core;
using Hotzone.Platform.Combat;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// Watches the weapon the character holds (<see cref="IWeaponHolder"/>, on this object or below it); whenever it
/// changes, shows the level's zoom button exactly while the sniper rifle (the weapon object named
/// <see cref="SniperWeaponName"/>) is equipped.
/// </summary>
public sealed class ShooterManager : Component
{
    public string SniperWeaponName = "SniperRifle";
    /// <summary>The weapon object the zoom button was last set for.</summary>
    [NonSerialized] public GameObject? EquippedWeapon;
    [NonSerialized] public bool Applied;
    IWeaponHolder? holder;

    protected override void OnUpdate()
    {
        if (holder is not EngineObject live || !live.Exists()) holder = GetComponentInChildren<IWeaponHolder>(true);
        var weapon = holder?.EquippedWeapon is { } held && held.Exists() ? held : null;
        if (Applied && ReferenceEquals(weapon, EquippedWeapon)) return;
        var level = IShooterLevel.Current;
        if (level is null) return;
        EquippedWeapon = weapon;
        Applied = true;
        var zoom = level.ZoomButton;
        if (zoom.Exists()) zoom.SetActive(IsSniper(weapon));
    }

    /// <summary>True for the sniper rifle, by its object's name (a "(Clone)" suffix allowed).</summary>
    public bool IsSniper(GameObject? weapon)
    {
        if (!weapon.Exists()) return false;
        var name = weapon.Name;
        if (name.EndsWith("(Clone)", StringComparison.Ordinal)) name = name[..^"(Clone)".Length];
        return name == SniperWeaponName;
    }
}
