using System.Numerics;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;
using Hotzone.State;

namespace Hotzone.Level;

/// <summary>
/// Builds the player rig when the play scene comes alive: one "FPS Player" per playable character (Ranger, Scout,
/// Heavy: <c>PlayerID</c> 0, 1, 2), each with the third-person kit's throw manager, health controller, shooter manager
/// and shooter input, and weapons from <see cref="Equip"/>. It fills the level controller's <c>Characters</c> and
/// <c>_Player</c>, so its object must come before the level controller's in the scene (creation runs in hierarchy order).
/// </summary>
public sealed class PlayerRigInstaller : Component
{
    /// <summary>
    /// Adds the weapons to a character's weapons object (with the character's index), for the current world. The
    /// combat loadout goes here; until it is wired this installs the first-person kit's standard weapons. Null builds
    /// the rig unarmed.
    /// </summary>
    public static Action<GameObject, int>? Equip
    {
        get => World.Current.GetService<Loadout>() is { } loadout ? loadout.Equip : StandardWeapons;
        set => World.Current.SetService(new Loadout(value));
    }

    sealed record Loadout(Action<GameObject, int>? Equip);

    /// <summary>The level controller whose records the rig fills.</summary>
    public GameHandler? Handler;
    /// <summary>Where the rig's root stands; the level controller moves the chosen character to the level's stand position.</summary>
    public Vector3 RigPosition;

    [NonSerialized] public PlayerRig? Rig;

    protected override void OnCreate()
    {
        if (Rig is not null) return;
        int count = PlayerRigBuilder.DefaultVariants.Count;
        int chosen = Settings.GetInt(Prefs.SelectedPlayer);
        if (chosen < 0 || chosen >= count) chosen = 0;
        Rig = PlayerRigBuilder.Build(GameObject.Scene, RigPosition, chosen, null, EquipCharacter);
        if (!Handler.Exists())
        {
            Log.Write($"PlayerRigInstaller on \"{GameObject.Path}\": no level controller set; the rig is built but not handed over.");
            return;
        }
        Handler.clsObjects.Characters = Rig.Characters.ToArray();
        Handler.clsObjects._Player = Rig.Characters[chosen].Transform;
    }


    static void EquipCharacter(GameObject weapons, int index)
    {
        Equip?.Invoke(weapons, index);
        ThirdPersonKit.AddTo(weapons.Transform.Parent!.GameObject);
    }

    static void StandardWeapons(GameObject weapons, int index)
    {
        var character = weapons.Transform.Parent!.GameObject;
        WeaponKit.Install(weapons, character.GetComponent<PlayerVitals>());
    }
}
