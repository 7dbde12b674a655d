namespace Rollbound.Platform;

/// <summary>The player's two volumes: every source answers to one of them.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>
/// The authoritative audio state (<c>engine.Audio</c>): every source, its voices and where each
/// voice stands in its clip, by real (unscaled) time, so sound goes on through a pause just as
/// it would on a device. At the end of each frame it drops voices whose clip has run out and
/// passes changed settings to the backend. Nothing here allocates in steady play.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> sources = new();
    private readonly HashSet<AudioClip> loaded = new(ReferenceEqualityComparer.Instance);
    private int nextVoiceId = 1;

    internal AudioSystem(Engine engine, IAudioBackend backend, IClipLibrary clips)
    {
        Engine = engine; Backend = backend; Clips = clips;
    }

    public Engine Engine { get; }
    public IAudioBackend Backend { get; }
    public IClipLibrary Clips { get; }

    /// <summary>Real seconds since the engine started: the clock voices are measured by.</summary>
    public double Now => Engine.Time.UnscaledTime;

    /// <summary>Voices sounding now, across all sources.</summary>
    public int VoiceCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < sources.Count; i++) n += sources[i].CountSounding(Now);
            return n;
        }
    }

    /// <summary>The player's music loudness, 0 … 1, over every source on <see cref="AudioChannel.Music"/>; changes are heard from this frame's end.</summary>
    public float MusicVolume { get; set => field = Math.Clamp(value, 0f, 1f); } = 1f;

    /// <summary>The player's sound-effect loudness, 0 … 1, over every other source.</summary>
    public float EffectsVolume { get; set => field = Math.Clamp(value, 0f, 1f); } = 1f;

    public float ChannelVolume(AudioChannel channel) => channel == AudioChannel.Music ? MusicVolume : EffectsVolume;

    /// <summary>The clip of that name, or null when the library has none.</summary>
    public AudioClip? Clip(string name) => Clips.TryGet(name, out var c) ? c : null;

    internal void Register(AudioSource source) => sources.Add(source);
    internal void Unregister(AudioSource source) => sources.Remove(source);

    internal int StartVoice(AudioClip clip, float volume, float pitch, bool loop, bool muted)
    {
        var id = nextVoiceId++;
        if (!Backend.IsReady) return id;
        if (loaded.Add(clip)) Backend.LoadClip(clip);
        Backend.StartVoice(id, clip, volume, pitch, loop, muted);
        return id;
    }

    internal void UpdateVoice(int id, float volume, float pitch, bool loop, bool muted)
    {
        if (Backend.IsReady) Backend.UpdateVoice(id, volume, pitch, loop, muted);
    }

    internal void StopVoice(int id)
    {
        if (Backend.IsReady) Backend.StopVoice(id);
    }

    /// <summary>End of the frame. The clock is the engine's unscaled time, already advanced by the frame.</summary>
    internal void Update(float realDeltaTime)
    {
        _ = realDeltaTime;
        var now = Now;
        for (var i = 0; i < sources.Count; i++) sources[i].Refresh(now);
    }
}
