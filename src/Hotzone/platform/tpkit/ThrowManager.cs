using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Platform.TpKit;

/// <summary>Holds the object the player throws.</summary>
public class ThrowManager : Component
{
    /// <summary>The throwable template to throw copies of; none when nothing is carried.</summary>
    public Rigidbody? ObjectToThrow;
}
