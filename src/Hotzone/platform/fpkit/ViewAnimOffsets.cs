using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>Position and angle offsets of the view that animations (landing, firing kicks, bob) drive.</summary>
public partial class ViewAnimOffsets : Component
{
    /// <summary>Camera position offsets (x sideways, y up).</summary>
    [NonSerialized] public Vector2 CameraPositionOffset;
    /// <summary>Camera angle offsets (x, y, z).</summary>
    [NonSerialized] public Vector3 CameraAngleOffset;
}
