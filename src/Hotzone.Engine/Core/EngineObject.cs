using System.Diagnostics.CodeAnalysis;

namespace Hotzone.Engine.Core;

/// <summary>Base of scene objects and components: destruction and copying.</summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed. A destroyed object counts as missing; test with <see cref="EngineObjectExtensions.Exists"/>.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroyed at once (or its delayed destruction came due) and goes at the end of this frame; its delayed calls no longer run.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Destroys at the end of this frame, or <paramref name="delay"/> game seconds from now.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.Exists()) return;
        World.Current.Destroy(obj, delay);
    }

    /// <summary>Destroys at once, running the disable and destroy steps now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.Exists()) return;
        World.Current.DestroyImmediate(obj);
    }

    /// <summary>Copies an object tree into the active scene; the copy is named after the original with "(Clone)".</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Cloner.Instantiate(original, parent, null, null);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Cloner.Instantiate(original, parent, position, rotation);

    /// <summary>Copies the object tree of a component and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Instantiate(original.GameObject, parent, null, null, out var map);
        return (T)map[original];
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component
    {
        Cloner.Instantiate(original.GameObject, parent, position, rotation, out var map);
        return (T)map[original];
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public static void SurviveLoads(GameObject obj) => World.Current.Scenes.MoveToPersistent(obj);
}

public static class EngineObjectExtensions
{
    /// <summary>The one test for a usable reference: not null and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Shows or hides an object by its activity; a missing object is left alone.</summary>
    public static void SetActiveIfExists(this GameObject? obj, bool active)
    {
        if (obj.Exists()) obj.SetActive(active);
    }
}
