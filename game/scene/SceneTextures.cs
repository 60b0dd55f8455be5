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

    /// <summary>A butcher block of glued strips, lighter and darker, with fine grain along them.</summary>
    public static Texture ButcherBlock()
    {
        const int size = 128;
        const int strip = 16;
        var pixels = new Rgba[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var index = x / strip;
                var tone = index % 3 == 0 ? SceneColors.BoardDark : index % 3 == 1 ? SceneColors.BoardLight : SceneColors.BoardLight.Scaled(0.93f);
                var grain = 0.94f + 0.06f * MathF.Sin(y * 0.35f + index * 1.7f + MathF.Sin(x * 0.8f) * 1.5f);
                var c = tone.Scaled(x % strip == 0 ? 0.82f : grain);
                pixels[y * size + x] = Paint.Grain(c, x / (float)size, y / (float)size, 0.04f);
            }
        }
        return new Texture(size, size, pixels);
    }

    /// <summary>Glazed wall tiles with light grout, for the kitchen wall behind the pot.</summary>
    public static Texture Tiles()
    {
        const int size = 64;
        const int tile = 32;
        var pixels = new Rgba[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var grout = x % tile < 2 || y % tile < 2;
                var shine = 1f + 0.05f * ((x % tile + y % tile) / (float)tile - 1f);
                pixels[y * size + x] = grout ? SceneColors.Grout : SceneColors.Tile.Scaled(shine);
            }
        }
        return new Texture(size, size, pixels);
    }

    /// <summary>A speckled stone worktop.</summary>
    public static Texture Worktop()
    {
        const int size = 128;
        var pixels = new Rgba[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = x / (float)size;
                var v = y / (float)size;
                var c = Paint.Spot(u, v, 0.06f, 0.012f, 0.7f) ? SceneColors.Worktop.Scaled(0.78f)
                    : Paint.Spot(u, v, 0.045f, 0.009f, 0.6f, 7) ? SceneColors.Worktop.Scaled(1.1f)
                    : SceneColors.Worktop;
                pixels[y * size + x] = Paint.Grain(c, u * 3f, v * 3f, 0.04f);
            }
        }
        return new Texture(size, size, pixels);
    }
}
