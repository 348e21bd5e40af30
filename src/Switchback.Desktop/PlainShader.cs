using Raylib_cs;

namespace Switchback.Desktop;

/// <summary>
/// Vertex colours and nothing else: no texture is read. Raylib's default shader samples a texture
/// for every pixel even when it is plain white, which software rendering pays dearly for on the
/// sky's screen-wide gradient.
/// </summary>
public sealed class PlainShader : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public PlainShader() => Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);

    public Shader Shader { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>Draws what the batch gets next with this shader (raylib's default one if it did not compile).</summary>
    public void Begin()
    {
        if (IsValid)
        {
            Raylib.BeginShaderMode(Shader);
        }
    }

    public void End()
    {
        if (IsValid)
        {
            Raylib.EndShaderMode();
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
