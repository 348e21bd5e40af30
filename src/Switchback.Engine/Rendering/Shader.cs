namespace Switchback.Engine;

/// <summary>How the window draws a material; every shader name maps to one of these.</summary>
public enum ShaderLook
{
    /// <summary>Directional light plus ambient, with distance fog.</summary>
    Lit,

    /// <summary>A lit surface whose material asks for relief; the window draws it as <see cref="Lit"/>.</summary>
    LitBumped,

    /// <summary>Colour and texture as they are, no light; still fogged.</summary>
    Unlit,

    /// <summary>Unlit and blended over what is behind it by alpha.</summary>
    Transparent,

    /// <summary>Unlit and added onto what is behind it (glows, sparks).</summary>
    Additive,
}

/// <summary>
/// A shader named as the game's materials name them. The window has a handful of looks of its own;
/// <see cref="Find"/> maps every name onto one, so a name it does not know still draws, lit.
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    static readonly Lock Gate = new();

    Shader(string name, ShaderLook look)
    {
        Name = name;
        Look = look;
    }

    public string Name { get; }

    public ShaderLook Look { get; }

    public static Shader Standard => Find("Standard");

    public static Shader Unlit => Find("Unlit");

    /// <summary>The shader of this name; the same object for the same name, so materials can compare them.</summary>
    public static Shader Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (!Known.TryGetValue(name, out var shader))
            {
                shader = new Shader(name, LookOf(name));
                Known.Add(name, shader);
            }

            return shader;
        }
    }

    static ShaderLook LookOf(string name)
    {
        if (name.Contains("Bumped", StringComparison.OrdinalIgnoreCase))
        {
            return ShaderLook.LitBumped;
        }

        if (name.Contains("Additive", StringComparison.OrdinalIgnoreCase))
        {
            return ShaderLook.Additive;
        }

        if (name.Contains("Transparent", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("Sprites/", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("UI/", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("Particles/", StringComparison.OrdinalIgnoreCase))
        {
            return ShaderLook.Transparent;
        }

        if (name.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase))
        {
            return ShaderLook.Unlit;
        }

        return ShaderLook.Lit;
    }

    public override string ToString() => Name;
}
