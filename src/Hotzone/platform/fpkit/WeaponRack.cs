using System.Numerics;
using Hotzone.Platform.Combat;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The weapons of a player character, on the weapons object: its children that carry a <see cref="WeaponBehaviour"/>,
/// in child order (slots 1, 2, ...). Only the current weapon's object is active. The input map's slot keys,
/// switch button and the mouse wheel (while the third-person view is not orbiting freely) change weapons; a new
/// weapon cannot fire or aim until <see cref="SwitchTime"/> + its ready time. It also holds what the weapons share:
/// the player's components, the view camera, the audio source, the shot listeners, recoil and view kick.
/// </summary>
public partial class WeaponRack : Component, IWeaponHolder
{
    /// <summary>The player character; found as the <see cref="PlayerVitals"/> in the parents when not set.</summary>
    public GameObject? PlayerObject;
    /// <summary>Index of the weapon drawn at start (0-based).</summary>
    public int StartWeapon;
    /// <summary>The mouse wheel steps through the weapons.</summary>
    public bool WheelSwitching = true;

    [NonSerialized] public WeaponBehaviour? CurrentWeapon;
    /// <summary>Clock time of the last weapon switch.</summary>
    [NonSerialized] public float SwitchTime;
    /// <summary>True while an off-hand throw is under way.</summary>
    [NonSerialized] public bool OffhandThrowActive;
    /// <summary>Clock time at which the running off-hand throw ends.</summary>
    [NonSerialized] public float OffhandThrowEndTime;
    /// <summary>Index of <see cref="CurrentWeapon"/> in <see cref="Weapons"/>, -1 for none.</summary>
    [NonSerialized] public int CurrentIndex = -1;

    readonly List<WeaponBehaviour> weapons = new();
    readonly List<IShotListener> listeners = new();
    bool setUp;
    Camera? viewCamera;
    float nextCameraLookup;
    Vector3 kick;
    long kickFrame;

    public IReadOnlyList<WeaponBehaviour> Weapons
    {
        get
        {
            SetUp();
            return weapons;
        }
    }

    public PlayerVitals? Vitals { get; private set; }
    public InputMap? Input { get; private set; }
    public PlayerWalker? Walker { get; private set; }
    public LookController? Look { get; private set; }
    public ViewAnimOffsets? ViewOffsets { get; private set; }
    public AudioSource? Audio { get; private set; }
    /// <summary>The camera rig on the view camera, when there is one.</summary>
    public ICameraRig? CameraRig { get; private set; }

    GameObject? IWeaponHolder.EquippedWeapon => CurrentWeapon.Exists() ? CurrentWeapon.GameObject : null;
    /// <summary>The colliders the player's own rays pass through.</summary>
    public ShooterFilter Filter { get; private set; }

    /// <summary>After every switch, with the new weapon.</summary>
    public event Action<WeaponRack, WeaponBehaviour>? Switched;

    /// <summary>The view that shots leave from, through the screen centre: the main camera (else this object).</summary>
    public Transform ViewTransform
    {
        get
        {
            if (!viewCamera.Exists() && Time.RealTime >= nextCameraLookup) FindCamera();
            return viewCamera.Exists() ? viewCamera.Transform : Transform;
        }
    }

    public Camera? ViewCamera
    {
        get
        {
            _ = ViewTransform;
            return viewCamera.Exists() ? viewCamera : null;
        }
    }

    /// <summary>The current weapon may fire and aim: its ready time has passed since the last switch.</summary>
    public bool IsReady => CurrentWeapon is not null && Time.Now > SwitchTime + CurrentWeapon.ReadyTime;
    public bool ThirdPerson => CameraRig.Exists() && CameraRig!.ThirdPersonActive;
    /// <summary>The third-person view orbits freely (camera button held): weapons hold fire, the wheel zooms.</summary>
    public bool Rotating => CameraRig.Exists() && CameraRig!.Rotating;
    /// <summary>Aiming a ready scoped weapon in first person: the scope overlay and its field of view are shown.</summary>
    public bool ScopeViewActive => CurrentWeapon is { Scoped: true } && Vitals is { Zoomed: true } && IsReady && !ThirdPerson;

    protected override void OnStart()
    {
        SetUp();
        if (CurrentWeapon is null && weapons.Count > 0) Select(Math.Clamp(StartWeapon, 0, weapons.Count - 1));
    }

    void SetUp()
    {
        if (setUp) return;
        setUp = true;
        if (!PlayerObject.Exists()) PlayerObject = GetComponentInParent<PlayerVitals>()?.GameObject;
        if (PlayerObject.Exists())
        {
            Vitals = PlayerObject.GetComponent<PlayerVitals>();
            Input = PlayerObject.GetComponent<InputMap>();
            Walker = PlayerObject.GetComponent<PlayerWalker>();
            foreach (var l in PlayerObject.GetComponents<IShotListener>()) AddShotListener(l);
            if (Vitals is not null && !Vitals.WeaponObject.Exists()) Vitals.WeaponObject = GameObject;
        }
        else Log.Write($"Weapon rack on \"{GameObject.Path}\" finds no player (no player vitals above it and no PlayerObject); its weapons are idle.");
        Filter = ShooterFilter.For(PlayerObject);
        Audio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        FindCamera();
        RefreshWeapons();
    }

    void FindCamera()
    {
        nextCameraLookup = Time.RealTime + 1f;
        viewCamera = Camera.Main;
        CameraRig = CameraRigs.Of(PlayerObject);
        var pivot = viewCamera?.Transform.Parent?.GameObject;
        Look = pivot?.GetComponent<LookController>() ?? PlayerObject?.GetComponentInChildren<LookController>(true);
        ViewOffsets = pivot?.GetComponent<ViewAnimOffsets>() ?? PlayerObject?.GetComponentInChildren<ViewAnimOffsets>(true);
    }

    /// <summary>Collects the weapons again from the children (after adding or removing one); the current one stays drawn.</summary>
    public void RefreshWeapons()
    {
        weapons.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var w = Transform.GetChild(i).GameObject.GetComponent<WeaponBehaviour>();
            if (w is not null) weapons.Add(w);
        }
        CurrentIndex = CurrentWeapon is null ? -1 : weapons.IndexOf(CurrentWeapon);
        if (CurrentIndex < 0) CurrentWeapon = null;
        foreach (var w in weapons)
        {
            bool on = w == CurrentWeapon;
            if (w.GameObject.ActiveSelf != on) w.GameObject.SetActive(on);
        }
    }

    /// <summary>Draws the weapon at <paramref name="index"/> (0-based); false when out of range, already drawn or a throw is under way.</summary>
    public bool Select(int index)
    {
        SetUp();
        if (index < 0 || index >= weapons.Count || index == CurrentIndex || OffhandThrowActive) return false;
        var next = weapons[index];
        if (!next.Exists()) return false;
        if (CurrentWeapon.Exists()) CurrentWeapon.GameObject.SetActive(false);
        CurrentWeapon = next;
        CurrentIndex = index;
        SwitchTime = Time.Now;
        next.GameObject.SetActive(true);
        Switched?.Invoke(this, next);
        return true;
    }

    public bool SelectNext() => weapons.Count > 1 && Select((CurrentIndex + 1 + weapons.Count) % weapons.Count);
    public bool SelectPrevious() => weapons.Count > 1 && Select((CurrentIndex - 1 + weapons.Count) % weapons.Count);

    /// <summary>An off-hand throw begins: for <paramref name="duration"/> seconds weapons neither fire, aim nor switch.</summary>
    public void BeginOffhandThrow(float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "An off-hand throw lasts zero seconds or more.");
        OffhandThrowActive = true;
        OffhandThrowEndTime = Time.Now + duration;
    }

    public void EndOffhandThrow() => OffhandThrowActive = false;

    protected override void OnUpdate()
    {
        ClearStaleKick();
        float now = Time.Now;
        if (OffhandThrowActive && now >= OffhandThrowEndTime) OffhandThrowActive = false;
        var input = Input;
        if (input is null) return;
        if (input.SelectWeapon > 0) Select(input.SelectWeapon - 1);
        else if (input.SwitchWeaponPressed) SelectNext();
        else if (WheelSwitching && !Rotating)
        {
            float wheel = Hotzone.Engine.Input.Input.GetAxisRaw("Mouse Scroll Wheel");
            if (wheel > 0f) SelectNext();
            else if (wheel < 0f) SelectPrevious();
        }
    }

    // ---- shots ----

    public void AddShotListener(IShotListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public bool RemoveShotListener(IShotListener listener) => listeners.Remove(listener);

    /// <summary>Tells the rack's listeners and the world's <see cref="IShotListener"/> service about one shot ray.</summary>
    public void NotifyShot(in ShotInfo shot)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            var l = listeners[i];
            if (l is EngineObject eo && !eo.Exists()) continue;
            l.OnShot(shot);
        }
        var service = World.Current.GetService<IShotListener>();
        if (service is not null && !listeners.Contains(service)) service.OnShot(shot);
    }

    /// <summary>Adds recoil (degrees, pitch up and yaw right) to the look controller, which turns it into view.</summary>
    public void AddRecoil(float pitch, float yaw)
    {
        if (!Look.Exists()) return;
        Look.RecoilPitch += pitch;
        Look.RecoilYaw += yaw;
    }

    /// <summary>Adds a kick to the view's angle offsets for this frame only (removed on the next frame).</summary>
    public void AddViewKick(Vector3 angles)
    {
        ClearStaleKick();
        if (!ViewOffsets.Exists()) return;
        ViewOffsets.CameraAngleOffset += angles;
        kick += angles;
        kickFrame = Time.FrameCount;
    }

    void ClearStaleKick()
    {
        if (kick == Vector3.Zero || kickFrame == Time.FrameCount) return;
        if (ViewOffsets.Exists()) ViewOffsets.CameraAngleOffset -= kick;
        kick = Vector3.Zero;
    }
}
