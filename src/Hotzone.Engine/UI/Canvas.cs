using Hotzone.Engine.Core;

namespace Hotzone.Engine.UI;

/// <summary>
/// The root of a UI tree. Its widgets are laid out against the reference resolution and scaled to the window
/// by the smaller of the two ratios. A disabled canvas (or an inactive object) is neither drawn nor hit.
/// Canvases with a higher <see cref="SortOrder"/> draw above and take the pointer first. A canvas below
/// another canvas only acts as a switch for its subtree.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public int SortOrder;

    /// <summary>Window pixels per reference pixel for a window of the given size.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight) =>
        MathF.Max(1e-4f, MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight));
}
