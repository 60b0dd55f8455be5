using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Textures made at start-up, so the game needs no picture files.</summary>
public static class SceneTextures
{
    /// <summary>Rubber belt with ridges across it; repeats along the belt, which runs along u.</summary>
    public static Texture Belt()
    {
        const int Size = 64;
        var pixels = new Rgba[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Ridges run across the belt; the texture's u runs along it.
                var ridge = x % 16 < 3;
                var grain = ((x * 7 + y * 13) % 5) * 2;
                var c = ridge ? SceneColors.BeltRidge : SceneColors.Belt;
                pixels[y * Size + x] = new Rgba((byte)(c.R + grain), (byte)(c.G + grain), (byte)(c.B + grain));
            }
        }
        return new Texture(Size, Size, pixels);
    }

    /// <summary>A butcher block of glued strips, lighter and darker, with fine grain along them.</summary>
    public static Texture ButcherBlock()
    {
        const int Size = 128;
        const int Strip = 16;
        var pixels = new Rgba[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var index = x / Strip;
                var tone = index % 3 == 0 ? SceneColors.BoardDark : index % 3 == 1 ? SceneColors.BoardLight : SceneColors.BoardLight.Scaled(0.93f);
                var grain = 0.94f + 0.06f * MathF.Sin(y * 0.35f + index * 1.7f + MathF.Sin(x * 0.8f) * 1.5f);
                var c = tone.Scaled(x % Strip == 0 ? 0.82f : grain);
                pixels[y * Size + x] = Paint.Grain(c, x / (float)Size, y / (float)Size, 0.04f);
            }
        }
        return new Texture(Size, Size, pixels);
    }

    /// <summary>Glazed white wall tiles with darker grout, for the kitchen walls: their material tints them with the level's colour.</summary>
    public static Texture Tiles()
    {
        const int Size = 64;
        const int Tile = 32;
        var pixels = new Rgba[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var grout = x % Tile < 2 || y % Tile < 2;
                // Each tile a shade of its own, a sheen across it and a fine mottle in the glaze, as fired tiles have.
                var shade = 0.88f + 0.08f * Paint.Hash(x / Tile, y / Tile, 3);
                var shine = shade + 0.06f * ((x % Tile + y % Tile) / (float)Tile);
                pixels[y * Size + x] = grout ? SceneColors.Grout : Paint.Grain(Rgba.White.Scaled(shine), x / (float)Size, y / (float)Size, 0.05f);
            }
        }
        return new Texture(Size, Size, pixels);
    }

    /// <summary>A worktop of wide wooden planks with their seams and a wavy grain along them.</summary>
    public static Texture Planks()
    {
        const int Size = 128;
        const int Plank = 32;
        var pixels = new Rgba[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var index = y / Plank;
                var tone = SceneColors.Table.Scaled(index % 2 == 0 ? 1f : 0.9f);
                var grain = 0.93f + 0.07f * MathF.Sin(x * 0.21f + index * 2.3f + MathF.Sin(y * 0.5f + index) * 2f);
                var c = tone.Scaled(y % Plank < 2 ? 0.7f : grain);
                pixels[y * Size + x] = Paint.Grain(c, x / (float)Size, y / (float)Size, 0.03f);
            }
        }
        return new Texture(Size, Size, pixels);
    }

    /// <summary>A speckled stone worktop.</summary>
    public static Texture Worktop()
    {
        const int Size = 128;
        var pixels = new Rgba[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var u = x / (float)Size;
                var v = y / (float)Size;
                var c = Paint.Spot(u, v, 0.06f, 0.012f, 0.7f) ? SceneColors.Worktop.Scaled(0.78f)
                    : Paint.Spot(u, v, 0.045f, 0.009f, 0.6f, 7) ? SceneColors.Worktop.Scaled(1.1f)
                    : SceneColors.Worktop;
                pixels[y * Size + x] = Paint.Grain(c, u * 3f, v * 3f, 0.04f);
            }
        }
        return new Texture(Size, Size, pixels);
    }
}
