using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>Puts the standard weapons and the combat HUD on a player's weapons object.</summary>
public static class WeaponKit
{
    /// <summary>
    /// Adds to <paramref name="weaponsObject"/> an audio source, a <see cref="WeaponRack"/>, a <see cref="Crosshair"/>
    /// and a <see cref="ScopeView"/>, and one child per definition (default: pistol, rifle, shotgun, sniper rifle)
    /// with its first-person model and muzzle flash. Names the weapons object on <paramref name="vitals"/>.
    /// </summary>
    public static WeaponRack Install(GameObject weaponsObject, PlayerVitals? vitals = null, IReadOnlyList<WeaponDefinition>? definitions = null)
    {
        ArgumentNullException.ThrowIfNull(weaponsObject);
        var source = weaponsObject.GetComponent<AudioSource>() ?? weaponsObject.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        var rack = weaponsObject.GetComponent<WeaponRack>() ?? weaponsObject.AddComponent<WeaponRack>();
        foreach (var d in definitions ?? WeaponDefinition.Standard) AddWeapon(weaponsObject, d);
        rack.RefreshWeapons();
        if (weaponsObject.GetComponent<Crosshair>() is null) weaponsObject.AddComponent<Crosshair>();
        if (weaponsObject.GetComponent<ScopeView>() is null) weaponsObject.AddComponent<ScopeView>();
        if (vitals is not null) vitals.WeaponObject = weaponsObject;
        return rack;
    }

    /// <summary>One weapon child: the behaviour with the definition's values, a model and a muzzle flash.</summary>
    public static WeaponBehaviour AddWeapon(GameObject weaponsObject, WeaponDefinition definition)
    {
        var go = new GameObject(definition.Name, weaponsObject.Scene);
        go.Transform.SetParent(weaponsObject.Transform, false);
        var model = new GameObject("Model", weaponsObject.Scene);
        model.Transform.SetParent(go.Transform, false);
        model.Transform.LocalPosition = definition.HipPosition;
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = WeaponModels.Build(definition.Model);
        renderer.Material = new Material(Color.White) { Name = definition.Name };
        var muzzle = new GameObject("Muzzle", weaponsObject.Scene);
        muzzle.Transform.SetParent(model.Transform, false);
        muzzle.Transform.LocalPosition = WeaponModels.Muzzle(definition.Model);
        var flash = muzzle.AddComponent<MuzzleFlash>();
        var w = go.AddComponent<WeaponBehaviour>();
        definition.ApplyTo(w);
        w.Model = model;
        w.Flash = flash;
        return w;
    }
}
