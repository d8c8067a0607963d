/*
 * Shows a brief flash by switching a mesh renderer on and off while its object stays active, so
 * the updates that end the flash keep running. OnCreate prepares the renderer hidden, Flash lights
 * it and sets the end time, and OnUpdate puts it out once that time has passed. The built mesh and
 * the default material are static, so flashes share them.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>A short-lived glowing star at a weapon's muzzle: hidden until <see cref="Flash"/>, then shown for <see cref="Duration"/> seconds.</summary>
public sealed class MuzzleFlash : Component
{
    public float Duration = 0.05f;
    [NonSerialized] public float HideTime = -1000f;
    MeshRenderer? shape;

    static Mesh? mesh;
    static readonly Material FlashMaterial = new(new Color(1f, 0.85f, 0.4f)) { Name = "muzzle flash", Emission = 1f, Unlit = true };

    /// <summary>Three crossed flat blades pointing along +z.</summary>
    public static Mesh FlashMesh => mesh ??= Primitives.Combine("muzzle flash", new[]
    {
        new Primitives.Part(Primitives.Box(0.09f, 0.012f, 0.16f), Matrix4x4.CreateTranslation(0, 0, 0.07f)),
        new Primitives.Part(Primitives.Box(0.09f, 0.012f, 0.16f), Matrix4x4.CreateRotationZ(MathF.PI / 3f) * Matrix4x4.CreateTranslation(0, 0, 0.07f)),
        new Primitives.Part(Primitives.Box(0.09f, 0.012f, 0.16f), Matrix4x4.CreateRotationZ(-MathF.PI / 3f) * Matrix4x4.CreateTranslation(0, 0, 0.07f)),
        new Primitives.Part(Primitives.Sphere(0.035f, 8, 6), Matrix4x4.Identity),
    });

    public bool Visible => shape is not null && shape.Enabled;

    protected override void OnCreate()
    {
        // A renderer already on the object is used with its own mesh and material; only what is
        // missing gets the defaults.
        shape = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        shape.Mesh ??= FlashMesh;
        shape.Material ??= FlashMaterial;
        shape.Enabled = false;
    }

    public void Flash()
    {
        if (shape is null) return;
        // A new call during a flash moves the end time on, so rapid shots extend it.
        HideTime = Time.Now + Duration;
        Transform.LocalRotation = Mathx.Euler(0f, 0f, Rand.Range(0f, 360f));
        Transform.LocalScale = Vector3.One * Rand.Range(0.8f, 1.25f);
        shape.Enabled = true;
    }

    protected override void OnUpdate()
    {
        if (shape is not null && shape.Enabled && Time.Now >= HideTime) shape.Enabled = false;
    }

    protected override void OnDisable()
    {
        // A flash cut short by disabling would otherwise still be lit when the object returns.
        if (shape is not null) shape.Enabled = false;
    }
}
