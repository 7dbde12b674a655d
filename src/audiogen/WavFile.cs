/*
 * Converts mono samples to the bytes of a WAV file in memory, and back to 16-bit integers. Encode
 * writes a fixed 44-byte header, all numbers little-endian, and then two bytes per sample. Decode
 * accepts just that layout, so a change to an offset or length in one must be matched in the
 * other.
 */
using System.Buffers.Binary;

namespace Rollbound.AudioGen;

/// <summary>16-bit PCM RIFF/WAVE, the plainest format every audio loader reads.</summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    /// <summary>Mono samples in −1..1, rounded to the nearest 16-bit step.</summary>
    public static byte[] Encode(ReadOnlySpan<double> samples, int sampleRate)
    {
        const short channels = 1, bits = 16;
        var dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF length leaves out its own first 8 bytes, hence 36 and not 44: three samples
        // give 6 data bytes, a length of 42 and a file of 50 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Scaling by 32767 and stopping at -32767 keeps both signs symmetric; louder input is
            // clipped instead of wrapping round. Halves round to even, so 0.5 becomes 16383.5 and
            // is stored as 16384.
            var v = (short)Math.Clamp(Math.Round(samples[i] * short.MaxValue), short.MinValue + 1, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + 2 * i)..], v);
        }
        return bytes;
    }

    /// <summary>What a WAV file holds, read back as written by <see cref="Encode"/>.</summary>
    public sealed record Decoded(int Channels, int SampleRate, int BitsPerSample, short[] Samples);

    /// <summary>Reads a canonical 44-byte-header PCM file; anything else is an error.</summary>
    public static Decoded Decode(ReadOnlySpan<byte> b)
    {
        // The length test comes first because the slices after it would throw on a shorter buffer.
        if (b.Length < HeaderBytes || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8)
            || !b[12..16].SequenceEqual("fmt "u8) || !b[36..40].SequenceEqual("data"u8))
            throw new InvalidDataException("not a canonical PCM WAV file");
        if (BinaryPrimitives.ReadInt16LittleEndian(b[20..]) != 1) throw new InvalidDataException("not PCM");
        var channels = BinaryPrimitives.ReadInt16LittleEndian(b[22..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        var bits = BinaryPrimitives.ReadInt16LittleEndian(b[34..]);
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(b[40..]);
        // Both stored lengths must agree with the real size, so a cut-off file or one with extra
        // chunks after the data is refused before the array is sized.
        if (bits != 16 || dataBytes != b.Length - HeaderBytes || BinaryPrimitives.ReadInt32LittleEndian(b[4..]) != 36 + dataBytes)
            throw new InvalidDataException("unexpected sample size or chunk lengths");
        var samples = new short[dataBytes / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(HeaderBytes + 2 * i)..]);
        return new Decoded(channels, rate, bits, samples);
    }
}
