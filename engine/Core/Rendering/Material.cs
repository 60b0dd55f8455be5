using System.Numerics;

namespace Chopline.Engine;

/// <summary>How a surface looks: a base colour and texture, plus named colour and texture properties.</summary>
public sealed class Material
{
    public const string MainTexture = "_MainTex";
    public const string MainColor = "_Color";

    private readonly Dictionary<string, Rgba> colors = new();
    private readonly Dictionary<string, Texture> textures = new();
    private readonly Dictionary<string, Vector2> offsets = new();

    /// <param name="colorName">The named colour the surface is drawn in; tinting that name recolours it.</param>
    public Material(Rgba color, Texture? texture = null, string colorName = MainColor)
    {
        ColorName = colorName;
        colors[colorName] = color;
        if (texture != null)
        {
            textures[MainTexture] = texture;
        }
    }

    public string ColorName { get; }

    /// <summary>The colour the surface is drawn in: the named colour <see cref="ColorName"/>.</summary>
    public Rgba Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    public Texture? MainTex
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    /// <summary>Shift of the main texture in texture units; the texture repeats.</summary>
    public Vector2 TextureOffset
    {
        get => GetTextureOffset(MainTexture);
        set => SetTextureOffset(MainTexture, value);
    }

    /// <summary>Unlit surfaces ignore the light, for glowing or flat-coloured parts.</summary>
    public bool Unlit { get; set; }

    public Rgba GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Rgba.White;

    public void SetColor(string name, Rgba color) => colors[name] = color;

    public bool HasColor(string name) => colors.ContainsKey(name);

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture? texture)
    {
        if (texture == null)
        {
            textures.Remove(name);
        }
        else
        {
            textures[name] = texture;
        }
    }

    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var offset) ? offset : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 offset) => offsets[name] = offset;

    public Material Clone()
    {
        var copy = new Material(Color, colorName: ColorName) { Unlit = Unlit };
        foreach (var (name, offset) in offsets)
        {
            copy.offsets[name] = offset;
        }
        foreach (var (name, color) in colors)
        {
            copy.colors[name] = color;
        }
        foreach (var (name, texture) in textures)
        {
            copy.textures[name] = texture;
        }
        return copy;
    }
}
