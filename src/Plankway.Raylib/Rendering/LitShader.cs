using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plankway.Raylib.Rendering;

/// <summary>
/// The lit surface shader: diffuse light from one direction, a sky/ground ambient blend and soft distance fog,
/// in a plain and an instanced form. Owns its raylib shader and one material whose maps it frees itself
/// (unloading a raylib material would also unload the shader).
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexPlain = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Each instance's colour rides in the last row of its matrix (see DrawBatcher.Pack); the row is put back to
    // 0, 0, 0, 1 before the matrix is used. The normal matrix is the cofactor matrix of the model's 3 × 3 part: the
    // inverse transpose up to a scale the normalisation removes, and three cross products instead of an inverse
    // per vertex, which software GL pays for on every vertex of the road.
    private const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 tint = vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
            mat4 model = instanceTransform;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec3 c0 = model[0].xyz;
            vec3 c1 = model[1].xyz;
            vec3 c2 = model[2].xyz;
            mat3 cofactor = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            float handedness = dot(c0, cross(c1, c2)) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(cofactor * vertexNormal) * handedness;
            fragColor = vertexColor * tint;
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float facing = dot(n, -lightDirection);
            float diffuse = max(facing, 0.0) * 0.85 + max(facing * 0.5 + 0.5, 0.0) * 0.15;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            vec3 color = mix(lit, base.rgb, unlit);
            float distance = length(fragPosition - cameraPosition);
            float fog = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(color, base.a);
        }
        """;

    private readonly int m_UvTransform, m_LightDirection, m_LightColor, m_SkyAmbient, m_GroundAmbient;
    private readonly int m_CameraPosition, m_FogColor, m_FogRange, m_Unlit;

    public LitShader(bool instanced)
    {
        Shader = LoadShaderFromMemory(instanced ? VertexInstanced : VertexPlain, Fragment);
        // Raylib's instanced draw reads the per-instance matrix attribute from the model-matrix slot.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
            ? GetShaderLocationAttrib(Shader, "instanceTransform")
            : GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = instanced ? -1 : GetShaderLocation(Shader, "matNormal");
        m_UvTransform = GetShaderLocation(Shader, "uvTransform");
        m_LightDirection = GetShaderLocation(Shader, "lightDirection");
        m_LightColor = GetShaderLocation(Shader, "lightColor");
        m_SkyAmbient = GetShaderLocation(Shader, "skyAmbient");
        m_GroundAmbient = GetShaderLocation(Shader, "groundAmbient");
        m_CameraPosition = GetShaderLocation(Shader, "cameraPosition");
        m_FogColor = GetShaderLocation(Shader, "fogColor");
        m_FogRange = GetShaderLocation(Shader, "fogRange");
        m_Unlit = GetShaderLocation(Shader, "unlit");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader;
    public Material Material;

    public void SetScene(in SceneLighting lighting, Vector3 cameraPosition)
    {
        SetShaderValue(Shader, m_LightDirection, lighting.Direction, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, m_LightColor, lighting.Color, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, m_SkyAmbient, lighting.SkyAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, m_GroundAmbient, lighting.GroundAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, m_FogColor, lighting.FogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, m_FogRange, lighting.FogRange, ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, m_CameraPosition, cameraPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets what one draw call needs: colour, texture, tiling and whether light applies.</summary>
    public void SetSurface(Raylib_cs.Color color, Texture2D texture, Vector4 uvTransform, bool unlit)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        SetShaderValue(Shader, m_UvTransform, uvTransform, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, m_Unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (Material.Maps != null)
        {
            MemFree(Material.Maps);
            Material.Maps = null;
        }

        UnloadShader(Shader);
    }
}
