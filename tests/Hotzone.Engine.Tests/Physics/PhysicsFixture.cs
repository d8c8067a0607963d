/*
 * Creates a headless host with a loaded scene and places box colliders in it, so that the physics
 * tests can state their geometry in one line each.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Tests.PhysicsTests;

/// <summary>Builds small physics scenes on the headless host.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// The error and log settings come before LoadScene, so failures and messages from the build
    /// callback are caught as well. The caller disposes the host.
    /// </summary>
    public static HeadlessHost Host(Action<Scene> build)
    {
        var host = new HeadlessHost(1f / 60f);
        host.World.ThrowOnComponentError = true;
        host.World.Logger.ToStandardOutput = false;
        host.World.Logger.StartCapture();
        host.LoadScene("physics", build);
        return host;
    }

    public static GameObject Box(Scene scene, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name, scene) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The box is 1 m thick, so its centre goes half a metre below the wanted top; it reaches 20 m
    /// from the origin along x and z.
    /// </summary>
    public static GameObject Floor(Scene scene, float top = 0f) => Box(scene, "floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));
}
