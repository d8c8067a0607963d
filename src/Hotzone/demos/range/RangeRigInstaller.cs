using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Physics;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;

namespace Hotzone.Demos;

/// <summary>
/// Places the player rig of a scene file when it is created: a copy of <see cref="RigTemplate"/> at
/// <see cref="StandPosition"/>, its characters facing <see cref="StandYaw"/>, each throw manager carrying
/// <see cref="Throwable"/>. <see cref="CycleKey"/> makes the next character the active one, where the current one stands and looks.
/// </summary>
public sealed class RangeRigInstaller : Component
{
    /// <summary>The rig template: a root whose children are the characters.</summary>
    public GameObject? RigTemplate;
    /// <summary>The characters' names, shown while each is played.</summary>
    public string[] CharacterNames = [];
    public Vector3 StandPosition;
    /// <summary>Degrees about the vertical axis the characters look at first (0: along +z).</summary>
    public float StandYaw;
    /// <summary>Index of the character active at start.</summary>
    public int ActiveCharacter;
    public Key CycleKey = Key.F2;
    /// <summary>What every character throws (a throwable template).</summary>
    public Rigidbody? Throwable;

    [NonSerialized] public PlayerRig? Rig;
    [NonSerialized] public int ActiveIndex;

    /// <summary>The active character, or null before the rig is built.</summary>
    public GameObject? Active => Rig is null ? null : Rig.Characters[ActiveIndex];
    /// <summary>The active character's weapon rack.</summary>
    public WeaponRack? Rack => Active?.GetComponentInChildren<WeaponRack>();
    /// <summary>The name of the active character.</summary>
    public string ActiveName => ActiveIndex < CharacterNames.Length ? CharacterNames[ActiveIndex] : $"character {ActiveIndex + 1}";

    protected override void OnCreate()
    {
        if (!RigTemplate.Exists() || RigTemplate.Transform.ChildCount == 0)
        {
            Log.Write($"Range rig on \"{GameObject.Path}\": no rig template with characters; there is no player.");
            return;
        }
        var root = Instantiate(RigTemplate);
        root.Name = RigTemplate.Name;
        root.Transform.Position = StandPosition;
        Rig = PlayerRig.Of(root);
        int count = Rig.Characters.Count;
        if (ActiveCharacter < 0 || ActiveCharacter >= count)
        {
            Log.Write($"Range rig on \"{GameObject.Path}\": ActiveCharacter {ActiveCharacter} is outside 0..{count - 1}; the first character plays.");
            ActiveCharacter = 0;
        }
        ActiveIndex = ActiveCharacter;
        foreach (var ch in Rig.Characters)
        {
            if (ch.GetComponent<ThrowManager>() is { } thrower) thrower.ObjectToThrow = Throwable;
            if (ch.GetComponentInChildren<LookController>(true) is { } look) look.Yaw = StandYaw;
        }
        Rig.Activate(ActiveIndex);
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
        Rig.Activate(ActiveIndex);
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
