using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// The world shader: one directional light with a soft wrap-around falloff, ambient light,
/// linear distance fog, colour x texture x vertex colour, emission and an unlit switch. One
/// program draws single meshes, the instancing variant reads the model matrix per instance and
/// the world-space variant draws merged meshes, whose vertices are in world space already.
/// The light's angle and the distance to the eye are worked out per vertex and reach the pixels
/// with the texture coordinates in one four-wide value: software GL stores every interpolated
/// value of every triangle it bins, and spends its set-up on each.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #elif defined(WORLD)
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        out vec4 fragColor;
        out vec4 fragData;
        void main()
        {
        #ifdef INSTANCED
            // Matrix times vector only: software GL shades vertices on one thread.
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            // The cofactor matrix is the inverse transpose up to a scale the normalize drops,
            // at three cross products instead of an inverse per vertex.
            mat3 m = mat3(instanceTransform);
            mat3 normalMatrix = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            normalMatrix *= sign(dot(m[0], normalMatrix[0]));
        #elif defined(WORLD)
            // Merged meshes come in world space: the model matrix is the identity, so skip it.
            vec4 world = vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            mat3 normalMatrix = mat3(1.0);
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            mat3 normalMatrix = mat3(matNormal);
        #endif
            fragColor = vertexColor;
            fragData = vec4(vertexTexCoord * uvTransform.zw + uvTransform.xy,
                dot(normalize(normalMatrix * vertexNormal), -lightDir), length(world.xyz - viewPos));
        }
        """;

    const string FragmentSource = """
        in vec4 fragColor;
        in vec4 fragData;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragData.xy) * baseColor * fragColor;
            vec3 color = albedo.rgb + emission;
            if (unlit < 0.5)
            {
                float facing = gl_FrontFacing ? fragData.z : -fragData.z;
                // Wrapped, squared Lambert: shadowed sides keep their colour, as pastel toys do.
                float wrap = facing * 0.5 + 0.5;
                vec3 light = ambientColor + lightColor * (wrap * wrap * 0.8);
                color = albedo.rgb * light + emission;
                if (fogParams.z > 0.5)
                {
                    float f = clamp((fogParams.y - fragData.w) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
                    color = mix(fogColor, color, f);
                }
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    readonly int _baseColor, _emission, _unlit, _uvTransform;
    readonly int _lightDir, _lightColor, _ambient, _fogColor, _fogParams, _viewPos;

    // Last values sent, so runs of equal materials cost no uniform uploads.
    Vector4 _lastBase = new(float.NaN), _lastUv = new(float.NaN);
    Vector3 _lastEmission = new(float.NaN);
    float _lastUnlit = float.NaN;

    public LitShader(bool instanced, bool worldSpace = false)
    {
        string header = instanced ? "#version 330\n#define INSTANCED\n" : worldSpace ? "#version 330\n#define WORLD\n" : "#version 330\n";
        Shader = Rl.LoadShaderFromMemory(header + VertexSource, "#version 330\n" + FragmentSource);
        if (!Rl.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The world shader did not compile: the GPU driver needs OpenGL 3.3 (with Mesa, check that LIBGL_ALWAYS_SOFTWARE or llvmpipe is available).");
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(Shader, "instanceTransform");
        _baseColor = Rl.GetShaderLocation(Shader, "baseColor");
        _emission = Rl.GetShaderLocation(Shader, "emission");
        _unlit = Rl.GetShaderLocation(Shader, "unlit");
        _uvTransform = Rl.GetShaderLocation(Shader, "uvTransform");
        _lightDir = Rl.GetShaderLocation(Shader, "lightDir");
        _lightColor = Rl.GetShaderLocation(Shader, "lightColor");
        _ambient = Rl.GetShaderLocation(Shader, "ambientColor");
        _fogColor = Rl.GetShaderLocation(Shader, "fogColor");
        _fogParams = Rl.GetShaderLocation(Shader, "fogParams");
        _viewPos = Rl.GetShaderLocation(Shader, "viewPos");
        Material = Rl.LoadMaterialDefault();
        Material.Shader = Shader;
        DefaultTexture = Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public Shader Shader;
    public RlMaterial Material;

    /// <summary>Raylib's 1x1 white texture, bound for untextured materials.</summary>
    public RlTexture DefaultTexture { get; }

    public void SetTexture(RlTexture texture) => Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;

    /// <summary>Light, fog and eye position for one camera's pass.</summary>
    public void SetScene(RenderSettings s, Vector3 eye)
    {
        Set(_lightDir, SafeNormalize(s.LightDirection));
        Set(_lightColor, Rgb(s.LightColor));
        Set(_ambient, Rgb(s.AmbientColor));
        Set(_fogColor, Rgb(s.FogColor));
        Set(_fogParams, new Vector3(s.FogStart, s.FogEnd, s.FogEnabled ? 1f : 0f));
        Set(_viewPos, eye);
    }

    public void SetMaterial(in DrawMaterial m)
    {
        var baseColor = m.Color.ToVector4();
        if (baseColor != _lastBase) { _lastBase = baseColor; Set(_baseColor, baseColor); }
        var emission = Rgb(m.Emission);
        if (emission != _lastEmission) { _lastEmission = emission; Set(_emission, emission); }
        float unlit = m.Unlit ? 1f : 0f;
        if (unlit != _lastUnlit) { _lastUnlit = unlit; Set(_unlit, unlit); }
        if (m.UvTransform != _lastUv) { _lastUv = m.UvTransform; Set(_uvTransform, m.UvTransform); }
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(v);

    void Set(int loc, float v) => Rl.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
    void Set(int loc, Vector3 v) => Rl.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    void Set(int loc, Vector4 v) => Rl.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        // The material's maps are Raylib's; the shader is ours. UnloadMaterial would unload both.
        Rl.MemFree(Material.Maps);
        Rl.UnloadShader(Shader);
    }
}

/// <summary>The material values a draw needs; equal values draw in one instanced call.</summary>
internal readonly record struct DrawMaterial(Color Color, Color Emission, Vector4 UvTransform, bool Unlit, KiloDash.Engine.Texture2D? Texture)
{
    public static readonly DrawMaterial Default = new(Color.White, Color.Black, new Vector4(0, 0, 1, 1), false, null);

    public static DrawMaterial From(KiloDash.Engine.Material? m) => m is null
        ? Default
        : new DrawMaterial(m.Color, m.Emission, new Vector4(m.TextureOffset.X, m.TextureOffset.Y, m.TextureScale.X, m.TextureScale.Y), m.Unlit, m.Texture);
}
