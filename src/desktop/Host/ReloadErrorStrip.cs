using System.Numerics;
using System.Text;
using Raylib_cs;
using Rollbound.Platform;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Rollbound.Desktop.Host;

/// <summary>
/// A development run's live-reload fault: one line across the top of the window, over both looks
/// and the overlays, until a save loads again. Laid out once per message and window width, so a
/// fault left on screen while the designer finds it costs the frames nothing.
/// </summary>
internal sealed class ReloadErrorStrip(Assets assets)
{
    private const float TextSize = 20f;        // pixels at 720 lines
    private const float SmallestText = 13f;    // pixels at 720 lines; below it the line is cut instead
    private const float Padding = 10f;
    private static readonly RColor Band = new(140, 20, 24, 255);
    private static readonly RColor Ink = new(255, 244, 236, 255);

    private string? laidOut;
    private int laidOutWidth, laidOutHeight;
    private byte[] utf8 = new byte[256];
    private float size;

    public unsafe void Draw(LiveReload? live, int width, int height)
    {
        var message = live?.Error;
        if (message == null) return;
        if (!ReferenceEquals(message, laidOut) || width != laidOutWidth || height != laidOutHeight) Layout(message, width, height);
        var bandHeight = MathF.Ceiling(size * 1.6f);
        DrawRectangle(0, 0, width, (int)bandHeight, Band);
        fixed (byte* text = utf8)
            DrawTextEx(assets.Font(null), (sbyte*)text, new Vector2(MathF.Round(Padding * height / 720f), MathF.Round((bandHeight - size) / 2)), size, Assets.Spacing(size), Ink);
    }

    /// <summary>The largest size from <see cref="TextSize"/> down to <see cref="SmallestText"/> that fits; past that, the line ends in "…".</summary>
    private void Layout(string message, int width, int height)
    {
        laidOut = message;
        laidOutWidth = width;
        laidOutHeight = height;
        var scale = Math.Max(0.5f, height / 720f);
        var room = width - 2 * Padding * scale;
        var font = assets.Font(null);
        size = TextSize * scale;
        var text = message;
        while (size > SmallestText * scale && MeasureTextEx(font, text, size, Assets.Spacing(size)).X > room) size -= scale;
        if (MeasureTextEx(font, text, size, Assets.Spacing(size)).X > room)
        {
            var keep = text.Length;
            while (keep > 1 && MeasureTextEx(font, text[..keep] + "…", size, Assets.Spacing(size)).X > room) keep = keep * 9 / 10;
            while (keep < text.Length && MeasureTextEx(font, text[..(keep + 1)] + "…", size, Assets.Spacing(size)).X <= room) keep++;
            text = text[..keep] + "…";
        }
        var n = Encoding.UTF8.GetByteCount(text) + 1;
        if (utf8.Length < n) utf8 = new byte[n];
        utf8[Encoding.UTF8.GetBytes(text, utf8)] = 0;
    }
}
