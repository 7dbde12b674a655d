namespace Rollbound.Platform;

/// <summary>Audio model (to be filled in): sources, clips and the backend that makes them heard.</summary>
public sealed class AudioSystem
{
    internal AudioSystem(Engine engine, IAudioBackend backend, IClipLibrary clips)
    {
        Engine = engine; Backend = backend; Clips = clips;
    }
    public Engine Engine { get; }
    public IAudioBackend Backend { get; }
    public IClipLibrary Clips { get; }
    internal void Update(float realDeltaTime) { _ = realDeltaTime; }
}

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

public interface IAudioBackend { }
public sealed class NullAudioBackend : IAudioBackend { }
