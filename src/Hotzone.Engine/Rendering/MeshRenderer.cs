using Hotzone.Engine.Core;

namespace Hotzone.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    /// <summary>Per-renderer colour override; white leaves the material colour.</summary>
    public Color Tint = Color.White;

    /// <summary>Index in the renderer's list while registered, else -1.</summary>
    internal int renderSlot = -1;
    /// <summary>The batch that draws this renderer when it can, and this renderer's part in it.</summary>
    internal RenderBatch? batch;
    internal int batchIndex;
    /// <summary>The frame in which its batch last drew (or culled) it; it is not drawn on its own then.</summary>
    internal long batchedFrame = -1;

    protected internal override void OnEnable() => Renderer.Current?.Register(this);
    protected internal override void OnDisable() => Renderer.Current?.Unregister(this);
}
