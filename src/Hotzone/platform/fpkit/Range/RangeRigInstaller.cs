using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Physics;
using Hotzone.Platform.TpKit;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Builds the player rig of a scene file when it is created: the three default characters at
/// <see cref="StandPosition"/> facing <see cref="StandYaw"/>, each with the weapon kit, a throw manager carrying a
/// frag grenade, shooter manager and input and a health controller. <see cref="CycleKey"/> makes the next character
/// the active one, where the current one stands and looks.
/// </summary>
public sealed class RangeRigInstaller : Component
{
    public Vector3 StandPosition;
    /// <summary>Degrees about the vertical axis the characters look at first (0: along +z).</summary>
    public float StandYaw;
    /// <summary>Index of the character active at start.</summary>
    public int ActiveCharacter;
    public Key CycleKey = Key.F2;

    [NonSerialized] public PlayerRig? Rig;
    [NonSerialized] public int ActiveIndex;
    Rigidbody? frag;

    /// <summary>The active character, or null before the rig is built.</summary>
    public GameObject? Active => Rig is null ? null : Rig.Characters[ActiveIndex];
    /// <summary>The active character's weapon rack.</summary>
    public WeaponRack? Rack => Active?.GetComponentInChildren<WeaponRack>();
    /// <summary>The shop name of the active character.</summary>
    public string ActiveName => PlayerRigBuilder.DefaultVariants[ActiveIndex].Name;

    protected override void OnCreate()
    {
        int count = PlayerRigBuilder.DefaultVariants.Count;
        if (ActiveCharacter < 0 || ActiveCharacter >= count)
        {
            Log.Write($"Range rig on \"{GameObject.Path}\": ActiveCharacter {ActiveCharacter} is outside 0..{count - 1}; the first character plays.");
            ActiveCharacter = 0;
        }
        ActiveIndex = ActiveCharacter;
        Rig = PlayerRigBuilder.Build(GameObject.Scene, StandPosition, ActiveIndex, null, Equip);
        foreach (var ch in Rig.Characters)
            if (ch.GetComponentInChildren<LookController>(true) is { } look) look.Yaw = StandYaw;
    }

    protected override void OnDestroy()
    {
        if (frag.Exists()) DestroyImmediate(frag.GameObject);
    }

    void Equip(GameObject weapons, int index)
    {
        var ch = weapons.Transform.Parent!.GameObject;
        WeaponKit.Install(weapons, ch.GetComponent<PlayerVitals>());
        ThirdPersonKit.AddTo(ch).ObjectToThrow = frag ??= Throwables.Frag();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(CycleKey)) Cycle();
    }

    /// <summary>Makes the next character active; it takes over the current one's place and look direction.</summary>
    public void Cycle()
    {
        if (Rig is null) return;
        var current = Active!;
        var from = current.GetComponentInChildren<LookController>();
        var at = current.Transform.Position;
        ActiveIndex = (ActiveIndex + 1) % Rig.Characters.Count;
        var next = Rig.Characters[ActiveIndex];
        PlayerRigBuilder.Activate(Rig, ActiveIndex);
        var mover = next.GetComponent<PlayerMover>();
        if (mover is not null) mover.MoveTo(at);
        else next.Transform.Position = at;
        var to = next.GetComponentInChildren<LookController>();
        if (from is not null && to is not null)
        {
            to.Yaw = from.Yaw;
            to.Pitch = from.Pitch;
        }
        Log.Write($"Range: playing as {ActiveName}.");
    }
}
