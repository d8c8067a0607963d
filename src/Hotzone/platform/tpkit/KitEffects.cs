using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.TpKit;

/// <summary>Short-lived visual effects of the kit: impact sparks, blast flashes, smoke puffs; and point sounds.</summary>
public static class KitEffects
{
    static Mesh? sphere;
    static Material? spark, flash, smoke;

    static Mesh Sphere => sphere ??= Primitives.Sphere(0.5f, 10, 6);

    /// <summary>A small bright spark at a hit point.</summary>
    public static GameObject Impact(Vector3 point)
    {
        spark ??= new Material(new Color(1f, 0.85f, 0.45f)) { Name = "impact", Emission = 1f, Unlit = true };
        return Fading("Impact", point, spark, 0.08f, 0.25f, 0.12f, Vector3.Zero);
    }

    /// <summary>An emissive sphere that scales out to about a third of the blast radius, and a few grey puffs rising and fading.</summary>
    public static void Blast(Vector3 centre, float radius)
    {
        flash ??= new Material(new Color(1f, 0.62f, 0.2f)) { Name = "blast flash", Emission = 1f, Unlit = true };
        smoke ??= new Material(new Color(0.42f, 0.42f, 0.42f)) { Name = "smoke" };
        float r = MathF.Max(0.5f, radius);
        Fading("Blast Flash", centre, flash, 0.3f, r * 0.7f, 0.35f, Vector3.Zero);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var offset = new Vector3(MathF.Cos(a), 0.2f + 0.15f * i, MathF.Sin(a)) * (0.25f * r);
            var rise = new Vector3(offset.X * 0.2f, 1.2f + 0.2f * i, offset.Z * 0.2f);
            Fading("Smoke", centre + offset, smoke, 0.3f * r, 0.6f * r, 1.6f + 0.15f * i, rise);
        }
    }

    static GameObject Fading(string name, Vector3 at, Material material, float fromSize, float toSize, float life, Vector3 velocity)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = Vector3.One * fromSize;
        go.AddComponent<MeshRenderer>().Mesh = Sphere;
        go.GetComponent<MeshRenderer>()!.Material = material;
        var fade = go.AddComponent<FadingEffect>();
        fade.FromSize = fromSize;
        fade.ToSize = toSize;
        fade.Life = life;
        fade.Velocity = velocity;
        return go;
    }

    /// <summary>Plays a bank sound at a point (silently recorded when there is no audio device).</summary>
    public static void Sound(string name, Vector3 at)
    {
        if (!SoundBank.Current.TryGet(name, out var clip)) return;
        var world = World.CurrentOrNull;
        if (world is null) return;
        AudioSystem.Of(world).PlayClipAtPoint(clip, at);
    }
}

/// <summary>Scales its object from one size to another, drifts it, fades its tint and removes it after its life.</summary>
public sealed class FadingEffect : Component
{
    public float FromSize = 0.1f;
    public float ToSize = 1f;
    public float Life = 0.3f;
    public Vector3 Velocity;
    [NonSerialized] public float Born = float.NaN;
    MeshRenderer? body;

    protected override void OnEnable()
    {
        if (float.IsNaN(Born)) Born = Time.Now;
        body = GetComponent<MeshRenderer>();
    }

    protected override void OnUpdate()
    {
        float t = Life <= 0f ? 1f : (Time.Now - Born) / Life;
        if (t >= 1f)
        {
            Destroy(GameObject);
            return;
        }
        Transform.LocalScale = Vector3.One * Mathx.Lerp(FromSize, ToSize, t);
        Transform.Position += Velocity * Time.DeltaTime;
        if (body is not null) body.Tint = Color.White.WithAlpha(1f - t);
    }
}
