using System.Numerics;
using Hotzone.Cameras;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.Cameras;

/// <summary>
/// A camera rig on a player whose kit components hold values set by the test: the kit's own behaviour is
/// switched off, so each case sets exactly what the rig reads.
/// </summary>
public sealed class RigFixture : IDisposable
{
    public const int WallLayer = 9;
    public readonly GameTestHost T = new(0.02f);
    public GameObject Root = null!, Player = null!, Pivot = null!, CameraObj = null!, Weapons = null!;
    public CameraControl Rig = null!;
    public PlayerWalker Walker = null!;
    public PlayerVitals Vitals = null!;
    public SightsController Sights = null!;
    public InputMap InputMap = null!;
    public LookController Look = null!;
    public ViewAnimOffsets Offsets = null!;
    public WeaponRack Rack = null!;
    public WeaponBehaviour Weapon = null!;
    public WeaponSway Sway = null!;
    public WorldRecentre Recentre = null!;

    /// <param name="configure">Changes the rig while its scene loads.</param>
    /// <param name="wall">Puts a wall behind the player, for the third-person line of sight.</param>
    /// <param name="clockAtLoad">Game seconds an empty scene runs before the rig's scene loads.</param>
    public RigFixture(Action<RigFixture>? configure = null, bool wall = false, float clockAtLoad = 0f)
    {
        if (clockAtLoad > 0f)
        {
            T.Load("before", _ => { });
            T.Seconds(clockAtLoad);
        }
        T.Load("play", scene =>
        {
            Root = new GameObject("Rig", scene);
            Player = Child(Root, "FPS Player");
            Pivot = Child(Player, "Pivot");
            CameraObj = Child(Pivot, "Main Camera");
            CameraObj.Tag = Camera.MainCameraTag;
            Weapons = Child(Player, "Weapons");
            var gun = Child(Weapons, "Pistol");

            InputMap = Off(Player.AddComponent<InputMap>());
            Walker = Off(Player.AddComponent<PlayerWalker>());
            Walker.MainObject = Root;
            Walker.EyeHeight = 1.6f;
            Walker.EyeHeightDampTime = 0f;
            Vitals = Off(Player.AddComponent<PlayerVitals>());
            Vitals.WeaponObject = Weapons;
            Sights = Off(Player.AddComponent<SightsController>());
            Recentre = Off(Player.AddComponent<WorldRecentre>());
            Look = Off(Pivot.AddComponent<LookController>());
            Offsets = Off(Pivot.AddComponent<ViewAnimOffsets>());
            Rack = Off(Weapons.AddComponent<WeaponRack>());
            Sway = Off(Weapons.AddComponent<WeaponSway>());
            Weapon = Off(gun.AddComponent<WeaponBehaviour>());
            Rack.CurrentWeapon = Weapon;
            CameraObj.AddComponent<Camera>();
            Rig = CameraObj.AddComponent<CameraControl>();
            Rig.playerObj = Player;
            Rig.clipMask = LayerMask.GetMask(WallLayer);
            if (wall)
            {
                var w = new GameObject("Wall", scene) { Layer = WallLayer };
                w.Transform.Position = new Vector3(0, 0, -3.8f);
                w.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
            }
            configure?.Invoke(this);
        });
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    static T Off<T>(T c) where T : Component
    {
        c.Enabled = false;
        return c;
    }

    public void Step(int frames = 1) => T.Step(frames);
    /// <summary>One frame of the <paramref name="n"/>-th uneven frame time (<see cref="GameTestHost.Uneven"/>).</summary>
    public void StepUneven(int n) => T.StepFrames(GameTestHost.Uneven[n % GameTestHost.Uneven.Length]);
    public void Seconds(float s) => T.Seconds(s);
    public Vector3 CameraPosition => CameraObj.Transform.Position;

    /// <summary>One frame with the camera button pressed (and held), then released frames.</summary>
    public void Press()
    {
        InputMap.CameraPressed = true;
        InputMap.CameraHeld = true;
        Step();
        InputMap.CameraPressed = false;
    }

    public void Release()
    {
        InputMap.CameraHeld = false;
        Step();
    }

    public void Tap()
    {
        Press();
        Release();
    }

    public void Dispose() => T.Dispose();
}
