namespace Rollbound.Platform;

/// <summary>A sound by name with its length; the samples are the backend's business.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, string? path = null) { Name = name; Length = lengthSeconds; Path = path; }
    public string Name { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }
    /// <summary>The WAV file behind the clip, when there is one.</summary>
    public string? Path { get; }
    public override string ToString() => Name;
}

/// <summary>Clips by name (the file names under content/audio, without the extension).</summary>
public interface IClipLibrary
{
    bool TryGet(string name, out AudioClip clip);
    IReadOnlyCollection<string> Names { get; }
}

public sealed class EmptyClipLibrary : IClipLibrary
{
    public bool TryGet(string name, out AudioClip clip) { clip = null!; return false; }
    public IReadOnlyCollection<string> Names => Array.Empty<string>();
}

/// <summary>Clips made in code, for tests and tools.</summary>
public sealed class ClipList : IClipLibrary
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    public ClipList(params AudioClip[] clips) { foreach (var c in clips) this.clips[c.Name] = c; }
    public bool TryGet(string name, out AudioClip clip) => clips.TryGetValue(name, out clip!);
    public IReadOnlyCollection<string> Names => clips.Keys;
}
