using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Mouse, gamepad and touch look on the look pivot: yaw and pitch accumulators (pitch positive looks up),
/// recoil, and the flags the camera rig sets in third person.
/// </summary>
public partial class LookController : Component
{
    public float Sensitivity = 2f;
    public bool InvertY;
    public float MinPitch = -85f;
    public float MaxPitch = 85f;
    [NonSerialized] public float Yaw;
    [NonSerialized] public float Pitch;
    [NonSerialized] public float RecoilPitch;
    [NonSerialized] public float RecoilYaw;
    /// <summary>Horizontal look movement of this frame (degrees).</summary>
    [NonSerialized] public float HorizontalLookDelta;
    [NonSerialized] public Quaternion XAxisRotation = Quaternion.Identity;
    [NonSerialized] public Quaternion YAxisRotation = Quaternion.Identity;
    [NonSerialized] public Quaternion BaseRotation = Quaternion.Identity;
    /// <summary>Set by the camera rig while the view is third person.</summary>
    [NonSerialized] public bool ThirdPerson;
    /// <summary>Set by the camera rig while the third-person view orbits.</summary>
    [NonSerialized] public bool IdleOrbit;
    /// <summary>Clock time of the last look movement.</summary>
    [NonSerialized] public float LastMovedTime;
}
