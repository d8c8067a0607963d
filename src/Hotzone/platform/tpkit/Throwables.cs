/*
 * Builds the three throwable weapons in code, each as a root object with a combined mesh, a rigid
 * body, a collider and the component that gives it its behaviour. All gathers the three; each
 * builder starts from Root, which adds what they share, then sets its own drag, collider and fuse
 * or strike logic. The mesh builders place coloured parts through P and join them into one mesh.
 * Meshes and materials are kept in static fields and shared by the templates, while the game
 * objects are new on each call.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// The three throwables as dormant templates (objects outside every scene), each returning its root's
/// <see cref="Rigidbody"/>. Their order is their throwable identifier: 1 frag, 2 sticky, 3 knife
/// (positions 0, 1, 2 of the level controller's list).
/// </summary>
public static class Throwables
{
    /// <summary>
    /// Each name serves both as the root object's name and as an entry of Names, so the two cannot
    /// drift apart.
    /// </summary>
    public const string FragName = "Frag Grenade";
    public const string StickyName = "Sticky Bomb";
    public const string KnifeName = "Throwing Knife";

    /// <summary>Names by identifier − 1.</summary>
    public static readonly string[] Names = [FragName, StickyName, KnifeName];

    /// <summary>
    /// Filled by the first call of the matching builder and reused after that, so changing one of
    /// these meshes in place changes it for every template that uses it.
    /// </summary>
    static Mesh? fragMesh, stickyMesh, knifeMesh;
    /// <summary>
    /// White, because the colours belong to the parts inside each mesh; one material can then serve
    /// all three throwables.
    /// </summary>
    static readonly Material painted = new(Color.White) { Name = "throwable" };
    static readonly Material blinker = new(new Color(1f, 0.15f, 0.1f)) { Name = "sticky light", Emission = 0.9f, Unlit = true };

    /// <summary>All three, in identifier order.</summary>
    public static Rigidbody[] All() => [Frag(), Sticky(), Knife()];

    /// <summary>A round olive grenade with a lever and a pin ring: 2.5 s fuse from the throw, radius 6.</summary>
    public static Rigidbody Frag()
    {
        var (root, rb) = Root(FragName, 0.4f, fragMesh ??= FragMesh());
        rb.Drag = 0.1f;
        rb.AngularDrag = 0.5f;
        var col = root.AddComponent<SphereCollider>();
        // Equal to the radius of the body sphere in FragMesh; the cap and lever stand outside the
        // collider.
        col.Radius = 0.065f;
        var ex = root.AddComponent<Explosive>();
        ex.FuseTime = 2.5f;
        ex.Radius = 6f;
        ex.Damage = 120f;
        ex.Force = 18f;
        // The fuse counts from the throw itself, unlike the sticky bomb's, which leaves this off.
        ex.ArmWhenThrown = true;
        return rb;
    }

    /// <summary>A red canister that sticks to what it hits and explodes 1.5 s later, radius 5.</summary>
    public static Rigidbody Sticky()
    {
        var (root, rb) = Root(StickyName, 0.6f, stickyMesh ??= StickyMesh());
        rb.AngularDrag = 0.5f;
        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = 0.06f;
        // The can with its end caps reaches from -0.1 to 0.1 in y (0.09 plus half of 0.02), so the
        // height is 0.2. Change it together with StickyMesh.
        col.Height = 0.2f;
        // The light is a child object because it needs the unlit blinker material, and the root's
        // renderer already holds the painted one.
        var light = new GameObject("Light", null);
        light.Transform.SetParent(root.Transform, false);
        // The small block on top of the can ends at y = 0.105, so the light's centre lies on its
        // upper face.
        light.Transform.LocalPosition = new Vector3(0, 0.105f, 0);
        var lr = light.AddComponent<MeshRenderer>();
        lr.Mesh = Primitives.Sphere(0.018f, 6, 4);
        lr.Material = blinker;
        root.AddComponent<StickyBomb>();
        var ex = root.AddComponent<Explosive>();
        ex.FuseTime = 1.5f;
        ex.Radius = 5f;
        ex.Damage = 110f;
        ex.Force = 15f;
        ex.ArmWhenThrown = false;
        return rb;
    }

    /// <summary>A throwing knife, blade along +z: kills the first melee enemy it hits, no blast.</summary>
    public static Rigidbody Knife()
    {
        var (root, rb) = Root(KnifeName, 0.2f, knifeMesh ??= KnifeMesh());
        rb.AngularDrag = 0.2f;
        var col = root.AddComponent<BoxCollider>();
        // Centred on the root, the box spans z from -0.14 to 0.14; the front edge of the main
        // blade part is at 0.06 + 0.08 = 0.14.
        col.Size = new Vector3(0.04f, 0.02f, 0.28f);
        // Must be on the same object as the Rigidbody, since ThrownKnife looks the body up with
        // GetComponent.
        root.AddComponent<ThrownKnife>();
        return rb;
    }

    /// <summary>
    /// Leaves the collider and behaviour to the caller, which gets the object for adding them and
    /// the body for setting drag.
    /// </summary>
    static (GameObject, Rigidbody) Root(string name, float mass, Mesh mesh)
    {
        var root = new GameObject(name, null);
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = painted;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return (root, rb);
    }

    /// <summary>
    /// With these row-vector matrices the leftmost acts first: scale along the part's own axes,
    /// then turn, then move. The knife tip is thus shortened from 0.03 to 0.021 before its 45°
    /// turn; scaling after the turn would skew it.
    /// </summary>
    static Primitives.Part P(Mesh m, Vector3 at, Color c, Quaternion? rot = null, Vector3? scale = null) =>
        new(m, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rot ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at), c);

    /// <summary>
    /// Stretching the body by 1.12 puts its top at about 0.073. The steel cap starts at 0.0675,
    /// sunk a little into it so that no gap shows.
    /// </summary>
    static Mesh FragMesh()
    {
        var olive = new Color(0.33f, 0.38f, 0.18f);
        var dark = new Color(0.2f, 0.22f, 0.12f);
        var steel = new Color(0.62f, 0.62f, 0.6f);
        return Primitives.Combine("frag grenade",
        [
            P(Primitives.Sphere(0.065f, 10, 7), Vector3.Zero, olive, null, new Vector3(1f, 1.12f, 1f)),
            P(Primitives.Cylinder(0.066f, 0.012f, 10), new Vector3(0, 0.02f, 0), dark),
            P(Primitives.Cylinder(0.066f, 0.012f, 10), new Vector3(0, -0.02f, 0), dark),
            P(Primitives.Cylinder(0.025f, 0.035f, 8), new Vector3(0, 0.085f, 0), steel),
            P(Primitives.Box(0.018f, 0.1f, 0.008f), new Vector3(0.035f, 0.06f, 0), steel, Mathx.Euler(0, 0, -18f)),
            P(Primitives.Cylinder(0.016f, 0.004f, 8), new Vector3(-0.03f, 0.095f, 0), steel, Mathx.Euler(0, 0, 90f)),
        ]);
    }

    /// <summary>
    /// The caps (0.062) and tape (0.063) are slightly wider than the can (0.06), which keeps their
    /// side faces from coinciding with its own and flickering.
    /// </summary>
    static Mesh StickyMesh()
    {
        var red = new Color(0.78f, 0.12f, 0.1f);
        var black = new Color(0.1f, 0.1f, 0.1f);
        var tape = new Color(0.8f, 0.75f, 0.3f);
        return Primitives.Combine("sticky bomb",
        [
            P(Primitives.Cylinder(0.06f, 0.18f, 12), Vector3.Zero, red),
            P(Primitives.Cylinder(0.062f, 0.02f, 12), new Vector3(0, 0.09f, 0), black),
            P(Primitives.Cylinder(0.062f, 0.02f, 12), new Vector3(0, -0.09f, 0), black),
            P(Primitives.Cylinder(0.063f, 0.025f, 12), new Vector3(0, 0.02f, 0), tape),
            P(Primitives.Box(0.03f, 0.01f, 0.03f), new Vector3(0, 0.1f, 0), black),
        ]);
    }

    /// <summary>
    /// The guard spans z from -0.031 to -0.019 and so covers the joint between the grip, which ends
    /// at -0.03, and the blade, which starts at -0.02. The tip is a box turned 45° about y, so a
    /// corner points forward.
    /// </summary>
    static Mesh KnifeMesh()
    {
        var steel = new Color(0.78f, 0.8f, 0.82f);
        var grip = new Color(0.18f, 0.14f, 0.1f);
        return Primitives.Combine("throwing knife",
        [
            P(Primitives.Box(0.035f, 0.006f, 0.16f), new Vector3(0, 0, 0.06f), steel),
            P(Primitives.Box(0.02f, 0.006f, 0.03f), new Vector3(0, 0, 0.15f), steel, Mathx.Euler(0, 45f, 0), new Vector3(1f, 1f, 0.7f)),
            P(Primitives.Box(0.06f, 0.012f, 0.012f), new Vector3(0, 0, -0.025f), grip),
            P(Primitives.Box(0.026f, 0.016f, 0.1f), new Vector3(0, 0, -0.08f), grip),
        ]);
    }
}
