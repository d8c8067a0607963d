using System.Numerics;
using Hotzone.Engine.Core;
using Raylib_cs;

namespace Hotzone.Engine.Rendering;

/// <summary>
/// Draws the 3D scene through raylib in <see cref="Draw"/>: every active, enabled <see cref="MeshRenderer"/> from
/// the main camera, lit by the scene's <see cref="DirectionalLight"/> and <see cref="SceneLighting"/>, then the
/// debug shapes. Renderers, batches and lights register themselves when enabled, so a frame never walks the scene.
/// What lies wholly outside the camera's view is not drawn (a bounding sphere per renderer or batch). A
/// <see cref="RenderBatch"/> draws its parts in one call; the other draws are grouped by material, then mesh;
/// see-through ones (alpha below 1) follow, far to near.
/// Needs a raylib window: without one, <see cref="Draw"/> only empties the debug queue.
/// </summary>
public sealed unsafe class Renderer : IEngineSystem, IDisposable
{
    readonly World world;
    readonly List<MeshRenderer> renderers = new();
    readonly List<RenderBatch> batches = new();
    readonly Dictionary<MeshList, Mesh> mergedMeshes = new();
    readonly List<DirectionalLight> lights = new();
    readonly List<SceneLighting> lightings = new();
    readonly Material fallbackMaterial = new(Color.White) { Name = "default" };
    GpuCache? cache;
    LitShader? shader, batchShader;
    bool gpuFailed;

    // sized for a full level in view (they double when a frame needs more), so play does not grow them
    DrawItem[] items = new DrawItem[1024];
    long[] keys = new long[1024];
    readonly List<(float distance, DrawItem item)> transparent = new(64);
    BatchItem[] batchItems = new BatchItem[32];
    long[] batchKeys = new long[32];
    // per batch drawn: 3 placement rows and a colour per part, in raylib space
    Vector4[] partRows = new Vector4[32 * LitShader.MaxParts * 3];
    Vector4[] partColors = new Vector4[32 * LitShader.MaxParts];
    Frustum frustum;

    struct DrawItem
    {
        public Matrix4x4 Model;
        public Vector4 Color;
        public GpuMesh Mesh;
        public MaterialState Material;
        public Vector4 Surface;
    }

    struct BatchItem
    {
        public GpuMesh Mesh;
        public int Parts;
        public int Offset;
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Renderers and batches the last <see cref="Draw"/> left out because they lay outside the view.</summary>
    public int Culled { get; private set; }
    /// <summary>Batches the last <see cref="Draw"/> drew, and the parts they drew.</summary>
    public int BatchesDrawn { get; private set; }
    public int BatchedParts { get; private set; }
    /// <summary>Batches draw their parts together (on by default; off draws every renderer on its own, for comparison).</summary>
    public bool Batching { get; set; } = true;
    /// <summary>What lies outside the view is left out (on by default; off draws everything, for comparison).</summary>
    public bool Culling { get; set; } = true;
    /// <summary>Mesh renderers currently registered (active and enabled).</summary>
    public int RendererCount => renderers.Count;
    /// <summary>Batches currently registered (active and enabled).</summary>
    public int BatchCount => batches.Count;

    public Renderer(World world)
    {
        this.world = world;
        // pick up what was enabled before the renderer existed
        var previous = World.CurrentOrNull;
        world.MakeCurrent();
        foreach (var r in GameObject.FindAll<MeshRenderer>()) if (r.IsActiveAndEnabled) Register(r);
        foreach (var l in GameObject.FindAll<DirectionalLight>()) if (l.IsActiveAndEnabled) Register(l);
        foreach (var l in GameObject.FindAll<SceneLighting>()) if (l.IsActiveAndEnabled) Register(l);
        foreach (var b in GameObject.FindAll<RenderBatch>()) if (b.IsActiveAndEnabled) Register(b);
        previous?.MakeCurrent();
    }

    /// <summary>The renderer of the running world, if it has one.</summary>
    internal static Renderer? Current => World.CurrentOrNull?.GetService<Renderer>();

    internal void Register(MeshRenderer r)
    {
        if (r.renderSlot >= 0) return;
        r.renderSlot = renderers.Count;
        renderers.Add(r);
    }

    internal void Unregister(MeshRenderer r)
    {
        int i = r.renderSlot;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r)) return;
        var last = renderers[^1];
        renderers[i] = last;
        last.renderSlot = i;
        renderers.RemoveAt(renderers.Count - 1);
        r.renderSlot = -1;
    }

    internal void Register(RenderBatch b)
    {
        if (b.renderSlot >= 0) return;
        b.renderSlot = batches.Count;
        batches.Add(b);
    }

    internal void Unregister(RenderBatch b)
    {
        int i = b.renderSlot;
        if (i < 0 || i >= batches.Count || !ReferenceEquals(batches[i], b)) return;
        var last = batches[^1];
        batches[i] = last;
        last.renderSlot = i;
        batches.RemoveAt(batches.Count - 1);
        b.renderSlot = -1;
    }

    internal void Register(DirectionalLight l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Unregister(DirectionalLight l) => lights.Remove(l);
    internal void Register(SceneLighting l) { if (!lightings.Contains(l)) lightings.Add(l); }
    internal void Unregister(SceneLighting l) => lightings.Remove(l);

    /// <summary>The scene's lighting settings in use: the first active one, or null for the defaults.</summary>
    public SceneLighting? ActiveLighting => lightings.Count > 0 ? lightings[0] : null;
    public DirectionalLight? ActiveLight => lights.Count > 0 ? lights[0] : null;

    /// <summary>The colour the frame is cleared to: the scene's sky, else the camera's background.</summary>
    public static Color SkyColor(SceneLighting? lighting, Camera? camera) =>
        lighting?.Sky ?? camera?.Background ?? DefaultLighting.Sky;

    public void Draw()
    {
        var debug = DebugDraw.Of(world);
        if (!Raylib.IsWindowReady() || gpuFailed)
        {
            debug.Prune(world.Clock.FrameCount + 1);
            return;
        }
        if (!EnsureGpu()) return;

        var camera = Camera.Main;
        var lighting = ActiveLighting;
        Raylib.ClearBackground(RaylibSpace.ToRaylib(SkyColor(lighting, camera)));
        DrawCalls = 0;
        Culled = 0;
        BatchesDrawn = 0;
        BatchedParts = 0;
        if (camera is not null)
        {
            Rlgl.SetClipPlanes(camera.NearPlane, camera.FarPlane);
            var (position, target, up) = RaylibSpace.CameraFrame(camera.Transform.Position, camera.Transform.Rotation);
            Raylib.BeginMode3D(new Camera3D(position, target, up, camera.FieldOfView, CameraProjection.Perspective));
            DrawMeshes(position, lighting);
            if (debug.Enabled) DrawDebug(debug);
            Raylib.EndMode3D();
        }
        debug.Prune(world.Clock.FrameCount + 1);
    }

    bool EnsureGpu()
    {
        if (shader is not null) return true;
        try
        {
            shader = new LitShader();
            batchShader = new LitShader(batched: true);
            cache = new GpuCache();
            return true;
        }
        catch (InvalidOperationException e)
        {
            gpuFailed = true;
            Log.Write($"Renderer: {e.Message} Nothing is drawn.");
            return false;
        }
    }

    void DrawMeshes(Vector3 viewPos, SceneLighting? lighting)
    {
        var gpu = cache!;
        long frame = world.Clock.FrameCount;
        Rlgl.DrawRenderBatchActive();
        var view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        var projection = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        var viewProjection = view * projection;
        frustum = new Frustum(viewProjection);

        // batches first: what they draw (or cull) this frame is left out below
        int batchCount = Batching ? GatherBatches(gpu, frame) : 0;

        int count = 0;
        transparent.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || !r.IsActiveAndEnabled || r.batchedFrame == frame) continue;
            var world4 = r.Transform.LocalToWorld;
            if (!InView(mesh, world4)) { Culled++; continue; }
            var gm = gpu.Get(mesh);
            if (gm is null) continue;
            var material = r.Material ?? fallbackMaterial;
            var ms = gpu.Get(material, frame);
            var c = ms.Patterned ? r.Tint : Multiply(material.Color, r.Tint);
            var item = new DrawItem
            {
                Model = RaylibSpace.ToRaylib(world4), Color = new Vector4(c.R, c.G, c.B, c.A), Mesh = gm, Material = ms,
                Surface = new Vector4(Math.Clamp(material.Emission, 0f, 1f), material.Unlit ? 1f : 0f, 0f, material.PatternScale),
            };
            if (c.A < 0.999f)
            {
                transparent.Add((Vector3.DistanceSquared(item.Model.Translation, viewPos), item));
                continue;
            }
            if (count == items.Length)
            {
                Array.Resize(ref items, count * 2);
                Array.Resize(ref keys, count * 2);
            }
            items[count] = item;
            keys[count] = ((long)ms.Id << 32) | (uint)gm.Id;
            count++;
        }
        Array.Sort(keys, items, 0, count);

        var s = shader!;
        Rlgl.EnableShader(s.Shader.Id);
        Rlgl.SetUniformMatrix(s.ViewProj, RaylibSpace.ToRaylibLayout(viewProjection));
        SetFrameUniforms(s, viewPos, lighting);
        Rlgl.ActiveTextureSlot(0);
        int slot = 0;
        Rlgl.SetUniform(s.Texture, &slot, (int)ShaderUniformDataType.Sampler2D, 1);

        MaterialState? lastMaterial = null;
        GpuMesh? lastMesh = null;
        Vector4 lastSurface = new(float.NaN);
        for (int i = 0; i < count; i++) DrawItemNow(s, ref items[i], ref lastMaterial, ref lastMesh, ref lastSurface);

        if (batchCount > 0)
        {
            DrawBatches(batchShader!, batchCount, viewProjection, viewPos, lighting);
            Rlgl.EnableShader(s.Shader.Id);
            lastMaterial = null;
            lastMesh = null;
            lastSurface = new(float.NaN);
        }

        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
            for (int i = 0; i < transparent.Count; i++)
            {
                var item = transparent[i].item;
                DrawItemNow(s, ref item, ref lastMaterial, ref lastMesh, ref lastSurface);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>The mesh's bounding sphere under <paramref name="model"/> (engine space) meets the view.</summary>
    bool InView(Mesh mesh, in Matrix4x4 model)
    {
        if (!Culling) return true;
        var (center, radius) = mesh.BoundingSphere;
        var c = RaylibSpace.ToRaylib(Vector3.Transform(center, model));
        return frustum.Intersects(c, radius * MaxScale(model));
    }

    static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>
    /// Fills the placement and colour of every part of every batch in view; a part it cannot draw as it is gets no
    /// placement (and is drawn on its own), a hidden part none either. Returns the batches to draw.
    /// </summary>
    int GatherBatches(GpuCache gpu, long frame)
    {
        int n = 0;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var members = batch.members;
            if (members.Count == 0 || !batch.IsActiveAndEnabled) continue;
            var merged = batch.merged ??= MergedMesh(batch);
            var gm = gpu.Get(merged);
            if (gm is null) continue;
            if (n == batchItems.Length)
            {
                Array.Resize(ref batchItems, n * 2);
                Array.Resize(ref batchKeys, n * 2);
            }
            int offset = n * LitShader.MaxParts;
            if (partColors.Length < offset + LitShader.MaxParts)
            {
                Array.Resize(ref partColors, partColors.Length * 2);
                Array.Resize(ref partRows, partRows.Length * 2);
            }
            int drawn = 0;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                int row = (offset + i) * 3;
                var material = m.Material ?? fallbackMaterial;
                var c = Multiply(material.Color, m.Tint);
                if (!m.IsActiveAndEnabled || !ReferenceEquals(m.Mesh, batch.meshes[i]) || m.Mesh!.Version != batch.versions[i]
                    || material.Pattern != TexturePattern.None || c.A < 0.999f)
                {
                    partRows[row] = partRows[row + 1] = partRows[row + 2] = Vector4.Zero;
                    continue;
                }
                m.batchedFrame = frame;
                var model = RaylibSpace.ToRaylib(m.Transform.LocalToWorld);
                partRows[row] = new Vector4(model.M11, model.M21, model.M31, model.M41);
                partRows[row + 1] = new Vector4(model.M12, model.M22, model.M32, model.M42);
                partRows[row + 2] = new Vector4(model.M13, model.M23, model.M33, model.M43);
                // unlit is the same as full emission: the colour as it is, fogged
                partColors[offset + i] = new Vector4(c.R, c.G, c.B, material.Unlit ? 1f : Math.Clamp(material.Emission, 0f, 1f));
                var (center, radius) = m.Mesh.BoundingSphere;
                var at = Vector3.Transform(center, model);
                float r = radius * MaxScale(model);
                min = Vector3.Min(min, at - new Vector3(r));
                max = Vector3.Max(max, at + new Vector3(r));
                drawn++;
            }
            if (drawn == 0) continue;
            if (Culling && !frustum.Intersects((min + max) * 0.5f, (max - min).Length() * 0.5f))
            {
                Culled++;
                continue;
            }
            batchItems[n] = new BatchItem { Mesh = gm, Parts = members.Count, Offset = offset };
            batchKeys[n] = ((long)gm.Id << 32) | (uint)n;
            BatchedParts += drawn;
            n++;
        }
        return n;
    }

    void DrawBatches(LitShader s, int count, in Matrix4x4 viewProjection, Vector3 viewPos, SceneLighting? lighting)
    {
        Array.Sort(batchKeys, batchItems, 0, count);
        Rlgl.EnableShader(s.Shader.Id);
        Rlgl.SetUniformMatrix(s.ViewProj, RaylibSpace.ToRaylibLayout(viewProjection));
        SetFrameUniforms(s, viewPos, lighting);
        var white = Vector4.One;
        var surface = Vector4.Zero;
        Rlgl.SetUniform(s.Diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(s.Surface, &surface, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        int slot = 0;
        Rlgl.SetUniform(s.Texture, &slot, (int)ShaderUniformDataType.Sampler2D, 1);
        GpuMesh? lastMesh = null;
        fixed (Vector4* rows = partRows)
        fixed (Vector4* colors = partColors)
        {
            for (int i = 0; i < count; i++)
            {
                ref var b = ref batchItems[i];
                if (!ReferenceEquals(b.Mesh, lastMesh))
                {
                    Rlgl.EnableVertexArray(b.Mesh.Mesh.VaoId);
                    lastMesh = b.Mesh;
                }
                Rlgl.SetUniform(s.PartRows, rows + b.Offset * 3, (int)ShaderUniformDataType.Vec4, b.Parts * 3);
                Rlgl.SetUniform(s.PartColor, colors + b.Offset, (int)ShaderUniformDataType.Vec4, b.Parts);
                if (b.Mesh.HasIndices) Rlgl.DrawVertexArrayElements(0, b.Mesh.ElementCount, null);
                else Rlgl.DrawVertexArray(0, b.Mesh.ElementCount);
                DrawCalls++;
                BatchesDrawn++;
            }
        }
    }

    /// <summary>The merged mesh of a batch's parts, shared by every batch of the same parts (copies of one model).</summary>
    Mesh MergedMesh(RenderBatch batch)
    {
        var key = new MeshList(batch.meshes, batch.versions);
        if (!mergedMeshes.TryGetValue(key, out var mesh)) mergedMeshes[key] = mesh = RenderBatch.Merge(batch.meshes);
        return mesh;
    }

    /// <summary>A list of meshes at given versions, compared by reference: the key of a merged mesh.</summary>
    readonly struct MeshList(Mesh[] meshes, int[] versions) : IEquatable<MeshList>
    {
        readonly Mesh[] meshes = meshes;
        readonly int[] versions = versions;
        readonly int hash = Hash(meshes, versions);

        static int Hash(Mesh[] meshes, int[] versions)
        {
            var h = new HashCode();
            for (int i = 0; i < meshes.Length; i++)
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(meshes[i]));
                h.Add(versions[i]);
            }
            return h.ToHashCode();
        }

        public bool Equals(MeshList other)
        {
            if (hash != other.hash || meshes.Length != other.meshes.Length) return false;
            for (int i = 0; i < meshes.Length; i++)
                if (!ReferenceEquals(meshes[i], other.meshes[i]) || versions[i] != other.versions[i]) return false;
            return true;
        }

        public override bool Equals(object? obj) => obj is MeshList m && Equals(m);
        public override int GetHashCode() => hash;
    }

    void DrawItemNow(LitShader s, ref DrawItem item, ref MaterialState? lastMaterial, ref GpuMesh? lastMesh, ref Vector4 lastSurface)
    {
        if (!ReferenceEquals(item.Material, lastMaterial))
        {
            if (lastMaterial is null || lastMaterial.TextureId != item.Material.TextureId) Rlgl.EnableTexture(item.Material.TextureId);
            lastMaterial = item.Material;
        }
        if (item.Surface != lastSurface)
        {
            var surface = item.Surface;
            Rlgl.SetUniform(s.Surface, &surface, (int)ShaderUniformDataType.Vec4, 1);
            lastSurface = surface;
        }
        if (!ReferenceEquals(item.Mesh, lastMesh))
        {
            Rlgl.EnableVertexArray(item.Mesh.Mesh.VaoId);
            lastMesh = item.Mesh;
        }
        Rlgl.SetUniformMatrix(s.Model, Matrix4x4.Transpose(item.Model));
        var color = item.Color;
        Rlgl.SetUniform(s.Diffuse, &color, (int)ShaderUniformDataType.Vec4, 1);
        if (item.Mesh.HasIndices) Rlgl.DrawVertexArrayElements(0, item.Mesh.ElementCount, null);
        else Rlgl.DrawVertexArray(0, item.Mesh.ElementCount);
        DrawCalls++;
    }

    void SetFrameUniforms(LitShader s, Vector3 viewPos, SceneLighting? lighting)
    {
        var light = ActiveLight;
        Vector3 dir = light is null ? -Vector3.UnitY : RaylibSpace.ToRaylib(light.Transform.Forward);
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var lc = light is null ? Vector3.Zero : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var defaults = lighting ?? DefaultLighting;
        var ambient = new Vector3(defaults.Ambient.R, defaults.Ambient.G, defaults.Ambient.B);
        var fogColor = new Vector3(defaults.FogColor.R, defaults.FogColor.G, defaults.FogColor.B);
        float span = MathF.Max(defaults.FogEnd - defaults.FogStart, 1e-3f);
        var fog = new Vector3(defaults.FogStart, 1f / span, lighting is not null && lighting.Fog ? 1f : 0f);
        Rlgl.SetUniform(s.LightDir, &dir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(s.LightColor, &lc, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(s.Ambient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(s.FogColor, &fogColor, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(s.FogParams, &fog, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(s.ViewPos, &viewPos, (int)ShaderUniformDataType.Vec3, 1);
    }

    static readonly SceneLighting DefaultLighting = new();

    static void DrawDebug(DebugLineQueue queue)
    {
        var segments = queue.Segments;
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            Raylib.DrawLine3D(RaylibSpace.ToRaylib(seg.A), RaylibSpace.ToRaylib(seg.B), RaylibSpace.ToRaylib(seg.Color));
        }
    }

    static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    // ---- access for the bench's bare raylib loop ----

    /// <summary>The uploaded raylib mesh of an engine mesh (uploading it now if needed); needs the window.</summary>
    internal Raylib_cs.Mesh? UploadedMesh(Mesh mesh) => EnsureGpu() && cache!.Get(mesh) is { } gm ? gm.Mesh : null;

    /// <summary>The pattern texture a material draws with, or null for a plain colour; needs the window.</summary>
    internal Texture2D? PatternTexture(Material m) =>
        m.Pattern == TexturePattern.None || !EnsureGpu() ? null : cache!.PatternTexture(m.Pattern, m.Color, m.PatternColor);

    public void Dispose()
    {
        if (!Raylib.IsWindowReady()) return;
        cache?.Dispose();
        shader?.Dispose();
        batchShader?.Dispose();
        cache = null; shader = null; batchShader = null;
    }
}
