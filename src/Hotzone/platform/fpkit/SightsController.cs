using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>View bob and roll settings of a player character, and the weapon offsets the camera rig writes.</summary>
public partial class SightsController : Component
{
    /// <summary>Camera position bob amounts (x sideways, y up) that scale the view animation position offsets.</summary>
    [NonSerialized] public Vector2 CameraPositionBob = Vector2.One;
    /// <summary>Camera angle bob amounts (x, y, z) that scale the view animation angle offsets.</summary>
    [NonSerialized] public Vector3 CameraAngleBob = Vector3.One;
    public float SprintStrafeRoll = 2f;
    public float WalkStrafeRoll = 1f;
    public float LookRoll = 0.02f;
    public float SlowMotionLookRoll = 0.01f;
    public float SwimLookRoll = 0.03f;
    public float RollReturnSpeed = 4f;
    public float SwimRollReturnSpeed = 2f;
    /// <summary>Sideways weapon sway value (read and reset by the camera rig).</summary>
    [NonSerialized] public float SideSway;
    /// <summary>Weapon raise value (reset by the camera rig).</summary>
    [NonSerialized] public float Raise;
    /// <summary>Weapon dip written by the camera rig's landing dip every frame.</summary>
    [NonSerialized] public float JumpOffset;
}
