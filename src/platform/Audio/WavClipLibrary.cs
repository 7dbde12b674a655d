using System.Buffers.Binary;

namespace Rollbound.Platform;

/// <summary>
/// The clips under content/audio: every .wav file, named by its file name without the extension.
/// Only the headers are read here, for the lengths; the host loads the samples itself. A file that
/// does not read as a WAV is a content fault (see <see cref="Faults"/>), not a crash: its clip still
/// exists, so scenes naming it load, and it plays as silence.
/// </summary>
public sealed class WavClipLibrary : IClipLibrary
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    /// <summary>Reads every .wav header in <paramref name="folder"/>; a missing folder is an empty library.</summary>
    public WavClipLibrary(string folder)
    {
        Folder = folder;
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, "*.wav");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            try
            {
                clips[name] = new AudioClip(name, ReadLength(file), file);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                var why = e is InvalidDataException ? e.Message : $"{Path.GetFileName(file)}: cannot be read: {e.Message}";
                faults.Add($"{Path.Combine(folder, Path.GetFileName(file))}: {StripName(why, Path.GetFileName(file))}");
                clips[name] = new AudioClip(name, 0, null);
            }
        }
        Names = clips.Keys.ToArray();
    }

    private readonly List<string> faults = new();

    public string Folder { get; }

    /// <summary>One line per clip file that did not read, naming the file; empty when all is well.</summary>
    public IReadOnlyList<string> Faults => faults;

    private static string StripName(string message, string fileName) =>
        message.StartsWith(fileName + ": ", StringComparison.Ordinal) ? message[(fileName.Length + 2)..] : message;
    public IReadOnlyCollection<string> Names { get; } = Array.Empty<string>();

    public bool TryGet(string name, out AudioClip clip) => clips.TryGetValue(name, out clip!);

    /// <summary>Seconds of sound in a PCM WAV file, from its fmt and data chunks.</summary>
    public static float ReadLength(string path)
    {
        using var fs = File.OpenRead(path);
        return ReadLength(fs, Path.GetFileName(path));
    }

    internal static float ReadLength(Stream s, string name)
    {
        Span<byte> head = stackalloc byte[12];
        if (!TryRead(s, head) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");

        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        var haveFmt = false;
        int sampleRate = 0, blockAlign = 0;
        while (TryRead(s, chunk))
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var id = chunk[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || !TryRead(s, fmt)) throw new InvalidDataException($"{name}: the fmt chunk is too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                var channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // 1 is plain PCM; 0xFFFE is the extensible header, which our tools write for PCM too.
                if (format != 1 && format != 0xFFFE) throw new InvalidDataException($"{name}: format {format} is not PCM");
                if (channels == 0 || sampleRate <= 0 || bits == 0 || blockAlign != channels * ((bits + 7) / 8))
                    throw new InvalidDataException($"{name}: inconsistent fmt chunk ({channels} channels, {sampleRate} Hz, {bits} bits, block {blockAlign})");
                haveFmt = true;
                Skip(s, size - 16 + (size & 1));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) throw new InvalidDataException($"{name}: the data chunk comes before the fmt chunk");
                // A header written before the recording ended can claim more than the file holds.
                var available = s.CanSeek ? Math.Max(0, s.Length - s.Position) : size;
                var bytes = Math.Min(size, available);
                return (float)((double)(bytes / blockAlign) / sampleRate);
            }
            else Skip(s, size + (size & 1));
        }
        throw new InvalidDataException($"{name}: no data chunk");
    }

    private static bool TryRead(Stream s, Span<byte> into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = s.Read(into[got..]);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    private static void Skip(Stream s, long bytes)
    {
        if (bytes <= 0) return;
        if (s.CanSeek) { s.Seek(bytes, SeekOrigin.Current); return; }
        Span<byte> sink = stackalloc byte[256];
        while (bytes > 0)
        {
            var n = s.Read(sink[..(int)Math.Min(sink.Length, bytes)]);
            if (n == 0) return;
            bytes -= n;
        }
    }
}
