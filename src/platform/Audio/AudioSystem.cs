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

public interface IAudioBackend { }
public sealed class NullAudioBackend : IAudioBackend { }
public interface IClipLibrary { }
public sealed class EmptyClipLibrary : IClipLibrary { }
