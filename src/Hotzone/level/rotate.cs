using System.Numerics;
using Hotzone.Engine.Core;

#pragma warning disable CS8981 // the scene data names this component in lower case

namespace Hotzone.Level;

/// <summary>Turns its object 50° per frame about its own y axis while switched on; switching off restores the start angles.</summary>
public sealed class rotate : Component
{
    public const float DegreesPerFrame = 50f;

    [NonSerialized] public bool isRotate;
    [NonSerialized] public Vector3 _transform;

    protected override void OnStart()
    {
        isRotate = false;
        _transform = Transform.EulerAngles;
    }

    protected override void OnUpdate()
    {
        if (isRotate) Transform.Rotate(0f, DegreesPerFrame, 0f);
    }

    public void FnRotate() => isRotate = true;
    public void Fn_Rotate() => isRotate = true;

    public void Fn_RotateCancle()
    {
        isRotate = false;
        Transform.EulerAngles = _transform;
    }
}
