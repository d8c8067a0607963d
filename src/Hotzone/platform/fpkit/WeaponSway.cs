using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>Sways the weapons object with look and movement.</summary>
public partial class WeaponSway : Component
{
    [NonSerialized] public float LocalSide;
    [NonSerialized] public float LocalRaise;
}
