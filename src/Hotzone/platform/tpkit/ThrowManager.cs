using System.Collections;
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// Throws copies of the carried throwable: on the throw control (<see cref="ThrowButton"/>) and from
/// <see cref="Throw"/> (the HUD's throw button). A copy leaves from in front of the view with a velocity along the
/// view and a little up, ignores the thrower's colliders, and is told it was thrown (<see cref="IThrowable"/>).
/// At the end of its first frame it asks the level (<see cref="IShooterLevel.ChooseThrowable"/>) which throwable the player carries.
/// </summary>
public class ThrowManager : Component
{
    /// <summary>The throwable template to throw copies of; none when nothing is carried.</summary>
    public Rigidbody? ObjectToThrow;
    /// <summary>Speed along the view, m/s.</summary>
    public float ThrowSpeed = 14f;
    /// <summary>Extra upward speed, m/s.</summary>
    public float UpSpeed = 3f;
    /// <summary>How far in front of the view the copy appears.</summary>
    public float SpawnDistance = 0.7f;
    /// <summary>Seconds between two throws.</summary>
    public float Cooldown = 1f;
    public string ThrowButton = "Grenade";
    public string ThrowSound = "throw_whoosh";
    /// <summary>The view the throw follows; the main camera when unset, else this object.</summary>
    public Transform? View;

    [NonSerialized] public float LastThrowTime = float.NegativeInfinity;
    /// <summary>The copy thrown last.</summary>
    [NonSerialized] public Rigidbody? LastThrown;

    protected override void OnStart() => StartRoutine(AskLevelForThrowable(), nameof(AskLevelForThrowable));

    IEnumerator AskLevelForThrowable()
    {
        yield return null;
        IShooterLevel.Current?.ChooseThrowable(this);
    }

    protected override void OnUpdate()
    {
        if (Time.TimeScale > 0f && Input.GetButtonDown(ThrowButton)) Throw();
    }

    /// <summary>Throws a copy of the carried throwable (the HUD's throw button calls this).</summary>
    public void Throw() => ThrowCopy();

    /// <summary>Throws a copy now; null when nothing is carried or the cooldown has not passed.</summary>
    public Rigidbody? ThrowCopy()
    {
        if (!ObjectToThrow.Exists()) return null;
        if (Time.Now - LastThrowTime < Cooldown) return null;
        var view = ViewTransform();
        var origin = view.Position + view.Forward * SpawnDistance;
        var copy = Instantiate(ObjectToThrow, origin, view.Rotation);
        var thrower = GameObject;
        foreach (var mine in GetComponentsInChildren<Collider>(true))
            foreach (var its in copy.GetComponentsInChildren<Collider>(true))
                Physics.IgnoreCollision(mine, its);
        copy.IsKinematic = false;
        copy.Velocity = view.Forward * ThrowSpeed + Mathx.Up * UpSpeed;
        foreach (var t in copy.GetComponentsInChildren<IThrowable>(true)) t.OnThrown(thrower);
        LastThrowTime = Time.Now;
        LastThrown = copy;
        KitEffects.Sound(ThrowSound, origin);
        return copy;
    }

    Transform ViewTransform()
    {
        if (View.Exists()) return View;
        var cam = Camera.Main;
        return cam.Exists() ? cam.Transform : Transform;
    }
}
