using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hotzone.Engine.Rendering;

/// <summary>A mesh uploaded to the GPU, for one version of the engine mesh.</summary>
internal sealed class GpuMesh
{
    public readonly int Id;
    public Raylib_cs.Mesh Mesh;
    public int Version;
    public bool Failed;
    /// <summary>Drawn with its 16-bit index buffer; otherwise as a plain triangle list.</summary>
    public bool HasIndices;
    public GpuMesh(int id) => Id = id;
    public int ElementCount => HasIndices ? Mesh.TriangleCount * 3 : Mesh.VertexCount;
}

/// <summary>A material as the draw loop needs it, refreshed once per frame.</summary>
internal sealed class MaterialState
{
    public readonly int Id;
    public uint TextureId;
    public bool Patterned;
    public long Frame = -1;
    public MaterialState(int id) => Id = id;
}

/// <summary>GPU-side copies of meshes and pattern textures, uploaded on first use and kept until disposed.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Material, MaterialState> materials = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(TexturePattern, Color, Color), Texture2D> textures = new();
    int nextMeshId, nextMaterialId;

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    /// <summary>The uploaded mesh, or null when the mesh is empty or malformed (logged once per version).</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gm))
        {
            gm = new GpuMesh(nextMeshId++) { Version = mesh.Version - 1 };
            meshes[mesh] = gm;
        }
        if (gm.Version != mesh.Version)
        {
            if (gm.Mesh.VaoId != 0) Raylib.UnloadMesh(gm.Mesh);
            gm.Mesh = default;
            gm.Version = mesh.Version;
            gm.Failed = false;
            try { Upload(mesh, gm); }
            catch (ArgumentException e)
            {
                gm.Failed = true;
                Core.Log.Write($"Renderer: {e.Message} It is not drawn.");
            }
        }
        return gm.Failed || gm.Mesh.VaoId == 0 ? null : gm;
    }

    static void Upload(Mesh mesh, GpuMesh gm)
    {
        if (mesh.Indices.Length == 0) return;
        var d = MeshConversion.Convert(mesh);
        var m = new Raylib_cs.Mesh(d.VertexCount, d.TriangleCount)
        {
            Vertices = Copy(d.Positions), Normals = Copy(d.Normals), TexCoords = Copy(d.TexCoords), Colors = Copy(d.Colors),
            TexCoords2 = d.TexCoords2 is null ? null : Copy(d.TexCoords2),
            Indices = d.Indices is null ? null : Copy(d.Indices),
        };
        Raylib.UploadMesh(ref m, false);
        gm.Mesh = m;
        gm.HasIndices = d.Indices is not null;
    }

    // raylib frees mesh arrays with its own allocator on unload, so they are allocated with it too
    static T* Copy<T>(T[] data) where T : unmanaged
    {
        var p = (T*)Raylib.MemAlloc((uint)(data.Length * sizeof(T)));
        data.AsSpan().CopyTo(new Span<T>(p, data.Length));
        return p;
    }

    public MaterialState Get(Material material, long frame)
    {
        if (!materials.TryGetValue(material, out var ms)) materials[material] = ms = new MaterialState(nextMaterialId++);
        if (ms.Frame != frame)
        {
            ms.Frame = frame;
            ms.Patterned = material.Pattern != TexturePattern.None;
            ms.TextureId = ms.Patterned ? PatternTexture(material.Pattern, material.Color, material.PatternColor).Id : Rlgl.GetTextureIdDefault();
        }
        return ms;
    }

    public Texture2D PatternTexture(TexturePattern pattern, Color main, Color second)
    {
        var key = (pattern, main, second);
        if (textures.TryGetValue(key, out var tex)) return tex;
        var pixels = PatternImage.Generate(pattern, main, second);
        // the mipmaps are made here, not by the driver: a software driver draws them, waiting for the frame so far
        var image = Raylib.GenImageColor(PatternImage.Size, PatternImage.Size, Raylib_cs.Color.White);
        pixels.AsSpan().CopyTo(new Span<byte>(image.Data, pixels.Length));
        Raylib.ImageMipmaps(ref image);
        tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        textures[key] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var gm in meshes.Values)
            if (gm.Mesh.VaoId != 0) Raylib.UnloadMesh(gm.Mesh);
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        meshes.Clear(); textures.Clear(); materials.Clear();
    }
}
