using System.Numerics;
using Raylib_cs;

namespace Switchback.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: one directional light plus ambient (or none, for the
/// unlit looks) with a little less ambient on faces turned from the sky, then distance fog toward
/// the sky's colour in the direction looked along, so far surfaces melt into the sky behind them.
/// Positions and directions it is given are in raylib's (mirrored) space.
/// </summary>
public sealed class LitShader : IDisposable
{
    // Light and fog are worked out per vertex: the light is directional with no highlight, so on
    // the game's flat faces this matches per-pixel lighting, and software rendering pays per pixel.
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform vec3 skyBottom;
        uniform vec3 skyTop;
        uniform vec2 skyRange;
        uniform float lit;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out vec3 fragFog;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -lightDir), 0.0);
            float skyward = 0.8 + 0.2 * n.y;
            vec3 light = mix(vec3(1.0), ambient * skyward + lightColor * diffuse, lit);
            vec3 view = position - viewPos;
            float d = length(view);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            vec3 sky = mix(skyBottom, skyTop, smoothstep(skyRange.x, skyRange.y, view.y / max(d, 0.001)));
            // Folded here so the pixel only multiplies and adds.
            fragLight = light * (1.0 - fog);
            fragFog = sky * fog;
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in vec3 fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(base.rgb * fragLight + fragFog, base.a);
        }
        """;

    readonly int texTransform;
    readonly int lightDir;
    readonly int lightColor;
    readonly int ambient;
    readonly int viewPos;
    readonly int skyBottom;
    readonly int skyTop;
    readonly int skyRange;
    readonly int fogRange;
    readonly int lit;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        texTransform = Raylib.GetShaderLocation(Shader, "texTransform");
        lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        skyBottom = Raylib.GetShaderLocation(Shader, "skyBottom");
        skyTop = Raylib.GetShaderLocation(Shader, "skyTop");
        skyRange = Raylib.GetShaderLocation(Shader, "skyRange");
        fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        lit = Raylib.GetShaderLocation(Shader, "lit");
    }

    public Shader Shader { get; }

    /// <summary>False when the GPU refused the shader; raylib then draws with its default one.</summary>
    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>
    /// The fog fades to <paramref name="fogBottom"/> where the view's elevation sine is at most
    /// <paramref name="skySines"/>.X and to <paramref name="fogTop"/> from .Y up (the sky's gradient).
    /// </summary>
    public void SetScene(Vector3 lightDirection, Vector3 light, Vector3 ambientLight, Vector3 eye, Vector3 fogBottom, Vector3 fogTop, Vector2 skySines, Vector2 fogStartEnd)
    {
        Raylib.SetShaderValue(Shader, lightDir, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColor, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambient, ambientLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, skyBottom, fogBottom, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, skyTop, fogTop, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, skyRange, skySines, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, fogRange, fogStartEnd, ShaderUniformDataType.Vec2);
    }

    float lastLit = -1f;
    Vector4 lastTexTransform = new(float.NaN);

    /// <summary>Sets what differs between surfaces; values that did not change are not sent again.</summary>
    public void SetSurface(bool isLit, Vector2 textureScale, Vector2 textureOffset)
    {
        var l = isLit ? 1f : 0f;
        if (l != lastLit)
        {
            lastLit = l;
            Raylib.SetShaderValue(Shader, lit, l, ShaderUniformDataType.Float);
        }

        var t = new Vector4(textureScale, textureOffset.X, textureOffset.Y);
        if (t != lastTexTransform)
        {
            lastTexTransform = t;
            Raylib.SetShaderValue(Shader, texTransform, t, ShaderUniformDataType.Vec4);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
