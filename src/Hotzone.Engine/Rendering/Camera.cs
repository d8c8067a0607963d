using Hotzone.Engine.Core;

namespace Hotzone.Engine.Rendering;

/// <summary>A perspective camera. The one tagged "MainCamera" (or the first enabled) is the main camera.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearPlane = 0.05f;
    public float FarPlane = 500f;
    public Color Background = new(0.53f, 0.70f, 0.88f);

    /// <summary>The main camera of the running world: tagged "MainCamera" and active, else the first active camera.</summary>
    public static Camera? Main
    {
        get
        {
            var tagged = GameObject.FindAllWithTag(MainCameraTag);
            foreach (var go in tagged)
            {
                var cam = go.GetComponent<Camera>();
                if (cam is not null && cam.IsActiveAndEnabled) return cam;
            }
            return GameObject.FindFirst<Camera>();
        }
    }
}
