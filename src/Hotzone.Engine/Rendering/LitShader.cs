using Raylib_cs;

namespace Hotzone.Engine.Rendering;

/// <summary>
/// Our surface shader: flat lighting from the mesh normals (one directional light plus ambient), emission, unlit
/// surfaces, a generated pattern projected along the face's main axis in scaled object space, and linear distance
/// fog. Normals are per face in our meshes, so per-pixel and per-vertex lighting agree.
/// The batched variant draws a merged mesh whose vertices each belong to one part: every part has its own placement
/// (three rows of an affine matrix) and colour with emission in alpha, from uniform arrays of
/// <see cref="MaxParts"/> entries; it has no pattern, and an unlit part is drawn at full emission (the same colour).
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>Parts one batched draw can place: 4 vectors each, well within the 256 a GL 3.3 vertex shader may hold.</summary>
    public const int MaxParts = 48;

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matViewProj;
        uniform vec4 surface;   // emission, unlit, unused, pattern repeats per metre
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec3 fragWorld;
        out float fragEmission;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            // squared axis scales: n / s² under the model's linear part is the inverse-transpose for rotation·scale
            vec3 s2 = vec3(dot(matModel[0].xyz, matModel[0].xyz), dot(matModel[1].xyz, matModel[1].xyz), dot(matModel[2].xyz, matModel[2].xyz));
            fragNormal = mat3(matModel) * (vertexNormal / s2);
            vec3 scaled = vertexPosition * sqrt(s2);
            vec3 an = abs(vertexNormal);
            vec2 uv = (an.x >= an.y && an.x >= an.z) ? scaled.zy : ((an.y >= an.z) ? scaled.xz : scaled.xy);
            fragUV = uv * surface.w;
            fragColor = vertexColor;
            fragWorld = world.xyz;
            fragEmission = surface.x;
            gl_Position = matViewProj * world;
        }
        """;

    static readonly string BatchedVertexSource = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;  // x: the part
        uniform mat4 matViewProj;
        uniform vec4 partRows[{{MaxParts * 3}}];   // three rows of each part's placement
        uniform vec4 partColor[{{MaxParts}}];      // colour, emission
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec3 fragWorld;
        out float fragEmission;
        void main()
        {
            int part = int(vertexTexCoord2.x + 0.5);
            vec4 r0 = partRows[part * 3], r1 = partRows[part * 3 + 1], r2 = partRows[part * 3 + 2];
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
            vec3 s2 = vec3(r0.x * r0.x + r1.x * r1.x + r2.x * r2.x, r0.y * r0.y + r1.y * r1.y + r2.y * r2.y, r0.z * r0.z + r1.z * r1.z + r2.z * r2.z);
            // a hidden part has no placement: it collapses to a point and draws nothing
            vec3 n = vertexNormal / max(s2, vec3(1e-12));
            fragNormal = vec3(dot(r0.xyz, n), dot(r1.xyz, n), dot(r2.xyz, n));
            fragUV = vec2(0.0);
            vec4 c = partColor[part];
            fragColor = vertexColor * vec4(c.rgb, 1.0);
            fragEmission = c.a;
            fragWorld = world;
            gl_Position = matViewProj * vec4(world, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec3 fragWorld;
        in float fragEmission;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 surface;
        uniform vec3 lightDir;     // direction the light travels
        uniform vec3 lightColor;   // colour × intensity
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec3 fogParams;    // start, 1 / (end - start), 1 when fog is on
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (surface.y < 0.5)
            {
                float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
                c = mix(c * (ambient + lightColor * d), c, fragEmission);
            }
            float f = clamp((distance(fragWorld, viewPos) - fogParams.x) * fogParams.y, 0.0, 1.0) * fogParams.z;
            finalColor = vec4(mix(c, fogColor, f), base.a);
        }
        """;

    public readonly Shader Shader;
    public readonly bool Batched;
    public readonly int Model, ViewProj, Surface, Diffuse, Texture, LightDir, LightColor, Ambient, FogColor, FogParams, ViewPos, PartRows, PartColor;

    public LitShader(bool batched = false)
    {
        Batched = batched;
        Shader = Raylib.LoadShaderFromMemory(batched ? BatchedVertexSource : VertexSource, FragmentSource);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {(batched ? "batched " : "")}surface shader failed to compile (see the raylib log above).");
        int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
        Model = Loc("matModel"); ViewProj = Loc("matViewProj"); Surface = Loc("surface"); Diffuse = Loc("colDiffuse");
        Texture = Loc("texture0"); LightDir = Loc("lightDir"); LightColor = Loc("lightColor"); Ambient = Loc("ambient");
        FogColor = Loc("fogColor"); FogParams = Loc("fogParams"); ViewPos = Loc("viewPos");
        PartRows = Loc("partRows"); PartColor = Loc("partColor");
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
