/*
 * Builds shootable props in code, without template assets. Each public builder passes its mesh to
 * a shared step that creates the object with its renderer and damage component, then adds a
 * capsule collider sized to that shape and attaches the parent last. The meshes are merged from
 * coloured primitives on first use and kept in static fields, so targets of one kind share one
 * mesh, and both kinds share one material.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Level.Enemies;

/// <summary>
/// Builders of targets that wear down under fire (<see cref="Ai_Damaged"/>, with its collider on the same object).
/// Dormant outside every scene, or under <paramref name="parent"/> when given. A health of 0 or less never dies.
/// </summary>
public static class TargetTemplates
{
    static Mesh? dummyMesh, barrelMesh;
    /// <summary>
    /// Shared by both kinds, so changing it recolours every target; the differing colours are given
    /// per part to the combined mesh.
    /// </summary>
    static readonly Material painted = new(Color.White) { Name = "target" };

    /// <summary>A straw training dummy on a post.</summary>
    public static GameObject TrainingDummy(Transform? parent = null, Vector3 position = default, float health = 100f,
        float damage = 25f, string name = "Training Dummy")
    {
        var root = Target(name, position, health, damage, dummyMesh ??= DummyMesh());
        var col = root.AddComponent<CapsuleCollider>();
        // Half of the 1.8 height, which puts the capsule's foot at the object's origin; its top
        // meets the head's, 1.65 + 0.15.
        col.Center = new Vector3(0, 0.9f, 0);
        col.Radius = 0.3f;
        col.Height = 1.8f;
        // False keeps the local position set earlier, so the position counts from the parent.
        // Coming last, this attaches a target that already has its collider and values.
        root.Transform.SetParent(parent, false);
        return root;
    }

    /// <summary>A red barrel with hazard stripes (it only looks explosive).</summary>
    public static GameObject ExplosiveBarrel(Transform? parent = null, Vector3 position = default, float health = 60f,
        float damage = 20f, string name = "Explosive Barrel")
    {
        var root = Target(name, position, health, damage, barrelMesh ??= BarrelMesh());
        var col = root.AddComponent<CapsuleCollider>();
        col.Center = new Vector3(0, 0.45f, 0);
        col.Radius = 0.3f;
        col.Height = 0.9f;
        root.Transform.SetParent(parent, false);
        return root;
    }

    static GameObject Target(string name, Vector3 position, float health, float damage, Mesh mesh)
    {
        // Rejects NaN and infinities before any object exists, so a bad call leaves no half-built
        // target; zero and negatives pass.
        if (!float.IsFinite(health)) throw new ArgumentOutOfRangeException(nameof(health), health, $"Target \"{name}\": health must be a finite number.");
        if (!float.IsFinite(damage)) throw new ArgumentOutOfRangeException(nameof(damage), damage, $"Target \"{name}\": damage must be a finite number.");
        var root = new GameObject(name, null);
        root.Transform.LocalPosition = position;
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = painted;
        var target = root.AddComponent<Ai_Damaged>();
        target.My_Health = health;
        target.Damage = damage;
        return root;
    }

    /// <summary>
    /// Row-vector order: the part turns about its own centre, then moves. Reversed, the rotation
    /// would swing it around the target's origin.
    /// </summary>
    static Primitives.Part P(Mesh m, Vector3 at, Color c, Quaternion? rot = null) =>
        new(m, Matrix4x4.CreateFromQuaternion(rot ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at), c);

    static Mesh DummyMesh()
    {
        var wood = new Color(0.45f, 0.32f, 0.2f);
        var straw = new Color(0.82f, 0.7f, 0.38f);
        var sack = new Color(0.7f, 0.6f, 0.42f);
        var red = new Color(0.8f, 0.15f, 0.12f);
        // The two discs are turned 90 degrees about X to face along Z; the white one sits 0.015
        // further out, so it shows in front of the red.
        return Primitives.Combine("training dummy",
        [
            P(Primitives.Cylinder(0.32f, 0.08f, 10), new Vector3(0, 0.04f, 0), wood),
            P(Primitives.Cylinder(0.05f, 1.0f, 8), new Vector3(0, 0.55f, 0), wood),
            P(Primitives.Capsule(0.24f, 0.7f, 10, 3), new Vector3(0, 1.15f, 0), straw),
            P(Primitives.Cylinder(0.2f, 0.02f, 12), new Vector3(0, 1.22f, 0.23f), red, Mathx.Euler(90f, 0, 0)),
            P(Primitives.Cylinder(0.1f, 0.025f, 12), new Vector3(0, 1.22f, 0.245f), Color.White, Mathx.Euler(90f, 0, 0)),
            P(Primitives.Box(0.9f, 0.07f, 0.07f), new Vector3(0, 1.3f, 0), wood),
            P(Primitives.Sphere(0.15f, 10, 7), new Vector3(0, 1.65f, 0), sack),
        ]);
    }

    static Mesh BarrelMesh()
    {
        var red = new Color(0.75f, 0.12f, 0.08f);
        var stripe = new Color(0.95f, 0.78f, 0.1f);
        var rim = new Color(0.3f, 0.3f, 0.3f);
        // Stripes and rims are 0.005 and 0.01 wider than the 0.3 body, so their surfaces don't
        // coincide with it.
        return Primitives.Combine("explosive barrel",
        [
            P(Primitives.Cylinder(0.3f, 0.9f, 14), new Vector3(0, 0.45f, 0), red),
            P(Primitives.Cylinder(0.305f, 0.1f, 14), new Vector3(0, 0.62f, 0), stripe),
            P(Primitives.Cylinder(0.305f, 0.1f, 14), new Vector3(0, 0.28f, 0), stripe),
            P(Primitives.Cylinder(0.31f, 0.03f, 14), new Vector3(0, 0.89f, 0), rim),
            P(Primitives.Cylinder(0.31f, 0.03f, 14), new Vector3(0, 0.01f, 0), rim),
            P(Primitives.Cylinder(0.05f, 0.03f, 8), new Vector3(0.15f, 0.91f, 0), rim),
        ]);
    }
}
