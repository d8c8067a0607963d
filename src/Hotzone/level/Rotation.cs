using Hotzone.Engine.Core;

namespace Hotzone.Level;

/// <summary>Turns its object by fixed Euler angles about its own axes every frame while switched on (per frame, not per second).</summary>
public sealed class Rotation : Component
{
    public float Xangel;
    public float Yangel;
    public float Zangel;
    public bool IsRotation;

    protected override void OnUpdate()
    {
        if (IsRotation) Transform.Rotate(Xangel, Yangel, Zangel);
    }
}
