using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GColor = Rollbound.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Rollbound.Desktop.Host;

/// <summary>Textures and fonts loaded once per name and kept for the run; a missing file is logged once and drawn as nothing.</summary>
internal sealed class Assets(string contentRoot, Action<string> log) : IDisposable
{
    /// <summary>Glyphs are rasterised this tall and scaled down with mipmaps, so text is sharp from HUD size to a zoomed-in sign.</summary>
    public const int FontBaseSize = 96;
    public const string DefaultFont = "Comfortaa-Bold";

    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<object, (int Version, Texture2D Texture)> dataTextures = new(ReferenceEqualityComparer.Instance);
    private Task<FontAtlasJob?>? preparedDefault;

    /// <summary>Starts building the default font's atlas on a worker (before the window exists, to overlap its opening).</summary>
    public static Task<FontAtlasJob?> PrepareDefaultFont(string contentRoot) =>
        FontAtlasJob.Start(Path.Combine(contentRoot, "fonts", DefaultFont + ".ttf"), FontBaseSize, Codepoints);

    /// <summary>The default font comes from <paramref name="job"/> when it is first drawn.</summary>
    public void UsePreparedDefaultFont(Task<FontAtlasJob?> job) => preparedDefault = job;

    public static RColor ToRaylib(GColor c, float alpha = 1f)
    {
        var (r, g, b, a) = (c with { A = c.A * alpha }).ToBytes();
        return new RColor(r, g, b, a);
    }

    public Texture2D? Texture(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (textures.TryGetValue(name, out var t)) return t;
        var path = Path.Combine(contentRoot, "images", name + ".png");
        Texture2D? loaded = null;
        if (File.Exists(path))
        {
            // Mipmaps made on the CPU, as for the font: the GPU's mipmap pass cost 120–160 ms the
            // first time it ran under a software renderer, whatever the image's size.
            var image = LoadImage(path);
            if (IsImageValid(image))
            {
                ImageMipmaps(ref image);
                var tex = LoadTextureFromImage(image);
                UnloadImage(image);
                if (IsTextureValid(tex))
                {
                    SetTextureFilter(tex, TextureFilter.Trilinear);
                    loaded = tex;
                }
            }
        }
        if (loaded == null) log($"Image \"{name}\" not found under content/images; drawn as nothing");
        textures[name] = loaded;
        return loaded;
    }

    /// <summary>A texture from picture bytes set at run time (a downloaded promotion picture), rebuilt when its version moves.</summary>
    public Texture2D? TextureFromData(object owner, byte[]? data, int version)
    {
        if (data == null || data.Length == 0) return null;
        if (dataTextures.TryGetValue(owner, out var known) && known.Version == version) return known.Texture;
        if (known.Texture.Id != 0) UnloadTexture(known.Texture);
        var image = LoadImageFromMemory(PictureExtension(data), data);
        if (!IsImageValid(image)) { dataTextures.Remove(owner); return null; }
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        dataTextures[owner] = (version, tex);
        return tex;
    }

    public static string PictureExtension(byte[] data) =>
        data.Length > 2 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : data.Length > 1 && data[0] == (byte)'B' && data[1] == (byte)'M' ? ".bmp" : ".png";

    public Font Font(string? name)
    {
        name ??= DefaultFont;
        if (fonts.TryGetValue(name, out var f)) return f;
        var path = Path.Combine(contentRoot, "fonts", name + ".ttf");
        if (!File.Exists(path) && name != DefaultFont)
        {
            log($"Font \"{name}\" not found under content/fonts; using {DefaultFont}");
            f = Font(DefaultFont);
        }
        else if (!File.Exists(path))
        {
            log($"Font {DefaultFont}.ttf is missing from content/fonts; text uses the built-in font");
            f = GetFontDefault();
        }
        else if (name == DefaultFont && preparedDefault?.Result is { } job)
        {
            f = job.Upload();
        }
        else
        {
            f = LoadFontEx(path, FontBaseSize, Codepoints, Codepoints.Length);
            GenTextureMipmaps(ref f.Texture);
            SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        fonts[name] = f;
        return f;
    }

    // Printable ASCII and Latin-1, plus the dashes, quotes and ellipsis designers type.
    private static readonly int[] Codepoints =
        [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x00D7];

    public void Dispose()
    {
        foreach (var t in textures.Values) if (t is { } tex) UnloadTexture(tex);
        foreach (var (_, t) in dataTextures.Values) UnloadTexture(t);
        var fallback = GetFontDefault();
        foreach (var f in fonts.Values.Distinct()) if (f.Texture.Id != fallback.Texture.Id) UnloadFont(f);
        textures.Clear(); fonts.Clear(); dataTextures.Clear();
    }

    /// <summary>Width and height in pixels of one line at <paramref name="size"/> pixels.</summary>
    public static Vector2 Measure(Font font, string text, float size) => MeasureTextEx(font, text, size, Spacing(size));

    public static float Spacing(float size) => size * 0.02f;
}
