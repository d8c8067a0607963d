using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The colliders a shooter's own rays pass through: its character mover, its lean collider and everything under
/// its character object.
/// </summary>
public readonly struct ShooterFilter
{
    public readonly Transform? Character;
    public readonly Collider? Mover;
    public readonly Transform? LeanObject;

    public ShooterFilter(Transform? character, Collider? mover = null, Transform? leanObject = null)
    {
        Character = character;
        Mover = mover;
        LeanObject = leanObject;
    }

    /// <summary>The filter of a player character: its mover and the walker's lean object are looked up on it.</summary>
    public static ShooterFilter For(GameObject? character)
    {
        if (!character.Exists()) return default;
        var walker = character.GetComponent<PlayerWalker>();
        return new ShooterFilter(character.Transform, character.GetComponent<CharacterMover>(),
            walker is not null && walker.LeanObject.Exists() ? walker.LeanObject.Transform : null);
    }

    public bool IsOwn(Collider c)
    {
        if (Mover is not null && c == Mover) return true;
        var t = c.Transform;
        return (Character is not null && t.IsChildOf(Character)) || (LeanObject is not null && t.IsChildOf(LeanObject));
    }
}

/// <summary>Instant rays of shots and melee swings.</summary>
public static class Hitscan
{
    [ThreadStatic] static List<RaycastHit>? hits;

    /// <summary>
    /// The first collider on the ray within <paramref name="range"/> that is not the shooter's own; triggers are
    /// passed through.
    /// </summary>
    public static bool Trace(Vector3 origin, Vector3 direction, float range, in ShooterFilter filter, out RaycastHit hit,
        int layerMask = Physics.AllLayers)
    {
        hit = default;
        if (!(range > 0f) || direction.LengthSquared() < 1e-12f) return false;
        var list = hits ??= new List<RaycastHit>(16);
        list.Clear();
        Physics.RaycastAll(origin, direction, list, range, layerMask, QueryTriggers.Ignore);
        bool found = false;
        float best = float.PositiveInfinity;
        foreach (var h in list)
        {
            if (h.Distance >= best || h.Distance > range || !h.Collider.Exists() || filter.IsOwn(h.Collider)) continue;
            best = h.Distance;
            hit = h;
            found = true;
        }
        list.Clear();
        return found;
    }

    /// <summary>A direction within a cone of half-angle <paramref name="spreadDegrees"/> around <paramref name="forward"/>, uniform over its disc.</summary>
    public static Vector3 Spread(Vector3 forward, Vector3 right, Vector3 up, float spreadDegrees)
    {
        if (!(spreadDegrees > 0f)) return Vector3.Normalize(forward);
        float r = MathF.Tan(spreadDegrees * MathF.PI / 180f) * MathF.Sqrt(Rand.Value);
        float a = Rand.Value * 2f * MathF.PI;
        return Vector3.Normalize(forward + right * (r * MathF.Cos(a)) + up * (r * MathF.Sin(a)));
    }
}
