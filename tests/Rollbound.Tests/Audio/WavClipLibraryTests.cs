/*
 * Checks that clip lengths are read correctly from WAV headers and that a folder of WAV files
 * becomes a set of named clips. Wav builds the files in memory, with switches for an extra chunk,
 * a false data size or another format. Two tables feed good and broken bytes to ReadLength, and
 * the last test reads real files from a temporary folder through WavClipLibrary.
 */
using Rollbound.Platform;
using Rollbound.Tests.Storage;

namespace Rollbound.Tests.AudioModel;

public class WavClipLibraryTests
{
    /// <summary>A PCM WAV of <paramref name="frames"/> sample frames, optionally with an extra chunk before the data.</summary>
    private static byte[] Wav(int rate, int channels, int frames, int bits = 16, bool extraChunk = false, int? claimedData = null, int fmtFormat = 1)
    {
        // Bytes per sample frame: 16-bit stereo gives 4. A clip's length is its data bytes / (rate
        // * block).
        var block = channels * bits / 8;
        var data = frames * block;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size is written as zero here and filled in once the whole file is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk declares 5 bytes but takes up 6, because RIFF pads odd chunks to an even
        // length. A reader that skips only 5 loses its place before "fmt ".
        if (extraChunk) { w.Write("LIST"u8); w.Write(5); w.Write("INFOx"u8); w.Write((byte)0); }
        w.Write("fmt "u8); w.Write(16); w.Write((short)fmtFormat); w.Write((short)channels);
        w.Write(rate); w.Write(rate * block); w.Write((short)block); w.Write((short)bits);
        // claimedData changes only the size field, not the bytes that follow, so the length must
        // come from what is really there.
        w.Write("data"u8); w.Write(claimedData ?? data); w.Write(new byte[data]);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    public static TheoryData<string, byte[], float> Files => new()
    {
        { "mono 22050 Hz, half a second", Wav(22050, 1, 11025), 0.5f },
        { "stereo 44100 Hz, one second", Wav(44100, 2, 44100), 1f },
        { "a chunk of odd length before the data", Wav(8000, 1, 2000, extraChunk: true), 0.25f },
        { "a data size larger than the file", Wav(10000, 1, 5000, claimedData: int.MaxValue), 0.5f },
        { "8-bit stereo", Wav(11025, 2, 11025, bits: 8), 1f },
        { "no samples", Wav(44100, 1, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_length_comes_from_the_header(string kind, byte[] bytes, float seconds)
    {
        Assert.True(MathF.Abs(WavClipLibrary.ReadLength(new MemoryStream(bytes), kind) - seconds) < 1e-6f, kind);
    }

    /// <summary>
    /// The cut at 36 bytes keeps the 12-byte RIFF header and the whole 24-byte format chunk, so
    /// only the data chunk is missing.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "not a wave", "RIFX0000WAVEfmt "u8.ToArray(), "not a RIFF/WAVE file" },
        { "compressed", Wav(44100, 1, 10, fmtFormat: 3), "not PCM" },
        { "cut before the data", Wav(44100, 1, 10)[..36], "no data chunk" },
        { "empty", Array.Empty<byte>(), "not a RIFF/WAVE file" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_its_name(string kind, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavClipLibrary.ReadLength(new MemoryStream(bytes), "boom.wav"));
        Assert.Contains("boom.wav", e.Message);
        Assert.Contains(message, e.Message);
        _ = kind;
    }

    [Fact]
    public void The_library_names_clips_after_their_files()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("jump.wav"), Wav(22050, 1, 4410));
        File.WriteAllBytes(dir.File("coasterloop.wav"), Wav(44100, 2, 88200));
        File.WriteAllText(dir.File("notes.txt"), "not a clip");

        var library = new WavClipLibrary(dir.Path);

        // Names come without the extension and in alphabetical order, and the text file is left
        // out.
        Assert.Equal(new[] { "coasterloop", "jump" }, library.Names);
        Assert.True(library.TryGet("jump", out var jump));
        Assert.Equal(0.2f, jump.Length, 5);
        Assert.Equal(dir.File("jump.wav"), jump.Path);
        Assert.True(library.TryGet("coasterloop", out var loop));
        Assert.Equal(2f, loop.Length, 5);
        // Lookup is case-sensitive.
        Assert.False(library.TryGet("Jump", out _));
        // A missing folder gives an empty library instead of an exception.
        Assert.Empty(new WavClipLibrary(dir.File("missing")).Names);
    }
}
