using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rollbound.Desktop.Host;

/// <summary>
/// Smooth edges where the window's multisampling did not take (a virtual screen, some drivers
/// ignore the hint): the world and the HUD are drawn into a texture twice the window's size and
/// shrunk onto the window, each pixel the mean of four, for both looks alike. Where the window
/// does have four samples or more, it draws straight to the window and costs nothing.
/// </summary>
internal sealed class Supersampler : IDisposable
{
    /// <summary>Above this many pixels a side the doubled picture would not fit a texture everywhere.</summary>
    private const int MaxSide = 8192;

    private readonly bool windowIsMultisampled;
    private RenderTexture2D target;
    private int width, height;
    private bool drawing;

    public Supersampler(Action<string> log)
    {
        windowIsMultisampled = WindowSmoothsEdges();
        log(windowIsMultisampled
            ? "The window smooths edges itself (multisampling works)"
            : "The window's multisampling has no effect here: drawing at twice the size for smooth edges");
    }

    /// <summary>Whether frames are drawn at twice the size.</summary>
    public bool IsActive => !windowIsMultisampled;

    /// <summary>Drawing time spent waiting for the doubled picture to be shrunk onto the window, last frame.</summary>
    public double LastResolveMilliseconds { get; private set; }

    /// <summary>Pixels drawn per window pixel along each side for the coming frame: 1 or 2.</summary>
    public int Begin(int windowWidth, int windowHeight)
    {
        drawing = false;
        if (windowIsMultisampled || windowWidth * 2 > MaxSide || windowHeight * 2 > MaxSide) return 1;
        if (target.Id == 0 || width != windowWidth || height != windowHeight)
        {
            if (target.Id != 0) UnloadRenderTexture(target);
            target = LoadRenderTexture(windowWidth * 2, windowHeight * 2);
            if (!IsRenderTextureValid(target)) { target = default; return 1; }
            SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            (width, height) = (windowWidth, windowHeight);
        }
        BeginTextureMode(target);
        drawing = true;
        return 2;
    }

    /// <summary>Shrinks the doubled picture onto the window (texture rows run bottom-up, hence the flip).</summary>
    public void End()
    {
        LastResolveMilliseconds = 0;
        if (!drawing) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        EndTextureMode();
        var tex = target.Texture;
        // Copied, not blended: wherever something translucent was drawn into the picture (the clock's
        // plate, the edges of its digits) the picture's alpha is below one, and blending it would let
        // the window's frame before last show through there: the clock's old digits as a ghost.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Each window pixel's centre falls on the corner of four texels, so bilinear filtering averages exactly those four.
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        LastResolveMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        drawing = false;
    }

    public void Dispose()
    {
        if (target.Id != 0) UnloadRenderTexture(target);
        target = default;
    }

    /// <summary>
    /// Asking GL for its samples is not enough: a virtual screen reports four and still draws hard
    /// edges. So a thin dark wedge is drawn on white and the pixels across its long edge are read
    /// back: with working multisampling some of them come out grey.
    /// </summary>
    private static unsafe bool WindowSmoothsEdges()
    {
        BeginDrawing();
        ClearBackground(Color.White);
        DrawTriangle(new Vector2(0, 0), new Vector2(3, 64), new Vector2(64, 64), Color.Black);
        Rlgl.DrawRenderBatchActive();
        var pixels = stackalloc byte[64 * 64 * 4];
        var height = GetRenderHeight();
        var grey = 0;
        try
        {
            ReadPixels(0, height - 64, 64, 64, pixels);
            for (var i = 0; i < 64 * 64; i++)
                if (pixels[i * 4] is > 40 and < 215) grey++;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            grey = 0;
        }
        EndDrawing();
        return grey >= 16;
    }

    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    private static unsafe void ReadPixels(int x, int y, int w, int h, byte* into)
    {
        if (OperatingSystem.IsWindows()) WindowsGl.glReadPixels(x, y, w, h, GlRgba, GlUnsignedByte, into);
        else if (OperatingSystem.IsMacOS()) MacGl.glReadPixels(x, y, w, h, GlRgba, GlUnsignedByte, into);
        else LinuxGl.glReadPixels(x, y, w, h, GlRgba, GlUnsignedByte, into);
    }

    private static unsafe class LinuxGl
    {
        [DllImport("libGL.so.1")] public static extern void glReadPixels(int x, int y, int w, int h, int format, int type, byte* data);
    }

    private static unsafe class WindowsGl
    {
        [DllImport("opengl32.dll")] public static extern void glReadPixels(int x, int y, int w, int h, int format, int type, byte* data);
    }

    private static unsafe class MacGl
    {
        [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL")] public static extern void glReadPixels(int x, int y, int w, int h, int format, int type, byte* data);
    }
}
