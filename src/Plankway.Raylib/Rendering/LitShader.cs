using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plankway.Raylib.Rendering;

/// <summary>
/// The lit surface shader for instanced draws: diffuse light from one direction, a sky/ground ambient blend and soft
/// distance fog, in a textured and an untextured form. Owns its raylib shader and one material whose maps it frees itself
/// (unloading a raylib material would also unload the shader).
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Each instance's colour rides in the last row of its matrix (see DrawBatcher.Pack); the row is put back to
    // 0, 0, 0, 1 before the matrix is used. The normal matrix is the cofactor matrix of the model's 3 × 3 part: the
    // inverse transpose up to a scale the normalisation removes, and three cross products instead of an inverse
    // per vertex. Light is worked out per vertex: there is no highlight, so on these meshes it looks the same as
    // per pixel, and software GL pays per pixel for every shader instruction. Below the camera's clip height the
    // surface is clipped away before it is rasterised (see GlClipPlane).
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float unlit;
        uniform float clipBelowY;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        void main()
        {
            vec4 tint = vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
            mat4 model = instanceTransform;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            vec3 c0 = model[0].xyz;
            vec3 c1 = model[1].xyz;
            vec3 c2 = model[2].xyz;
            mat3 cofactor = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            float handedness = dot(c0, cross(c1, c2)) < 0.0 ? -1.0 : 1.0;
            vec3 n = normalize(cofactor * vertexNormal) * handedness;
            float facing = dot(n, -lightDirection);
            float diffuse = max(facing, 0.0) * 0.85 + max(facing * 0.5 + 0.5, 0.0) * 0.15;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            fragLight = mix(ambient + lightColor * diffuse, vec3(1.0), unlit);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor * tint;
            gl_Position = mvp * world;
            gl_ClipDistance[0] = world.y - clipBelowY;
        }
        """;

    // Untextured surfaces (nearly all) are built without the texture lookup at all.
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            float fog = clamp((length(fragPosition - cameraPosition) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, fog * fog * (3.0 - 2.0 * fog)), base.a);
        }
        """;

    private readonly int m_UvTransform, m_LightDirection, m_LightColor, m_SkyAmbient, m_GroundAmbient;
    private readonly int m_CameraPosition, m_FogColor, m_FogRange, m_Unlit, m_ClipBelowY;

    public LitShader(bool textured)
    {
        Shader = LoadShaderFromMemory(Vertex, textured ? Fragment.Replace("#version 330\n", "#version 330\n#define TEXTURED\n", StringComparison.Ordinal) : Fragment);
        // Raylib's instanced draw reads the per-instance matrix attribute from the model-matrix slot.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
        m_UvTransform = GetShaderLocation(Shader, "uvTransform");
        m_LightDirection = GetShaderLocation(Shader, "lightDirection");
        m_LightColor = GetShaderLocation(Shader, "lightColor");
        m_SkyAmbient = GetShaderLocation(Shader, "skyAmbient");
        m_GroundAmbient = GetShaderLocation(Shader, "groundAmbient");
        m_CameraPosition = GetShaderLocation(Shader, "cameraPosition");
        m_FogColor = GetShaderLocation(Shader, "fogColor");
        m_FogRange = GetShaderLocation(Shader, "fogRange");
        m_Unlit = GetShaderLocation(Shader, "unlit");
        m_ClipBelowY = GetShaderLocation(Shader, "clipBelowY");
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
        // Start and 1 / length, so the pixel shader multiplies instead of dividing.
        var fog = new Vector2(lighting.FogRange.X, 1f / MathF.Max(lighting.FogRange.Y - lighting.FogRange.X, 0.001f));
        SetShaderValue(Shader, m_FogRange, fog, ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, m_CameraPosition, cameraPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, m_ClipBelowY, lighting.ClipBelowY, ShaderUniformDataType.Float);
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
