using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;
using Hotzone.Level;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.FpKit;

/// <summary>
/// A minimal player for combat tests: a character with input map, vitals, walker fields and a character mover,
/// a look pivot with the main camera looking along +z at eye height, and a weapons object with the rack.
/// The input map, walker and look controller are switched off: tests script the input map's fields.
/// </summary>
sealed class CombatRig
{
    public const float EyeHeight = 1.6f;
    public GameObject Character = null!, Pivot = null!, CameraObject = null!, Weapons = null!, Lean = null!;
    public InputMap Input = null!;
    public PlayerVitals Vitals = null!;
    public PlayerWalker Walker = null!;
    public CharacterMover Mover = null!;
    public LookController Look = null!;
    public ViewAnimOffsets Offsets = null!;
    public Camera Camera = null!;
    public WeaponRack Rack = null!;

    public Vector3 Eye => Character.Transform.Position + new Vector3(0f, EyeHeight, 0f);

    public static CombatRig Build(Scene scene, params WeaponDefinition[] weapons)
    {
        var r = new CombatRig();
        r.Character = new GameObject("FPS Player", scene);
        r.Mover = r.Character.AddComponent<CharacterMover>();
        r.Mover.Center = new Vector3(0f, 1f, 0f);
        r.Mover.Radius = 0.4f;
        r.Mover.Height = 2f;
        r.Input = r.Character.AddComponent<InputMap>();
        r.Input.Enabled = false;
        r.Walker = r.Character.AddComponent<PlayerWalker>();
        r.Walker.Enabled = false;
        r.Vitals = r.Character.AddComponent<PlayerVitals>();

        // The lean collider sits just in front of the eye, where every shot and use ray starts through it.
        r.Lean = Child("Lean", r.Character, new Vector3(0f, EyeHeight, 0.3f), scene);
        r.Lean.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.3f);
        r.Walker.LeanObject = r.Lean;

        r.Pivot = Child("Look Pivot", r.Character, new Vector3(0f, EyeHeight, 0f), scene);
        r.Look = r.Pivot.AddComponent<LookController>();
        r.Look.Enabled = false;
        r.Offsets = r.Pivot.AddComponent<ViewAnimOffsets>();
        r.CameraObject = Child("Main Camera", r.Pivot, Vector3.Zero, scene);
        r.CameraObject.Tag = Camera.MainCameraTag;
        r.Camera = r.CameraObject.AddComponent<Camera>();
        r.Weapons = Child("Weapons", r.CameraObject, Vector3.Zero, scene);
        r.Rack = WeaponKit.Install(r.Weapons, r.Vitals, weapons.Length > 0 ? weapons : null);
        return r;
    }

    static GameObject Child(string name, GameObject parent, Vector3 local, Scene scene)
    {
        var go = new GameObject(name, scene);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    /// <summary>Sets input for one frame, steps it, and clears the one-frame flags.</summary>
    public void Tap(GameTestHost t, Action<InputMap> set)
    {
        set(Input);
        t.Step();
        Input.FirePressed = Input.MeleePressed = Input.UsePressed = Input.ReloadPressed = Input.SwitchWeaponPressed = false;
        Input.SelectWeapon = 0;
    }

    public void Fire(GameTestHost t) => Tap(t, m => m.FirePressed = true);

    /// <summary>Steps until the current weapon is ready and can shoot again.</summary>
    public void WaitReady(GameTestHost t)
    {
        var w = Rack.CurrentWeapon!;
        t.Seconds(MathF.Max(0f, Rack.SwitchTime + w.ReadyTime - Time.Now) + 0.05f);
        t.Seconds(MathF.Max(0f, w.NextShotTime - Time.Now) + 0.02f);
    }

    /// <summary>A static box with an optional component, in the scene.</summary>
    public static GameObject Box(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public static Ai_Damaged Target(Scene scene, Vector3 position, float health = 1000f, float damage = 10f)
    {
        var t = Box(scene, "Target", position, new Vector3(1.5f, 2.5f, 0.5f)).AddComponent<Ai_Damaged>();
        t.My_Health = health;
        t.Damage = damage;
        return t;
    }

    /// <summary>A definition whose shots go straight (no spread) for exact line tests.</summary>
    public static WeaponDefinition Exact(WeaponDefinition d) => d with { Spread = 0f, AimSpread = 0f };
}

/// <summary>Records the shot rays it hears.</summary>
sealed class RecordingListener : IShotListener
{
    public readonly List<ShotInfo> Shots = new();
    public void OnShot(in ShotInfo shot) => Shots.Add(shot);
}

/// <summary>Counts the orders it is given.</summary>
sealed class FakeCommandable : Component, ICommandable
{
    public int Orders;
    public void CommandNPC() => Orders++;
    public string? UsePrompt => "Order";
}
