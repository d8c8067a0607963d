using Raylib_cs;

namespace Hotzone.Engine.Rendering;

/// <summary>
/// Our one surface shader: flat lighting from the mesh normals (one directional light plus ambient), emission,
/// unlit surfaces, a generated pattern projected along the face's main axis in scaled object space, and linear
/// distance fog. Normals are per face in our meshes, so per-pixel and per-vertex lighting agree.
/// </summary>
internal sealed class LitShader : IDisposable
{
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
            gl_Position = matViewProj * world;
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec3 fragWorld;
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
                c = mix(c * (ambient + lightColor * d), c, surface.x);
            }
            float f = clamp((distance(fragWorld, viewPos) - fogParams.x) * fogParams.y, 0.0, 1.0) * fogParams.z;
            finalColor = vec4(mix(c, fogColor, f), base.a);
        }
        """;

    public readonly Shader Shader;
    public readonly int Model, ViewProj, Surface, Diffuse, Texture, LightDir, LightColor, Ambient, FogColor, FogParams, ViewPos;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The surface shader failed to compile (see the raylib log above).");
        int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
        Model = Loc("matModel"); ViewProj = Loc("matViewProj"); Surface = Loc("surface"); Diffuse = Loc("colDiffuse");
        Texture = Loc("texture0"); LightDir = Loc("lightDir"); LightColor = Loc("lightColor"); Ambient = Loc("ambient");
        FogColor = Loc("fogColor"); FogParams = Loc("fogParams"); ViewPos = Loc("viewPos");
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
