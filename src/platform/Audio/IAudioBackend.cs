namespace Rollbound.Platform;

/// <summary>
/// What makes the model heard: the desktop host drives its sound device through this. The core
/// keeps the truth (what plays, how loud, when a clip has ended); the backend only follows, so a
/// missing sound card changes nothing but silence. The core calls nothing while
/// <see cref="IsReady"/> is false.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device; the model runs on regardless.</summary>
    bool IsReady { get; }

    /// <summary>Called once per clip before its first voice starts; the samples come from <see cref="AudioClip.Path"/>.</summary>
    void LoadClip(AudioClip clip);

    /// <summary>Starts a new voice playing <paramref name="clip"/> from its beginning. Voices may overlap, even of one clip.</summary>
    void StartVoice(int voice, AudioClip clip, float volume, float pitch, bool loop, bool muted);

    /// <summary>A playing voice's settings changed: volume 0 … 1, pitch above 0 (which also changes its speed).</summary>
    void UpdateVoice(int voice, float volume, float pitch, bool loop, bool muted);

    /// <summary>The voice has been stopped or has run out by the core's clock; free what it holds.</summary>
    void StopVoice(int voice);
}

public sealed class NullAudioBackend : IAudioBackend
{
    public bool IsReady => false;
    public void LoadClip(AudioClip clip) { }
    public void StartVoice(int voice, AudioClip clip, float volume, float pitch, bool loop, bool muted) { }
    public void UpdateVoice(int voice, float volume, float pitch, bool loop, bool muted) { }
    public void StopVoice(int voice) { }
}
