using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// How a surface looks: a colour, an optional main texture and a shader. Materials are shared by
/// reference, so changing one changes every renderer that uses it at once.
/// </summary>
public sealed class Material
{
    /// <summary>The property name of the main colour, as <see cref="SetColor"/> takes it.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The property name of the main texture, as <see cref="SetTexture"/> takes it.</summary>
    public const string MainTextureProperty = "_MainTex";

    Dictionary<string, Color>? colors;
    Dictionary<string, Texture?>? textures;

    public Material(Shader? shader = null, string name = "Material")
    {
        Shader = shader ?? Shader.Standard;
        Name = name;
    }

    /// <summary>A copy with the same looks, no longer shared with <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        if (source.colors is not null)
        {
            colors = new Dictionary<string, Color>(source.colors, StringComparer.Ordinal);
        }

        if (source.textures is not null)
        {
            textures = new Dictionary<string, Texture?>(source.textures, StringComparer.Ordinal);
        }
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>How many times the main texture repeats across the UV range.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Sets a named colour; <see cref="ColorProperty"/> is the main colour.</summary>
    public void SetColor(string property, Color color)
    {
        if (property == ColorProperty)
        {
            Color = color;
            return;
        }

        (colors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[property] = color;
    }

    public Color GetColor(string property) =>
        property == ColorProperty ? Color : colors is not null && colors.TryGetValue(property, out var c) ? c : Color.Clear;

    /// <summary>Sets a named texture; <see cref="MainTextureProperty"/> is the main texture.</summary>
    public void SetTexture(string property, Texture? texture)
    {
        if (property == MainTextureProperty)
        {
            MainTexture = texture;
            return;
        }

        (textures ??= new Dictionary<string, Texture?>(StringComparer.Ordinal))[property] = texture;
    }

    public Texture? GetTexture(string property) =>
        property == MainTextureProperty ? MainTexture : textures is not null && textures.TryGetValue(property, out var t) ? t : null;

    public override string ToString() => Name;
}
