using System.Buffers.Binary;

namespace Rollbound.Platform;

/// <summary>
/// A picture's size read from its header alone (PNG, JPEG, GIF, BMP), so a small file that
/// unpacks into gigabytes is refused before any decoder allocates for it.
/// </summary>
public static class PictureSize
{
    /// <summary>Width and height, or null when the bytes are none of these formats or the header is cut short.</summary>
    public static (int Width, int Height)? Of(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
            return Sized(BinaryPrimitives.ReadUInt32BigEndian(b[16..]), BinaryPrimitives.ReadUInt32BigEndian(b[20..]));
        if (b.Length >= 10 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F')
            return Sized(BinaryPrimitives.ReadUInt16LittleEndian(b[6..]), BinaryPrimitives.ReadUInt16LittleEndian(b[8..]));
        if (b.Length >= 26 && b[0] == 'B' && b[1] == 'M')
        {
            // Height is negative for pictures stored top-down.
            var h = BinaryPrimitives.ReadInt32LittleEndian(b[22..]);
            return Sized((uint)Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b[18..])), (uint)Math.Abs((long)h));
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8) return Jpeg(b);
        return null;
    }

    private static (int, int) Sized(uint w, uint h) => ((int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));

    private static (int, int)? Jpeg(ReadOnlySpan<byte> b)
    {
        var i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) { i++; continue; }
            var marker = b[i + 1];
            // Start-of-frame markers carry the size; C4, C8 and CC share the range but are tables.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return Sized(BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7) or 0xFF) { i += marker == 0xFF ? 1 : 2; continue; }
            var length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (length < 2) return null;
            i += 2 + length;
        }
        return null;
    }
}
