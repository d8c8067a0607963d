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
            // looked up every frame by the renderer: no list is made
            var tagged = World.Current.Registry.Tagged(MainCameraTag);
            for (int i = 0; i < tagged.Count; i++)
            {
                var go = tagged[i];
                if (!go.ActiveInHierarchy) continue;
                var cam = go.GetComponent<Camera>();
                if (cam is not null && cam.IsActiveAndEnabled) return cam;
            }
            return GameObject.FindFirst<Camera>();
        }
    }
}
