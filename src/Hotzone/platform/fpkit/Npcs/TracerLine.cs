using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>A thin glowing streak from a gun to where its shot went, shown for a moment; reused shot after shot.</summary>
public sealed class TracerLine : Component
{
    public float Thickness = 0.018f;
    [NonSerialized] public float HideTime;
    MeshRenderer? shape;

    static Mesh? mesh;
    static readonly Material TracerMaterial = new(new Color(1f, 0.9f, 0.55f)) { Name = "tracer", Emission = 1f, Unlit = true };

    protected override void OnCreate()
    {
        shape = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        shape.Mesh ??= mesh ??= Primitives.Box(1f, 1f, 1f);
        shape.Material ??= TracerMaterial;
        shape.Enabled = false;
        Enabled = false;
    }

    public bool Visible => shape is not null && shape.Enabled;

    /// <summary>Shows the streak from <paramref name="from"/> to <paramref name="to"/> for <paramref name="seconds"/>.</summary>
    public void Show(Vector3 from, Vector3 to, float seconds)
    {
        if (shape is null) return;
        var d = to - from;
        float length = d.Length();
        if (length < 1e-3f) return;
        Transform.SetPositionAndRotation((from + to) * 0.5f, Mathx.LookRotation(d / length, MathF.Abs(d.Y / length) > 0.99f ? Vector3.UnitX : Vector3.UnitY));
        Transform.LocalScale = new Vector3(Thickness, Thickness, length);
        HideTime = Time.Now + MathF.Max(0f, seconds);
        shape.Enabled = true;
        Enabled = true;
    }

    protected override void OnUpdate()
    {
        if (Time.Now < HideTime) return;
        if (shape is not null) shape.Enabled = false;
        Enabled = false;
    }
}
