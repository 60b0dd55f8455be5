using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Textures made at start-up, so the game needs no picture files.</summary>
public static class SceneTextures
{
    /// <summary>Rubber belt with ridges across it; repeats along the belt, which runs along u.</summary>
    public static Texture Belt()
    {
        const int size = 64;
        var pixels = new Rgba[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Ridges run across the belt; the texture's u runs along it.
                var ridge = x % 16 < 3;
                var grain = ((x * 7 + y * 13) % 5) * 2;
                var c = ridge ? SceneColors.BeltRidge : SceneColors.Belt;
                pixels[y * size + x] = new Rgba((byte)(c.R + grain), (byte)(c.G + grain), (byte)(c.B + grain));
            }
        }
        return new Texture(size, size, pixels);
    }
}
