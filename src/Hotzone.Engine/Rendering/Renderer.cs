using System.Numerics;
using Hotzone.Engine.Core;
using Raylib_cs;

namespace Hotzone.Engine.Rendering;

/// <summary>
/// Draws the 3D scene through raylib in <see cref="Draw"/>: every active, enabled <see cref="MeshRenderer"/> from
/// the main camera, lit by the scene's <see cref="DirectionalLight"/> and <see cref="SceneLighting"/>, then the
/// debug shapes. Renderers and lights register themselves when enabled, so a frame never walks the scene.
/// Draws are grouped by material, then mesh; see-through ones (alpha below 1) follow, far to near.
/// Needs a raylib window: without one, <see cref="Draw"/> only empties the debug queue.
/// </summary>
public sealed unsafe class Renderer : IEngineSystem, IDisposable
{
    readonly World world;
    readonly List<MeshRenderer> renderers = new();
    readonly List<DirectionalLight> lights = new();
    readonly List<SceneLighting> lightings = new();
    readonly Material fallbackMaterial = new(Color.White) { Name = "default" };
    GpuCache? cache;
    LitShader? shader;
    bool gpuFailed;

    DrawItem[] items = new DrawItem[256];
    long[] keys = new long[256];
    readonly List<(float distance, DrawItem item)> transparent = new();

    struct DrawItem
    {
        public Matrix4x4 Model;
        public Vector4 Color;
        public GpuMesh Mesh;
        public MaterialState Material;
        public Vector4 Surface;
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Mesh renderers currently registered (active and enabled).</summary>
    public int RendererCount => renderers.Count;

    public Renderer(World world)
    {
        this.world = world;
        // pick up what was enabled before the renderer existed
        var previous = World.CurrentOrNull;
        world.MakeCurrent();
        foreach (var r in GameObject.FindAll<MeshRenderer>()) if (r.IsActiveAndEnabled) Register(r);
        foreach (var l in GameObject.FindAll<DirectionalLight>()) if (l.IsActiveAndEnabled) Register(l);
        foreach (var l in GameObject.FindAll<SceneLighting>()) if (l.IsActiveAndEnabled) Register(l);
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
        int count = 0;
        transparent.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || !r.IsActiveAndEnabled) continue;
            var gm = gpu.Get(mesh);
            if (gm is null) continue;
            var material = r.Material ?? fallbackMaterial;
            var ms = gpu.Get(material, frame);
            var c = ms.Patterned ? r.Tint : Multiply(material.Color, r.Tint);
            var item = new DrawItem
            {
                Model = RaylibSpace.ToRaylib(r.Transform.LocalToWorld), Color = new Vector4(c.R, c.G, c.B, c.A), Mesh = gm, Material = ms,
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
        Rlgl.DrawRenderBatchActive();
        var view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        var projection = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(s.Shader.Id);
        Rlgl.SetUniformMatrix(s.ViewProj, RaylibSpace.ToRaylibLayout(view * projection));
        SetFrameUniforms(s, viewPos, lighting);
        Rlgl.ActiveTextureSlot(0);
        int slot = 0;
        Rlgl.SetUniform(s.Texture, &slot, (int)ShaderUniformDataType.Sampler2D, 1);

        MaterialState? lastMaterial = null;
        GpuMesh? lastMesh = null;
        Vector4 lastSurface = new(float.NaN);
        for (int i = 0; i < count; i++) DrawItemNow(s, ref items[i], ref lastMaterial, ref lastMesh, ref lastSurface);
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
        cache = null; shader = null;
    }
}
