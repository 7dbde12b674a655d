using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rollbound.Desktop.Host;

/// <summary>
/// The CPU half of loading a font — rasterising every glyph, packing the atlas and shrinking it
/// into mipmaps — done on a worker while the window opens. The GPU's own mipmap pass over a
/// 96-pixel atlas took over 100 ms of the first frame under a software renderer; here only the
/// upload is left for the main thread. The glyphs and rectangles are raylib's own allocations,
/// so the finished font unloads with <c>UnloadFont</c> like one from <c>LoadFontEx</c>.
/// </summary>
internal sealed unsafe class FontAtlasJob
{
    // raylib's padding around each glyph in the atlas, as LoadFontEx uses.
    private const int GlyphPadding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;
    private int count;
    private int size;

    /// <summary>Null when the file cannot be read or holds no font; the caller then loads it the usual way.</summary>
    public static Task<FontAtlasJob?> Start(string path, int size, int[] codepoints) => Task.Run(() => Build(path, size, codepoints));

    private static FontAtlasJob? Build(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var job = new FontAtlasJob { count = codepoints.Length, size = size };
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            job.glyphs = LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        if (job.glyphs == null) return null;
        Rectangle* packed = null;
        job.atlas = GenImageFontAtlas(job.glyphs, &packed, job.count, size, GlyphPadding, 0);
        job.recs = packed;
        var image = job.atlas;
        ImageMipmaps(&image);
        job.atlas = image;
        return job;
    }

    /// <summary>On the window's thread: the atlas goes to the GPU with its mipmaps, and the font is complete.</summary>
    public Font Upload()
    {
        var texture = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }
}
