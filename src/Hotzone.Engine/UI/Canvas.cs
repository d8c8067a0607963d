using Hotzone.Engine.Core;

namespace Hotzone.Engine.UI;

/// <summary>
/// The root of a UI tree. Its widgets are laid out against the reference resolution and scaled to the window
/// by the smaller of the two ratios. A disabled canvas (or an inactive object) is neither drawn nor hit.
/// Canvases with a higher <see cref="SortOrder"/> draw above and take the pointer first. A canvas below
/// another canvas only acts as a switch for its subtree. Among equal sort orders, the canvas enabled later is on top.
/// Canvases register with the world's <see cref="UiSystem"/> when enabled, so add that system before loading scenes.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public int SortOrder;

    internal long sequence;

    protected internal override void OnEnable() => World.Current.GetService<UiSystem>()?.AddCanvas(this);
    protected internal override void OnDisable() => World.CurrentOrNull?.GetService<UiSystem>()?.RemoveCanvas(this);

    /// <summary>Window pixels per reference pixel for a window of the given size.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight) =>
        MathF.Max(1e-4f, MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight));
}
