using Hotzone.Engine.Core;

namespace Hotzone.Engine.Rendering;

/// <summary>The scene's one directional light; it shines along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;

    protected internal override void OnEnable() => Renderer.Current?.Register(this);
    protected internal override void OnDisable() => Renderer.Current?.Unregister(this);
}

/// <summary>Ambient light, fog and sky of the scene; one per scene (the first active wins).</summary>
public sealed class SceneLighting : Component
{
    public Color Ambient = new(0.38f, 0.40f, 0.45f);
    public Color Sky = new(0.53f, 0.70f, 0.88f);
    public Color FogColor = new(0.62f, 0.72f, 0.82f);
    /// <summary>Fog starts at this distance from the camera and is full at <see cref="FogEnd"/>.</summary>
    public float FogStart = 40f;
    public float FogEnd = 160f;
    public bool Fog = true;

    protected internal override void OnEnable() => Renderer.Current?.Register(this);
    protected internal override void OnDisable() => Renderer.Current?.Unregister(this);
}
