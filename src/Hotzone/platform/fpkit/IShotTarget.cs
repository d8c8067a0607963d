using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// A target that wears down under fire: the weapons give it one hit per shot that meets its collider (a shotgun
/// blast counts once). The game's targets implement it on the collider's object; shots leave no hit mark on them.
/// </summary>
public interface IShotTarget
{
    void TakeShot();

    /// <summary>The live target on <paramref name="go"/>, or null.</summary>
    static IShotTarget? On(GameObject go) => go.GetComponent<IShotTarget>() is { } t && t is EngineObject o && o.Exists() ? t : null;
}
