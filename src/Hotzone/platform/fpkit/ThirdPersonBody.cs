using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>The character's body seen in third person; registers itself with the camera rig.</summary>
public partial class ThirdPersonBody : Component
{
    /// <summary>Clock time at which the view last switched back to first person.</summary>
    [NonSerialized] public float SwitchTime = -1000f;
}
