using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// A body of water: a trigger box (added in <see cref="OnCreate"/> when the object has none) whose top face is the
/// surface. A player walker inside swims while the point <see cref="SwimDepth"/> above its position is in the water;
/// the camera rig's <c>viewUnderwater</c> is set while the main camera is inside the box below the surface.
/// </summary>
public sealed class WaterZone : Component
{
    /// <summary>Water depth above the character's position (its feet) from which it swims.</summary>
    public float SwimDepth = 1f;

    /// <summary>Layer a zone on the default layer moves to, so that the camera's line of sight ignores water.</summary>
    public const int WaterLayer = 4;

    [NonSerialized] public BoxCollider? Volume;
    /// <summary>True while this zone holds the main camera under its surface.</summary>
    [NonSerialized] public bool CameraUnder;

    readonly List<PlayerWalker> inside = new();
    ICameraRig? rig;

    protected override void OnCreate()
    {
        Volume = GetComponent<BoxCollider>();
        if (Volume is null)
        {
            Volume = GameObject.AddComponent<BoxCollider>();
            Volume.Size = new Vector3(10f, 2f, 10f);
        }
        if (!Volume.IsTrigger)
        {
            Volume.IsTrigger = true;
            Volume.Refresh();   // registered as solid before this ran
        }
        if (GameObject.Layer == 0) GameObject.Layer = WaterLayer;
    }

    /// <summary>World height of the water surface (the top of the box).</summary>
    public float SurfaceHeight => Volume is null ? Transform.Position.Y
        : Transform.TransformPoint(Volume.Center + new Vector3(0f, Volume.Size.Y * 0.5f, 0f)).Y;

    /// <summary>True when <paramref name="point"/> lies inside the water box.</summary>
    public bool Contains(Vector3 point)
    {
        if (Volume is null) return false;
        var local = Transform.InverseTransformPoint(point) - Volume.Center;
        var h = Volume.Size * 0.5f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var walker = other.GetComponent<PlayerWalker>();
        if (walker is not null && !inside.Contains(walker)) inside.Add(walker);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var walker = other.GetComponent<PlayerWalker>();
        if (walker is null || !inside.Remove(walker)) return;
        walker.Swimming = false;
    }

    protected override void OnUpdate()
    {
        float surface = SurfaceHeight;
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            var w = inside[i];
            if (!w.Exists() || !w.IsActiveAndEnabled)
            {
                if (w.Exists()) w.Swimming = false;
                inside.RemoveAt(i);
                continue;
            }
            w.WaterSurface = surface;
            w.Swimming = Contains(w.Transform.Position + new Vector3(0f, SwimDepth, 0f));
        }

        if (!rig.Exists()) rig = CameraRigs.Of(null);
        var cam = rig.Exists() ? rig!.Transform : null;
        bool under = cam is not null && cam.Position.Y < surface && Contains(cam.Position);
        if (under != CameraUnder) SetCameraUnder(under);
    }

    void SetCameraUnder(bool under)
    {
        CameraUnder = under;
        if (!rig.Exists()) return;
        if (under) rig!.ViewUnderwater = true;
        else
        {
            bool other = false;
            foreach (var z in GameObject.FindAll<WaterZone>())
                if (z != this && z.IsActiveAndEnabled && z.CameraUnder) other = true;
            rig!.ViewUnderwater = other;
        }
    }

    protected override void OnDisable()
    {
        foreach (var w in inside)
            if (w.Exists()) w.Swimming = false;
        inside.Clear();
        if (CameraUnder) SetCameraUnder(false);
    }
}
