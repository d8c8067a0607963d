using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>A small burst of bright chips (or dark red drops on flesh) flying off a hit point, gone after <see cref="Lifetime"/> seconds.</summary>
public sealed class ImpactSparks : Component
{
    public float Lifetime = 0.25f;
    [NonSerialized] public float EndTime;
    readonly List<(Transform chip, Vector3 velocity)> chips = new();

    static Mesh? chipMesh;
    static readonly Material SparkMaterial = new(new Color(1f, 0.8f, 0.35f)) { Name = "spark", Emission = 1f, Unlit = true };
    static readonly Material FleshMaterial = new(new Color(0.45f, 0.03f, 0.03f)) { Name = "blood" };

    /// <summary>Starts a burst at <paramref name="point"/> spraying around <paramref name="normal"/>.</summary>
    public static ImpactSparks Spawn(Vector3 point, Vector3 normal, bool flesh, int count = 6)
    {
        var go = new GameObject(flesh ? "Blood" : "Sparks");
        go.Transform.Position = point;
        var s = go.AddComponent<ImpactSparks>();
        s.EndTime = Time.Now + s.Lifetime;
        var n = Mathx.SafeNormalize(normal);
        chipMesh ??= Primitives.Box(0.015f, 0.015f, 0.015f);
        for (int i = 0; i < count; i++)
        {
            var chip = new GameObject("Chip");
            chip.Transform.SetParent(go.Transform, false);
            var r = chip.AddComponent<MeshRenderer>();
            r.Mesh = chipMesh;
            r.Material = flesh ? FleshMaterial : SparkMaterial;
            var v = n * Rand.Range(1f, 3f) + new Vector3(Rand.Range(-1f, 1f), Rand.Range(-0.5f, 1.5f), Rand.Range(-1f, 1f)) * 1.5f;
            s.chips.Add((chip.Transform, v));
        }
        EngineObject.Destroy(go, s.Lifetime + 0.05f);
        return s;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        float k = Mathx.Clamp01((EndTime - Time.Now) / MathF.Max(1e-3f, Lifetime));
        for (int i = 0; i < chips.Count; i++)
        {
            var (chip, v) = chips[i];
            v.Y -= 9.81f * dt;
            chips[i] = (chip, v);
            chip.LocalPosition += v * dt;
            chip.LocalScale = Vector3.One * k;
        }
    }
}
