using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Backend;

/// <summary>
/// The one shader every mesh is drawn with. Mode 0 is lit (wrapped diffuse, a faint highlight and
/// a rim so shapes read softly against the sky), mode 1 is unlit glow, mode 2 is the blob shadow
/// (a disc that fades out from its centre). Distance fog melts far geometry into the horizon.
/// The instanced variant draws many copies of one mesh in a call (particles, batches of opaque
/// renderers, shadows): each instance brings its own model matrix, with its colour in the
/// matrix's otherwise constant bottom row.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    public const int ModeLit = 0, ModeUnlit = 1, ModeShadow = 2;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // mvp is view * projection here: raylib leaves the model to the instance.
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            mat4 model = instanceTransform;
            fragColor = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // The cofactor matrix is the inverse transpose times the determinant: right for any scale
            // once normalised, with the determinant's sign kept for mirrored objects.
            mat3 m = mat3(model);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = cofactor * vertexNormal * (dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform int mode;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            if (mode == 2)
            {
                float d = length(fragTexCoord - vec2(0.5)) * 2.0;
                vec4 tint = colDiffuse * fragColor;
                finalColor = vec4(tint.rgb, tint.a * (1.0 - smoothstep(0.25, 1.0, d)));
                return;
            }
            vec3 base = colDiffuse.rgb * fragColor.rgb;
            vec3 c = base;
            if (mode == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 l = normalize(-lightDir);
                vec3 v = normalize(viewPos - fragPosition);
                float ndl = dot(n, l);
                float diffuse = max(ndl, 0.0) * 0.75 + (ndl * 0.5 + 0.5) * 0.25;
                float highlight = pow(max(dot(n, normalize(l + v)), 0.0), 48.0) * 0.12;
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.22;
                c = base * (ambient + lightColor * diffuse);
                c += lightColor * highlight + mix(base, lightColor, 0.5) * rim;
                // Soft shoulder instead of a hard clip, so bright colours keep their hue in full light.
                vec3 over = max(c - 0.8, 0.0);
                c = min(c, 0.8) + over / (1.0 + over / 0.2);
            }
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, fog * fog), colDiffuse.a * fragColor.a);
        }
        """;

    private readonly int _mode, _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogRange;
    private readonly bool _owned;
    private int _currentMode = -1;
    private bool _disposed;

    public unsafe SceneShader(bool instanced = false)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, FragmentSource);
        IsValid = _owned = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (instanced && IsValid)
        {
            // raylib 5.5 feeds the instance matrices to the attribute in the model-matrix slot.
            int at = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = at;
            IsValid = at >= 0;
        }
        _mode = Raylib.GetShaderLocation(Shader, "mode");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
    }

    public RlShader Shader { get; }

    /// <summary>False when the driver refused the program; raylib then falls back to its default shader.</summary>
    public bool IsValid { get; }

    /// <summary>Once per frame: the light, the camera and the fog, all in our world space.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition,
        Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _lightDir, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        _currentMode = -1;
    }

    /// <summary>The mode uniform's location, for a capture of the pass.</summary>
    public int ModeLocation => _mode;

    /// <summary>True when the uniform was sent (it is only when it changes).</summary>
    public bool SetMode(int mode)
    {
        if (mode == _currentMode) return false;
        _currentMode = mode;
        Raylib.SetShaderValue(Shader, _mode, mode, ShaderUniformDataType.Int);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_owned) Raylib.UnloadShader(Shader);
    }
}
