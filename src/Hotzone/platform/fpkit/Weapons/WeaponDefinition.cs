/*
 * Holds the tuning values of each weapon kind as an immutable record, with four ready-made weapons
 * and a list of them in slot order. WeaponLoadout picks entries by exact Name, and WeaponKit
 * builds an object for each one and calls ApplyTo to copy the values onto its WeaponBehaviour.
 * Later changes, such as a loadout's handling scales, touch only that behaviour and leave the
 * shared definition as it was.
 */
using System.Numerics;

namespace Hotzone.Platform.FpKit;

/// <summary>The authoring values of one kind of weapon, applied to a <see cref="WeaponBehaviour"/>.</summary>
public sealed record WeaponDefinition(
    string Name, WeaponModels.Kind Model, string ShotSound,
    float Damage, float Range, float FireRate, bool Automatic, int Pellets,
    float Spread, float AimSpread, int MagazineSize, int ReserveAmmo, bool InfiniteReserve, float ReloadTime,
    float ReadyTime, bool Scoped, float AimFieldOfView, float RecoilPitch, float RecoilYaw, float Kick,
    Vector3 HipPosition, Vector3 AimPosition)
{
    /// <summary>
    /// The four weapons must stay declared above Standard: static initialisers run in textual
    /// order, so a list built earlier would hold nulls.
    /// </summary>
    public static readonly WeaponDefinition Pistol = new("Pistol", WeaponModels.Kind.Pistol, "shot_pistol",
        Damage: 25f, Range: 120f, FireRate: 5f, Automatic: false, Pellets: 1,
        Spread: 1.5f, AimSpread: 0.4f, MagazineSize: 12, ReserveAmmo: 96, InfiniteReserve: true, ReloadTime: 1.3f,
        ReadyTime: 0.35f, Scoped: false, AimFieldOfView: 52f, RecoilPitch: 1.6f, RecoilYaw: 0.5f, Kick: 0.8f,
        HipPosition: new(0.13f, -0.13f, 0.42f), AimPosition: new(0f, -0.062f, 0.32f));

    public static readonly WeaponDefinition Rifle = new("Rifle", WeaponModels.Kind.Rifle, "shot_rifle",
        Damage: 20f, Range: 160f, FireRate: 10f, Automatic: true, Pellets: 1,
        Spread: 2.5f, AimSpread: 0.7f, MagazineSize: 30, ReserveAmmo: 180, InfiniteReserve: false, ReloadTime: 2f,
        ReadyTime: 0.5f, Scoped: false, AimFieldOfView: 45f, RecoilPitch: 0.9f, RecoilYaw: 0.45f, Kick: 0.5f,
        HipPosition: new(0.13f, -0.14f, 0.4f), AimPosition: new(0f, -0.075f, 0.3f));

    /// <summary>
    /// With a loadout ReloadSpeed of 2, the 2.4 second reload becomes 1.2.
    /// </summary>
    public static readonly WeaponDefinition Shotgun = new("Shotgun", WeaponModels.Kind.Shotgun, "shot_shotgun",
        Damage: 14f, Range: 45f, FireRate: 1.2f, Automatic: false, Pellets: 8,
        Spread: 6f, AimSpread: 4f, MagazineSize: 6, ReserveAmmo: 36, InfiniteReserve: false, ReloadTime: 2.4f,
        ReadyTime: 0.6f, Scoped: false, AimFieldOfView: 52f, RecoilPitch: 4f, RecoilYaw: 1.2f, Kick: 2f,
        HipPosition: new(0.13f, -0.15f, 0.38f), AimPosition: new(0f, -0.035f, 0.3f));

    /// <summary>Scoped: aiming looks through the scope with <see cref="AimFieldOfView"/>; hip fire is wild.</summary>
    public static readonly WeaponDefinition Sniper = new("SniperRifle", WeaponModels.Kind.Sniper, "shot_sniper",
        Damage: 100f, Range: 400f, FireRate: 0.8f, Automatic: false, Pellets: 1,
        Spread: 6f, AimSpread: 0f, MagazineSize: 5, ReserveAmmo: 30, InfiniteReserve: false, ReloadTime: 3f,
        ReadyTime: 1.2f, Scoped: true, AimFieldOfView: 15f, RecoilPitch: 5f, RecoilYaw: 1f, Kick: 3f,
        HipPosition: new(0.13f, -0.15f, 0.42f), AimPosition: new(0f, -0.085f, 0.3f));

    /// <summary>The four standard weapons in slot order 1..4.</summary>
    public static IReadOnlyList<WeaponDefinition> Standard { get; } = [Pistol, Rifle, Shotgun, Sniper];

    /// <summary>
    /// Overwrites the behaviour's values, so it must run before WeaponLoadout.ApplyHandling, which
    /// multiplies and divides them in place; running it again would undo that scaling and refill
    /// the magazine. Model is not copied: WeaponKit reads it for the mesh and muzzle position.
    /// </summary>
    public void ApplyTo(WeaponBehaviour w)
    {
        w.DisplayName = Name;
        w.ShotSound = ShotSound;
        w.Damage = Damage;
        w.Range = Range;
        w.FireRate = FireRate;
        w.Automatic = Automatic;
        w.Pellets = Pellets;
        // The crosshair gap follows this value: the pistol's 1.5 gives 4 + 1.5 * 3 = 8.5 reference
        // pixels at the default settings.
        w.Spread = Spread;
        w.AimSpread = AimSpread;
        w.MagazineSize = MagazineSize;
        // The magazine starts full, on top of the reserve.
        w.Ammo = MagazineSize;
        w.ReserveAmmo = ReserveAmmo;
        w.InfiniteReserve = InfiniteReserve;
        w.ReloadTime = ReloadTime;
        w.ReadyTime = ReadyTime;
        w.Scoped = Scoped;
        // ScopeView narrows the view only when this is above zero.
        w.AimFieldOfView = AimFieldOfView;
        w.RecoilPitchAmount = RecoilPitch;
        w.RecoilYawAmount = RecoilYaw;
        w.KickAmount = Kick;
        w.HipPosition = HipPosition;
        w.AimPosition = AimPosition;
    }
}
