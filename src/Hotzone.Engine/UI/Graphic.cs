using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.UI;

/// <summary>A drawn widget. <see cref="RaycastTarget"/> makes it take the pointer (and block what lies below).</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
}

/// <summary>A rectangle of colour, or a generated sprite tinted by <see cref="Graphic.Color"/>.</summary>
public class Image : Graphic
{
    /// <summary>The picture; null draws a plain rectangle. Handlers may swap it at any time.</summary>
    public Sprite? Sprite;
    /// <summary>Keep the sprite's square shape inside a non-square rectangle (icons).</summary>
    public bool PreserveAspect = true;
    /// <summary>Turns the sprite clockwise by this many degrees about its centre (shapes drawn from strokes and triangles).</summary>
    public float Rotation;
}

/// <summary>
/// A background image that groups widgets. With <see cref="WantsPointer"/> set, while it is shown the mouse is
/// released from look capture (pause, failure and completion screens). A shown <see cref="Modal"/> panel owns the
/// input (from the next frame's input on): pointers reach only the widgets on it, the game reads no keys, buttons,
/// axes or pointer, and the back key (Escape) clicks <see cref="CancelButton"/> while that can be clicked.
/// </summary>
public sealed class Panel : Image
{
    public bool WantsPointer;
    public bool Modal;
    public Button? CancelButton;

    public Panel()
    {
        Color = new Color(0.08f, 0.1f, 0.14f, 0.85f);
        Sprite = PanelShape;
    }

    protected internal override void OnEnable() => World.Current.GetService<UiSystem>()?.AddPanel(this);
    protected internal override void OnDisable() => World.CurrentOrNull?.GetService<UiSystem>()?.RemovePanel(this);

    static readonly Sprite PanelShape = Sprite.Rounded(0.08f);
}
