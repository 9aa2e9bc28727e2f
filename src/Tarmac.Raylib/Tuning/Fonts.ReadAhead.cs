using Raylib_cs;

namespace Tarmac.Raylib;

/// <summary>
/// The font read ahead: found (fontconfig's fc-match, a process of its own), read and rasterised into an atlas image
/// on another thread while the window opens (<c>WindowHost.OpenWindow</c>); the renderer only uploads the atlas. The
/// steps are raylib's own font load's, without its GL call.
/// <para>
/// Buys: the renderer's construction after the window opened 17-20 ms instead of 50-65 (plain build; fc-match 16-20 ms
/// and the rasterising 14-17 ms were in it); the cold start to the first frame shown about 30 ms shorter.
/// </para>
/// <para>
/// To take it out: delete this file; <c>Fonts.Load(string, Logger)</c> then calls raylib's <c>LoadFontEx</c> again
/// (with the checks before and after it), <c>WindowHost</c> drops <c>_font</c> and builds the renderer with the
/// font's path.
/// </para>
/// </summary>
public static partial class Fonts
{
    /// <summary>
    /// The font file found and read, its glyphs rasterised into an atlas image: no GL call, so any thread may do it.
    /// <see cref="Load(GlyphAtlas, Logger)"/> uploads it.
    /// </summary>
    public static unsafe GlyphAtlas Read(string? path)
    {
        path ??= Find();
        if (path is null) return new GlyphAtlas("Fonts: no TTF font found on this system; using raylib's built-in font");
        // raylib's TTF parser trusts its input and can crash on a damaged file: check the table directory first
        if (ReadFont(path) is not { } data)
            return new GlyphAtlas($"Fonts: '{path}' did not load (not a TrueType/OpenType file); using raylib's built-in font");
        var cps = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, AtlasSize, c, cps.Length, FontType.Default);
        if (glyphs is null) return new GlyphAtlas($"Fonts: '{path}' did not load; using raylib's built-in font");
        // as raylib's own font load: the atlas, and each glyph's image cut from it
        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, AtlasSize, GlyphPadding, 0);
        for (var i = 0; i < cps.Length; i++)
        {
            Raylib_cs.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib_cs.Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new GlyphAtlas(path, glyphs, recs, atlas, cps.Length);
    }

    /// <summary>Uploads the atlas <see cref="Read"/> made (on the GL thread); one that did not load is reported and the built-in font used.</summary>
    public static unsafe (Font font, bool fallback, string? path) Load(GlyphAtlas read, Logger log)
    {
        if (read.Problem is { } problem)
        {
            log.Warning(problem);
            return (Raylib_cs.Raylib.GetFontDefault(), true, null);
        }
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = read.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(read.Atlas),
            Recs = read.Recs,
            Glyphs = read.Glyphs,
        };
        Raylib_cs.Raylib.UnloadImage(read.Atlas);
        if (!Raylib_cs.Raylib.IsFontValid(font) || font.Texture.Id == 0 || font.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id)
        {
            log.Warning($"Fonts: '{read.Path}' did not load; using raylib's built-in font");
            return (Raylib_cs.Raylib.GetFontDefault(), true, null);
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, false, read.Path);
    }

    /// <summary>raylib's padding around each glyph in a TTF atlas.</summary>
    private const int GlyphPadding = 4;

    /// <summary>A font read and rasterised (<see cref="Read"/>), or why it was not.</summary>
    public sealed unsafe class GlyphAtlas
    {
        internal GlyphAtlas(string problem) => Problem = problem;

        internal GlyphAtlas(string path, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
        {
            Path = path;
            Glyphs = glyphs;
            Recs = recs;
            Atlas = atlas;
            Count = count;
        }

        public string? Path { get; }
        public string? Problem { get; }
        internal GlyphInfo* Glyphs { get; }
        internal Rectangle* Recs { get; }
        internal Image Atlas { get; }
        internal int Count { get; }
    }
}
