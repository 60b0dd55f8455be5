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

    /// <summary>The font inside the build, and the name its licence file goes by beside the game.</summary>
    public const string FileName = "DejaVuSans-Bold.ttf";

    private readonly Task<Glyphs?> work = Task.Run(Rasterise);

    /// <summary>
    /// Waits for the glyphs and sends their atlas to the card; raylib's own pixel font, and why, where the
    /// game's cannot be loaded.
    /// </summary>
    public (Font Font, bool Owned, string? Problem) Finish()
    {
        if (work.Result is not { } glyphs)
        {
            return (Raylib.GetFontDefault(), false, $"the game's font {FileName} cannot be read from the build");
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
            return (Raylib.GetFontDefault(), false, $"the glyphs of the game's font {FileName} cannot be sent to the graphics card");
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true, null);
    }

    private static Glyphs? Rasterise()
    {
        using var stream = typeof(FontLoad).Assembly.GetManifestResourceStream(FileName);
        if (stream == null)
        {
            return null;
        }
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        GlyphInfo* info;
        fixed (byte* bytes = data)
        {
            info = Raylib.LoadFontData(bytes, data.Length, Size, null, GlyphCount, FontType.Default);
        }
        if (info == null)
        {
            return null;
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

    private sealed class Glyphs(GlyphInfo* info, Rectangle* recs, Image atlas)
    {
        public GlyphInfo* Info { get; } = info;
        public Rectangle* Recs { get; } = recs;
        public Image Atlas { get; } = atlas;
    }
}
