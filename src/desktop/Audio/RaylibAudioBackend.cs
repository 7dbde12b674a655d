using Raylib_cs;
using Rollbound.Platform;
using static Raylib_cs.Raylib;

namespace Rollbound.Desktop.Audio;

/// <summary>
/// The sound card behind the core's audio model. Each clip is loaded once; the first voice of a
/// clip plays on the loaded sound itself and overlapping voices of the same clip take aliases
/// from a small pool, so a burst of one-shots does not cut itself off. Without a device every
/// call is a no-op: raylib crashes on aliases without one.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Voices of one clip sounding at once; a further one steals the oldest.</summary>
    public const int VoicesPerClip = 6;

    private sealed class ClipVoices(Sound sound)
    {
        public readonly Sound Sound = sound;
        public readonly List<Sound> Aliases = new();
        public readonly int[] Owner = new int[VoicesPerClip];
        public readonly long[] StartedAt = new long[VoicesPerClip];
    }

    private readonly Dictionary<AudioClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (ClipVoices Clip, int Slot, bool Loop)> voices = new();
    private readonly Action<string> log;
    private long starts;
    private bool disposed;

    public RaylibAudioBackend(Action<string> log, bool openDevice = true)
    {
        this.log = log;
        if (!openDevice) return;
        AlsaErrors.Silence();
        InitAudioDevice();
        if (!IsAudioDeviceReady()) log("No sound device: the game runs silent");
    }

    public bool IsReady => !disposed && IsAudioDeviceReady();

    public void LoadClip(AudioClip clip)
    {
        if (!IsReady || clips.ContainsKey(clip)) return;
        if (clip.Path == null || !File.Exists(clip.Path))
        {
            log($"Sound \"{clip.Name}\" has no file; it stays silent");
            return;
        }
        var sound = LoadSound(clip.Path);
        if (!IsSoundValid(sound)) { log($"Sound \"{clip.Name}\" could not be read; it stays silent"); return; }
        clips[clip] = new ClipVoices(sound);
    }

    public void StartVoice(int voice, AudioClip clip, float volume, float pitch, bool loop, bool muted)
    {
        if (!IsReady) return;
        if (!clips.TryGetValue(clip, out var c)) { LoadClip(clip); if (!clips.TryGetValue(clip, out c)) return; }
        var slot = FreeSlot(c);
        if (c.Owner[slot] != 0) voices.Remove(c.Owner[slot]);
        var sound = SoundOf(c, slot);
        c.Owner[slot] = voice;
        c.StartedAt[slot] = ++starts;
        voices[voice] = (c, slot, loop);
        Apply(sound, volume, pitch, muted);
        PlaySound(sound);
    }

    public void UpdateVoice(int voice, float volume, float pitch, bool loop, bool muted)
    {
        if (!IsReady || !voices.TryGetValue(voice, out var v)) return;
        var sound = SoundOf(v.Clip, v.Slot);
        Apply(sound, volume, pitch, muted);
        voices[voice] = v with { Loop = loop };
    }

    public void StopVoice(int voice)
    {
        if (!IsReady || !voices.Remove(voice, out var v)) return;
        if (v.Clip.Owner[v.Slot] == voice) v.Clip.Owner[v.Slot] = 0;
        StopSound(SoundOf(v.Clip, v.Slot));
    }

    /// <summary>
    /// Once a frame: raylib sounds do not loop by themselves, so a looping voice that ran out is
    /// started again. The core's clock decides when a looping voice ends, not the sample's length.
    /// </summary>
    public void Update()
    {
        if (!IsReady) return;
        foreach (var (_, v) in voices)
        {
            if (!v.Loop) continue;
            var sound = SoundOf(v.Clip, v.Slot);
            if (!IsSoundPlaying(sound)) PlaySound(sound);
        }
    }

    private static void Apply(Sound sound, float volume, float pitch, bool muted)
    {
        SetSoundVolume(sound, muted ? 0f : Math.Clamp(volume, 0f, 1f));
        SetSoundPitch(sound, Math.Max(pitch, 0.01f));
    }

    private static int FreeSlot(ClipVoices c)
    {
        var oldest = 0;
        for (var i = 0; i < VoicesPerClip; i++)
        {
            if (c.Owner[i] == 0) return i;
            if (c.StartedAt[i] < c.StartedAt[oldest]) oldest = i;
        }
        return oldest;
    }

    private Sound SoundOf(ClipVoices c, int slot)
    {
        if (slot == 0) return c.Sound;
        // Aliases share the samples of the loaded sound; made only once a clip really overlaps itself.
        while (c.Aliases.Count < slot) c.Aliases.Add(LoadSoundAlias(c.Sound));
        return c.Aliases[slot - 1];
    }

    public void Dispose()
    {
        if (disposed) return;
        if (IsAudioDeviceReady())
        {
            foreach (var c in clips.Values)
            {
                foreach (var a in c.Aliases) UnloadSoundAlias(a);
                UnloadSound(c.Sound);
            }
            CloseAudioDevice();
        }
        clips.Clear();
        voices.Clear();
        disposed = true;
    }
}
