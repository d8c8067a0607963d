using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.UI;

/// <summary>
/// A clickable widget. Its target graphic (the image on its object unless set) is tinted by state.
/// A click calls every <see cref="OnClick"/> binding in order, then the <see cref="Clicked"/> event.
/// </summary>
public sealed class Button : Selectable
{
    public Graphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.9f, 0.9f, 0.9f);
    public Color PressedTint = new(0.72f, 0.72f, 0.72f);
    public Color DisabledTint = new(0.55f, 0.55f, 0.55f, 0.6f);
    public List<ClickBinding> OnClick = new();

    /// <summary>For code: raised after the bindings, with the clicked button.</summary>
    public event Action<Button>? Clicked;

    internal bool Hovered, Pressed;

    public Graphic? Graphic => TargetGraphic.Exists() ? TargetGraphic : GetComponent<Graphic>();

    public Color CurrentTint =>
        !IsUsable ? DisabledTint : Pressed ? PressedTint : Hovered ? HoverTint : NormalTint;

    /// <summary>Adds a binding and returns this button (building UIs in code).</summary>
    public Button Bind(ClickBinding binding)
    {
        OnClick.Add(binding);
        return this;
    }

    /// <summary>Runs the click: bindings then the event. Callers check <see cref="Selectable.IsUsable"/>.</summary>
    internal void RaiseClick()
    {
        for (int i = 0; i < OnClick.Count; i++)
        {
            var error = OnClick[i].Invoke(this);
            if (error is not null) Log.Write($"Button \"{Name}\": click binding {i} not called: {error}.");
        }
        Clicked?.Invoke(this);
    }

    internal override void PointerDown(PointerEvent e) => Pressed = true;

    internal override void PointerUp(PointerEvent e, bool over)
    {
        Pressed = false;
        if (over && IsUsable) RaiseClick();
    }

    protected internal override void OnDisable()
    {
        Pressed = false;
        Hovered = false;
    }
}
