using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Moves the player character to a point at once (a teleport) and tells the camera rig, which then snaps its
/// follow for a moment instead of gliding across the level. Put it on the character or give it <see cref="Player"/>.
/// </summary>
public sealed class PlayerMover : Component
{
    /// <summary>The character to move; defaults to this object.</summary>
    public GameObject? Player;

    [NonSerialized] public ICameraRig? CameraComponent;

    protected override void OnStart() => FindParts();

    void FindParts()
    {
        if (!Player.Exists()) Player = GameObject;
        if (!CameraComponent.Exists())
            CameraComponent = CameraRigs.Of(Player);
    }

    /// <summary>
    /// Puts the character's position at <paramref name="position"/>; with a <paramref name="rotation"/> the character
    /// (and its look yaw) turns to that rotation's heading. Motion is cleared and the rig's <c>movingTime</c> stamped.
    /// </summary>
    public void MoveTo(Vector3 position, Quaternion? rotation = null)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z))
        {
            Log.Write($"PlayerMover on \"{GameObject.Path}\": ignored a move to a non-finite position {position}.");
            return;
        }
        FindParts();
        var player = Player!;
        player.Transform.Position = position;
        var walker = player.GetComponent<PlayerWalker>();
        if (walker is not null)
        {
            walker.Velocity = Vector3.Zero;
            walker.FallingDistance = 0f;
        }
        if (rotation is Quaternion q)
        {
            float yaw = Mathx.ToEuler(q).Y;
            player.Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
            var look = walker?.LookComponent ?? player.GetComponentInChildren<LookController>();
            if (look is not null)
            {
                look.Yaw = yaw;
                look.Apply();
            }
        }
        if (CameraComponent.Exists()) CameraComponent!.MovingTime = Time.Now;
    }
}
