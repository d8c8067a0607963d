namespace Hotzone.Engine.Scenes;

/// <summary>
/// The largest values content files may give, so a slip of the keyboard (a scale of 1e30, a mesh of a hundred
/// million segments) is an error with its line instead of a game that fails or runs out of memory later.
/// </summary>
public static class ContentLimits
{
    /// <summary>The largest scale of an object on any axis, either sign.</summary>
    public const float MaxScale = 1000f;
    /// <summary>The largest size, radius or height of a mesh, in metres.</summary>
    public const float MaxMeshSize = 10000f;
    /// <summary>The most segments or rings of a round mesh.</summary>
    public const int MaxSegments = 256;
}
