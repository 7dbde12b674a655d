/*
 * Keeps a record of the calls the audio core makes to its backend, so that tests can check them
 * afterwards. Each voice number maps to an immutable state that updates and stops replace; a
 * stopped voice stays in the map, and Playing filters it out.
 */
using Rollbound.Platform;

namespace Rollbound.Tests.AudioModel;

/// <summary>A backend that remembers what the core told it, voice by voice.</summary>
public sealed class RecordingBackend : IAudioBackend
{
    public sealed record VoiceState(AudioClip Clip, float Volume, float Pitch, bool Loop, bool Muted, bool Stopped);

    public Dictionary<int, VoiceState> Voices { get; } = new();
    public List<string> Loaded { get; } = new();
    public bool IsReady => true;

    /// <summary>
    /// Repeats are kept, so a clip loaded twice shows up.
    /// </summary>
    public void LoadClip(AudioClip clip) => Loaded.Add(clip.Name);

    /// <summary>
    /// Add throws on a number already used, even by a stopped voice, so reuse fails the test.
    /// </summary>
    public void StartVoice(int voice, AudioClip clip, float volume, float pitch, bool loop, bool muted) =>
        Voices.Add(voice, new VoiceState(clip, volume, pitch, loop, muted, false));

    public void UpdateVoice(int voice, float volume, float pitch, bool loop, bool muted) =>
        Voices[voice] = Voices[voice] with { Volume = volume, Pitch = pitch, Loop = loop, Muted = muted };

    public void StopVoice(int voice) => Voices[voice] = Voices[voice] with { Stopped = true };

    public IEnumerable<VoiceState> Playing => Voices.Values.Where(v => !v.Stopped);
}
