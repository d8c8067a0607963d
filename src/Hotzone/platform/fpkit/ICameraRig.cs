using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The camera rig as the first-person kit reads and writes it; the game's camera rig implements it. Kit components
/// find it one way, <see cref="CameraRigs.Of"/>.
/// </summary>
public interface ICameraRig
{
    /// <summary>The rig's camera object.</summary>
    Transform Transform { get; }
    /// <summary>The third-person view is on.</summary>
    bool ThirdPersonActive { get; }
    /// <summary>The third-person orbit is being dragged round.</summary>
    bool Rotating { get; }
    /// <summary>The third-person body is told to face where the view looks (while firing or aiming).</summary>
    bool ConstantLooking { set; }
    /// <summary>The transform the view is drawn from.</summary>
    Transform? ViewTransform { get; }
    /// <summary>The game time the character last moved a platform-carried step (the rig eases its follow after it).</summary>
    float MovingTime { set; }
    /// <summary>The view is under water.</summary>
    bool ViewUnderwater { get; set; }
    /// <summary>The third-person body the rig shows and hides.</summary>
    void AttachBody(ThirdPersonBody body);
}

/// <summary>The one way kit components find the camera rig.</summary>
public static class CameraRigs
{
    /// <summary>The rig of <paramref name="character"/>: the first under it, else the main camera's; null when there is none.</summary>
    public static ICameraRig? Of(GameObject? character)
    {
        var rig = character.Exists() ? character.GetComponentInChildren<ICameraRig>() : null;
        if (rig is null && World.CurrentOrNull is not null) rig = Camera.Main?.GetComponent<ICameraRig>();
        return rig;
    }

    /// <summary>True for a rig whose component has not been destroyed.</summary>
    public static bool Exists(this ICameraRig? rig) => rig is EngineObject o && o.Exists();
}
