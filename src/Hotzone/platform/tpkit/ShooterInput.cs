using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// Scope input: every frame it follows the level's zoom toggle (<see cref="IShooterLevel.ZoomOn"/>): on narrows the main
/// camera's field of view to <see cref="ScopedFieldOfView"/> and sets <see cref="IsScoped"/>; off restores the view.
/// </summary>
public sealed class ShooterInput : Component
{
    public float ScopedFieldOfView = 18f;
    /// <summary>The camera narrowed; the main camera when unset.</summary>
    public Camera? ViewCamera;
    [NonSerialized] public bool IsScoped;
    /// <summary>The field of view to restore when the scope goes off.</summary>
    [NonSerialized] public float UnscopedFieldOfView;
    Camera? scopedCamera;

    protected override void OnUpdate() => ProcessScopeInput();

    /// <summary>Reads the zoom toggle and switches the scope view accordingly (off without a level).</summary>
    public void ProcessScopeInput()
    {
        SetScoped(IShooterLevel.Current?.ZoomOn ?? false);
    }

    void SetScoped(bool on)
    {
        if (on == IsScoped) return;
        if (on)
        {
            var cam = ViewCamera.Exists() ? ViewCamera : Camera.Main;
            if (cam.Exists())
            {
                UnscopedFieldOfView = cam.FieldOfView;
                cam.FieldOfView = ScopedFieldOfView;
            }
            scopedCamera = cam;
        }
        else if (scopedCamera.Exists())
        {
            scopedCamera.FieldOfView = UnscopedFieldOfView;
            scopedCamera = null;
        }
        IsScoped = on;
    }

    protected override void OnDisable() => SetScoped(false);
}
