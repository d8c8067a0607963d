using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are reported like any other collider (the default).</summary>
    Collide,
    /// <summary>Triggers are skipped.</summary>
    Ignore,
}

/// <summary>A set of layers, one bit per layer 0..31.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public readonly int Value;
    public LayerMask(int value) => Value = value;

    public static readonly LayerMask All = new(-1);
    public static readonly LayerMask None = new(0);

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask GetMask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers)
        {
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "A layer lies in 0..31.");
            m |= 1 << l;
        }
        return new LayerMask(m);
    }

    /// <summary>The mask of named layers (see <see cref="Layers"/>); unknown names are logged and left out.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = Layers.NameToLayer(n);
            if (l < 0) Log.Write($"LayerMask: no layer is named \"{n}\".");
            else m |= 1 << l;
        }
        return new LayerMask(m);
    }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public bool Equals(LayerMask other) => Value == other.Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}

/// <summary>Names of the 32 layers, per world. Layer 0 is "Default" until renamed.</summary>
public static class Layers
{
    public static void SetName(int index, string name)
    {
        if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(index), index, "A layer lies in 0..31.");
        PhysicsSystem.Current.LayerNames[index] = name;
    }

    public static string LayerToName(int index) => (uint)index > 31 ? "" : PhysicsSystem.Current.LayerNames[index] ?? "";

    /// <summary>The index of the layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        var names = PhysicsSystem.Current.LayerNames;
        for (int i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }
}

/// <summary>Which layers collide with which, per world. Every pair collides until switched off.</summary>
public static class PhysicsSettings
{
    public static void SetLayerCollision(int a, int b, bool collide) => PhysicsSystem.Current.SetLayerCollision(a, b, collide);
    public static bool GetLayerCollision(int a, int b) => PhysicsSystem.Current.LayersCollide(a, b);

    /// <summary>Gravity in m/s², (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsSystem.Current.Gravity;
        set => PhysicsSystem.Current.Gravity = value;
    }
}

/// <summary>One hit of a ray or a cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the caster; for a cast that starts inside, the reverse of the direction.</summary>
    public Vector3 Normal;
    /// <summary>Distance along the (normalized) direction from the origin.</summary>
    public float Distance;

    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public override readonly string ToString() => $"hit {Collider} at {Point} d={Distance:0.###}";
}

/// <summary>A collision between a dynamic body and another collider, as seen from one side.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other side relative to this side at the start of contact.</summary>
    public Vector3 RelativeVelocity { get; }

    internal Collision(Collider other, Vector3 relativeVelocity)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
    }
}

public enum ForceMode
{
    /// <summary>Continuous force in newtons, over the fixed step.</summary>
    Force,
    /// <summary>Continuous acceleration, mass ignored.</summary>
    Acceleration,
    /// <summary>Instant impulse in N·s.</summary>
    Impulse,
    /// <summary>Instant velocity change, mass ignored.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a <see cref="CharacterMover.Move"/> ran into.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Marks the static colliders of this object as walkable ground for the navigation bake; other static colliders are obstacles.</summary>
public sealed class NavWalkable : Component { }
