/*
 * Builds a low-poly mesh for each weapon kind out of coloured boxes and cylinders, and gives the
 * point where its barrel ends. Build looks in a shared cache and calls Create only for a kind not
 * built before; Create lists the parts through Box and Tube and merges them into one mesh. Muzzle
 * keeps its points as separate constants, so they have to be changed together with the barrel
 * parts in Create.
 */
using System.Numerics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>Low-poly weapon meshes built from primitives, pointing along +z, with the muzzle point of each.</summary>
public static class WeaponModels
{
    /// <summary>
    /// Both switches over this enum end in a catch-all that stands for Sniper, so a new kind
    /// without its own arms would silently get the sniper's mesh and muzzle.
    /// </summary>
    public enum Kind { Pistol, Rifle, Shotgun, Sniper }

    static readonly Color Steel = new(0.18f, 0.19f, 0.21f);
    static readonly Color DarkSteel = new(0.1f, 0.1f, 0.11f);
    static readonly Color Wood = new(0.42f, 0.26f, 0.13f);
    static readonly Color Polymer = new(0.22f, 0.24f, 0.2f);
    /// <summary>
    /// Used for the sniper's scope lens: the front ring ends at z 0.22 + 0.025 = 0.245 and the lens
    /// starts at 0.248 - 0.0025 = 0.2455, just clear of it.
    /// </summary>
    static readonly Color Glass = new(0.25f, 0.45f, 0.6f);

    /// <summary>
    /// Entries are never removed, and callers asking for the same kind share one mesh instance, so
    /// altering it alters it for all of them.
    /// </summary>
    static readonly Dictionary<Kind, Mesh> cache = new();

    public static Mesh Build(Kind kind)
    {
        // Held during creation too, so two threads asking at once cannot build the same kind
        // twice.
        lock (cache)
        {
            if (!cache.TryGetValue(kind, out var m)) cache[kind] = m = Create(kind);
            return m;
        }
    }

    /// <summary>Where the barrel ends, in the model's own frame.</summary>
    public static Vector3 Muzzle(Kind kind) => kind switch
    {
        Kind.Pistol => new Vector3(0f, 0.03f, 0.13f),
        Kind.Rifle => new Vector3(0f, 0.012f, 0.56f),
        Kind.Shotgun => new Vector3(0f, 0.012f, 0.6f),
        _ => new Vector3(0f, 0.01f, 0.86f),
    };

    /// <summary>
    /// Sizes come first, then the part's centre. The rotation precedes the translation, so a part
    /// tilts about its own centre; the other order would swing it around the model's origin. Pitch
    /// is in degrees, and a positive one tips the top towards +z.
    /// </summary>
    static Primitives.Part Box(float sx, float sy, float sz, float x, float y, float z, Color c, float pitch = 0f) =>
        new(Primitives.Box(sx, sy, sz), Matrix4x4.CreateRotationX(pitch * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, y, z), c);

    /// <summary>A cylinder lying along z.</summary>
    static Primitives.Part Tube(float radius, float length, float x, float y, float z, Color c) =>
        new(Primitives.Cylinder(radius, length, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, y, z), c);

    /// <summary>
    /// A barrel's end is its centre plus half its length, which must match Muzzle: for the rifle
    /// 0.38 + 0.36 / 2 = 0.56. The shotgun's muzzle lies midway between its two barrels at x -0.02
    /// and 0.02.
    /// </summary>
    static Mesh Create(Kind kind) => kind switch
    {
        Kind.Pistol => Primitives.Combine("pistol", new[]
        {
            Box(0.036f, 0.042f, 0.2f, 0f, 0.03f, 0.03f, Steel),
            Box(0.032f, 0.03f, 0.16f, 0f, 0.0f, 0.03f, DarkSteel),
            Box(0.032f, 0.11f, 0.048f, 0f, -0.05f, -0.045f, Polymer, -14f),
            Box(0.008f, 0.03f, 0.04f, 0f, -0.025f, 0.015f, DarkSteel),
            Box(0.01f, 0.012f, 0.01f, 0f, 0.056f, 0.12f, DarkSteel),
        }),
        Kind.Rifle => Primitives.Combine("rifle", new[]
        {
            Box(0.05f, 0.075f, 0.34f, 0f, 0f, 0.02f, Polymer),
            Tube(0.013f, 0.36f, 0f, 0.012f, 0.38f, DarkSteel),
            Box(0.045f, 0.05f, 0.2f, 0f, 0.0f, 0.28f, Polymer),
            Box(0.04f, 0.09f, 0.24f, 0f, -0.02f, -0.27f, Polymer),
            Box(0.034f, 0.15f, 0.06f, 0f, -0.1f, 0.07f, DarkSteel, 12f),
            Box(0.03f, 0.09f, 0.04f, 0f, -0.07f, -0.08f, Polymer, -15f),
            Box(0.02f, 0.04f, 0.12f, 0f, 0.055f, 0.02f, DarkSteel),
        }),
        Kind.Shotgun => Primitives.Combine("shotgun", new[]
        {
            Tube(0.019f, 0.56f, -0.02f, 0.012f, 0.32f, DarkSteel),
            Tube(0.019f, 0.56f, 0.02f, 0.012f, 0.32f, DarkSteel),
            Box(0.07f, 0.08f, 0.2f, 0f, -0.01f, -0.02f, Steel),
            Box(0.06f, 0.05f, 0.18f, 0f, -0.045f, 0.25f, Wood),
            Box(0.055f, 0.11f, 0.32f, 0f, -0.04f, -0.28f, Wood, 6f),
        }),
        _ => Primitives.Combine("sniper", new[]
        {
            Tube(0.011f, 0.62f, 0f, 0.01f, 0.55f, DarkSteel),
            Box(0.05f, 0.07f, 0.36f, 0f, 0f, 0.06f, Polymer),
            Box(0.046f, 0.12f, 0.34f, 0f, -0.03f, -0.3f, Polymer),
            Box(0.03f, 0.09f, 0.04f, 0f, -0.08f, -0.06f, Polymer, -15f),
            Box(0.03f, 0.06f, 0.05f, 0f, -0.06f, 0.1f, DarkSteel),
            Tube(0.024f, 0.3f, 0f, 0.085f, 0.06f, Steel),
            Tube(0.031f, 0.05f, 0f, 0.085f, 0.22f, DarkSteel),
            Tube(0.029f, 0.05f, 0f, 0.085f, -0.1f, DarkSteel),
            Tube(0.026f, 0.005f, 0f, 0.085f, 0.248f, Glass),
            Box(0.014f, 0.04f, 0.02f, 0f, 0.05f, 0.12f, DarkSteel),
            Box(0.014f, 0.04f, 0.02f, 0f, 0.05f, 0.0f, DarkSteel),
        }),
    };
}
