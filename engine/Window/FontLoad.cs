using Raylib_cs;

namespace Chopline.Engine.Window;

/// <summary>
/// The interface font, loaded as raylib loads a font file but with its glyphs and the atlas's mipmaps made
/// on a worker while the window opens: only the upload needs the window's context, and the title waits on it.
/// </summary>
internal sealed unsafe class FontLoad
{
    private const int Size = 144;
    private const int GlyphCount = 95;
    private const int Padding = 4;

    // A bold sans where each system keeps one: Linux distributions, then Windows and macOS.
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        .. InSystemFonts("segoeuib.ttf", "arialbd.ttf"),
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// <summary>Files in the system's font folder, where it has one (Windows); none elsewhere.</summary>
    private static IEnumerable<string> InSystemFonts(params string[] names)
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        return folder.Length == 0 ? [] : names.Select(name => Path.Combine(folder, name));
    }

    private readonly Task<Glyphs?> work = Task.Run(Rasterise);

    /// <summary>Waits for the glyphs and sends their atlas to the card; the default font where no file loads.</summary>
    public (Font Font, bool Owned) Finish()
    {
        if (work.Result is not { } glyphs)
        {
            return (Raylib.GetFontDefault(), false);
        }
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = GlyphCount,
            GlyphPadding = Padding,
            Glyphs = glyphs.Info,
            Recs = glyphs.Recs,
            Texture = Raylib.LoadTextureFromImage(glyphs.Atlas),
        };
        Raylib.UnloadImage(glyphs.Atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return (Raylib.GetFontDefault(), false);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    private static Glyphs? Rasterise()
    {
        foreach (var candidate in Candidates)
        {
            if (ReadOrNull(candidate) is not { } data)
            {
                continue;
            }
            GlyphInfo* info;
            fixed (byte* bytes = data)
            {
                info = Raylib.LoadFontData(bytes, data.Length, Size, null, GlyphCount, FontType.Default);
            }
            if (info == null)
            {
                continue;
            }
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(info, &recs, GlyphCount, Size, Padding, 0);
            // As raylib does: each glyph's own picture cut from the atlas.
            for (var i = 0; i < GlyphCount; i++)
            {
                Raylib.UnloadImage(info[i].Image);
                info[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            // The text is drawn at a fraction of the size it is rasterised at; mipmaps made here, not by the
            // renderer, which on the CPU would first compile a shader for it.
            Raylib.ImageMipmaps(&atlas);
            return new Glyphs(info, recs, atlas);
        }
        return null;
    }

    private static byte[]? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: the next candidate, or raylib's own font.
            return null;
        }
    }

    private sealed class Glyphs(GlyphInfo* info, Rectangle* recs, Image atlas)
    {
        public GlyphInfo* Info { get; } = info;
        public Rectangle* Recs { get; } = recs;
        public Image Atlas { get; } = atlas;
    }
}
