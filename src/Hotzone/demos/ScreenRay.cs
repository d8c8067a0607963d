using System.Numerics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Demos;

/// <summary>
/// Turns a point on the screen (window pixels, y down) into a world ray through a perspective camera, matching the
/// renderer's projection: vertical field of view, aspect from the screen size.
/// </summary>
public static class ScreenRay
{
    /// <summary>The ray from <paramref name="position"/> through the screen point; the direction is normalized.</summary>
    public static (Vector3 Origin, Vector3 Direction) From(Vector3 position, Quaternion rotation, float fieldOfView,
        Vector2 screenSize, Vector2 screenPoint)
    {
        float w = MathF.Max(screenSize.X, 1f), h = MathF.Max(screenSize.Y, 1f);
        float tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        float x = (2f * screenPoint.X / w - 1f) * tan * (w / h);
        float y = (1f - 2f * screenPoint.Y / h) * tan;
        var dir = Vector3.Transform(new Vector3(x, y, 1f), rotation);
        return (position, Vector3.Normalize(dir));
    }

    public static (Vector3 Origin, Vector3 Direction) From(Camera camera, Vector2 screenSize, Vector2 screenPoint) =>
        From(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, screenSize, screenPoint);
}
