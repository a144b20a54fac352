using Raylib_cs;
using Rollaway.Engine;

namespace Rollaway.Desktop;

// The UI's fonts. Rasterising eight glyph atlases (two weights, four sizes) is most of the UI's start-up,
// and none of it needs the window: the window's start has them drawn on workers while it opens, and
// only their upload to the GPU waits for the first UI renderer.
public sealed partial class UiRenderer
{
    static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2022, 0x2026, 0x20AC, 0x2605, 0x00D7]).ToArray();
    const int GlyphPadding = 4; // what Raylib's own TTF loading uses

    static readonly object PreloadGate = new();
    static Task<Atlas?[]?>? _preloadedBold, _preloadedRegular;

    /// <summary>Starts drawing the fonts' glyph atlases on workers; the next UI renderer made takes them.</summary>
    public static void Preload()
    {
        lock (PreloadGate)
        {
            _preloadedBold ??= Task.Run(() => RasterFamily(BoldFonts));
            _preloadedRegular ??= Task.Run(() => RasterFamily(RegularFonts));
        }
    }

    static Task<Atlas?[]?>? TakePreloaded(ref Task<Atlas?[]?>? slot)
    {
        lock (PreloadGate) { var t = slot; slot = null; return t; }
    }

    /// <summary>A family's fonts on the GPU (main thread), from the preloaded atlases when there are some.</summary>
    static unsafe Font[]? LoadFamily(string[] candidates, ref Task<Atlas?[]?>? preloaded)
    {
        var atlases = TakePreloaded(ref preloaded)?.GetAwaiter().GetResult() ?? RasterFamily(candidates);
        if (atlases == null) return null;
        var fonts = new Font[atlases.Length];
        bool ok = true;
        for (int i = 0; i < atlases.Length; i++)
        {
            if (atlases[i] is not { } a || !ok) { ok = false; continue; }
            fonts[i] = a.Upload();
            if (!Raylib.IsFontValid(fonts[i])) { ok = false; continue; }
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        if (ok) return fonts;
        Log.Warning($"Could not load font {candidates.FirstOrDefault(File.Exists)}.");
        for (int i = 0; i < atlases.Length; i++)
            if (fonts[i].Glyphs != null) Raylib.UnloadFont(fonts[i]);
            else atlases[i]?.Free();
        return null;
    }

    // The family's first font file rasterised at every size (null: no such file; an entry null: that size failed).
    static Atlas?[]? RasterFamily(string[] candidates)
    {
        var path = candidates.FirstOrDefault(File.Exists);
        if (path == null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Atlas?[FontSizes.Length]; }
        var result = new Atlas?[FontSizes.Length];
        Parallel.For(0, FontSizes.Length, i => result[i] = Atlas.Raster(data, FontSizes[i]));
        return result;
    }

    /// <summary>One font's glyphs and atlas image in native memory, not yet on the GPU (any thread).</summary>
    sealed unsafe class Atlas
    {
        GlyphInfo* _glyphs;
        Rectangle* _recs;
        Image _image;
        readonly int _size;

        Atlas(int size) { _size = size; }

        public static Atlas? Raster(byte[] ttf, int size)
        {
            var a = new Atlas(size);
            fixed (byte* data = ttf)
            fixed (int* cps = Codepoints)
                a._glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, Codepoints.Length, FontType.Default);
            if (a._glyphs == null) return null;
            Rectangle* recs = null;
            a._image = Raylib.GenImageFontAtlas(a._glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
            a._recs = recs;
            if (a._image.Data == null || recs == null) { a.Free(); return null; }
            // As Raylib's loader leaves them: each glyph's image cut from the atlas.
            for (int i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(a._glyphs[i].Image);
                a._glyphs[i].Image = Raylib.ImageFromImage(a._image, recs[i]);
            }
            return a;
        }

        /// <summary>The font on the GPU (main thread, window open); the font owns the glyphs from here on.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = _size,
                GlyphCount = Codepoints.Length,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(_image),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Raylib.UnloadImage(_image);
            _image = default; _glyphs = null; _recs = null;
            return font;
        }

        public void Free()
        {
            if (_glyphs != null) Raylib.UnloadFontData(_glyphs, Codepoints.Length);
            if (_recs != null) Raylib.MemFree(_recs);
            if (_image.Data != null) Raylib.UnloadImage(_image);
            _glyphs = null; _recs = null; _image = default;
        }
    }
}
