using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Moves every root object of the character's scene by an offset so that play stays near the origin, where floats
/// are precise. Runs by itself only when the character is more than <see cref="Threshold"/> metres from the origin
/// horizontally; the camera rig snaps its follow for a moment after <see cref="LastRecentreTime"/>.
/// </summary>
public partial class WorldRecentre
{
    public float Threshold = 2000f;
    public bool Automatic = true;

    /// <summary>Raised after a shift, with the offset applied.</summary>
    public event Action<Vector3>? Shifted;

    protected override void OnUpdate()
    {
        if (!Automatic) return;
        var p = Transform.Position;
        if (p.X * p.X + p.Z * p.Z > Threshold * Threshold) Shift(new Vector3(-p.X, 0f, -p.Z));
    }

    /// <summary>Adds <paramref name="offset"/> to the position of every root object of the scene and stamps the time.</summary>
    public void Shift(Vector3 offset)
    {
        if (!float.IsFinite(offset.X + offset.Y + offset.Z)) return;
        var scene = GameObject.Scene;
        if (scene is not null)
            foreach (var root in scene.RootObjects.ToArray())
                if (root.Exists()) root.Transform.Position += offset;
        LastRecentreTime = Time.Now;
        Shifted?.Invoke(offset);
    }
}
