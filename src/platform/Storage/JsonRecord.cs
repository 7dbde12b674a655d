using System.Text.Json;

namespace Rollbound.Platform;

/// <summary>
/// The envelope every JSON record file of the game shares: one object whose "version" names its
/// format. A file of another shape or version is damage (<see cref="InvalidDataException"/>),
/// which <see cref="RecordStore.ReadParsed{T}"/> sets aside.
/// </summary>
public static class JsonRecord
{
    /// <summary>An indented object holding "version" and then whatever <paramref name="fields"/> writes.</summary>
    public static byte[] Write(int version, Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", version);
            fields(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Parses the file, checks its envelope and hands the top-level object to <paramref name="fields"/>.</summary>
    public static T Read<T>(byte[] bytes, int version, Func<JsonElement, T> fields)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var n) || n != version)
            throw new InvalidDataException("unknown format version");
        return fields(root);
    }
}
