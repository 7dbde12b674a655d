using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Rollbound.Game.Level;

namespace Rollbound.Game.Progression;

/// <summary>
/// A ghost on disk: the run's key (its scene, "-shortcut" for the last level's shortcut) and the
/// ball's pose at every step of the run clock, little-endian, closed by a SHA-256 of all before it.
/// A file that is short, long, of another kind, of another level, or fails its hash is damage.
/// </summary>
/// <remarks>
/// "RBGHOST" and a version byte; the key's length (1 byte) and ASCII; the sample count (int32);
/// per sample x, y and angle in degrees (float32 each); 32 bytes of hash.
/// </remarks>
public static class GhostFile
{
    private static readonly byte[] Magic = "RBGHOST"u8.ToArray();
    private const byte Version = 1;
    private const int SampleBytes = 12;
    private const int HashBytes = 32;
    // 9999 s of steps and the one at the flag: the run clock goes no further.
    public const int MaxSamples = 9999 * 50 + 1;
    // A ghost beyond this was not made by the ball, whatever its hash says.
    private const float MaxCoordinate = 1_000_000f;

    public static byte[] Encode(string key, GhostTrack track)
    {
        var keyBytes = Encoding.ASCII.GetBytes(key);
        if (keyBytes.Length is 0 or > 255) throw new ArgumentException($"\"{key}\" cannot key a ghost", nameof(key));
        var count = Math.Min(track.Count, MaxSamples);
        var head = Magic.Length + 1 + 1 + keyBytes.Length + 4;
        var bytes = new byte[head + count * SampleBytes + HashBytes];
        Magic.CopyTo(bytes, 0);
        var at = Magic.Length;
        bytes[at++] = Version;
        bytes[at++] = (byte)keyBytes.Length;
        keyBytes.CopyTo(bytes, at);
        at += keyBytes.Length;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), count);
        at += 4;
        for (var i = 0; i < count; i++)
        {
            var p = track.PositionAt(i);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), p.X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 4), p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 8), track.AngleAt(i));
            at += SampleBytes;
        }
        SHA256.HashData(bytes.AsSpan(0, at), bytes.AsSpan(at));
        return bytes;
    }

    /// <summary>
    /// Reads a ghost into <paramref name="into"/> and gives its key. Throws
    /// <see cref="InvalidDataException"/> naming what is wrong; with <paramref name="expectedKey"/>
    /// a ghost of another run is wrong too.
    /// </summary>
    public static string Decode(byte[] bytes, GhostTrack into, string? expectedKey = null)
    {
        var minimum = Magic.Length + 1 + 1 + 1 + 4 + SampleBytes + HashBytes;
        if (bytes.Length < minimum) throw new InvalidDataException($"a ghost file is at least {minimum} bytes; this one has {bytes.Length}");
        if (!bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new InvalidDataException("not a ghost file");
        var at = Magic.Length;
        if (bytes[at] != Version) throw new InvalidDataException($"ghost format version {bytes[at]} is not known");
        at++;
        int keyLength = bytes[at++];
        if (keyLength == 0 || at + keyLength + 4 > bytes.Length) throw new InvalidDataException("the ghost's key is cut short");
        var keySpan = bytes.AsSpan(at, keyLength);
        foreach (var b in keySpan)
            if (b is < 0x21 or > 0x7E) throw new InvalidDataException("the ghost's key is not plain text");
        var key = Encoding.ASCII.GetString(keySpan);
        at += keyLength;
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        at += 4;
        if (count is < 1 or > MaxSamples) throw new InvalidDataException($"a ghost holds 1 to {MaxSamples} steps, not {count}");
        var expected = at + (long)count * SampleBytes + HashBytes;
        if (bytes.Length != expected) throw new InvalidDataException($"a ghost of {count} steps is {expected} bytes; this one has {bytes.Length}");
        Span<byte> hash = stackalloc byte[HashBytes];
        var body = bytes.Length - HashBytes;
        SHA256.HashData(bytes.AsSpan(0, body), hash);
        if (!hash.SequenceEqual(bytes.AsSpan(body))) throw new InvalidDataException("the ghost's checksum does not match its contents");
        if (expectedKey != null && key != expectedKey) throw new InvalidDataException($"the ghost is of {key}, not {expectedKey}");

        into.Clear();
        for (var i = 0; i < count; i++, at += SampleBytes)
        {
            var x = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at));
            var y = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 4));
            var angle = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 8));
            if (!Sane(x) || !Sane(y) || !Sane(angle)) throw new InvalidDataException($"step {i} of the ghost is out of any level");
            into.Set(i, new Vector2(x, y), angle);
        }
        return key;
    }

    private static bool Sane(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxCoordinate;
}
