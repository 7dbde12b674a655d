using Raylib_cs;
using Rollbound.Platform;
using static Raylib_cs.Raylib;

namespace Rollbound.Desktop.Audio;

/// <summary>
/// The sound card behind the core's audio model. Each effect is loaded once; the first voice of a
/// clip plays on the loaded sound itself and overlapping voices of the same clip take aliases
/// from a small pool, so a burst of one-shots does not cut itself off. Music is streamed from its
/// file instead (see <see cref="StreamFromSeconds"/>), one voice per track. Without a device every
/// call is a no-op: raylib crashes on aliases without one.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Voices of one clip sounding at once; a further one steals the oldest.</summary>
    public const int VoicesPerClip = 6;

    /// <summary>
    /// Clips at least this long are streamed: a loaded track sits in memory as 32-bit float stereo,
    /// over 20 MB for the menu track, and decoding it whole held up its first play by 60 ms. A
    /// stream keeps a few buffers and reads the file as it plays. Every effect is far shorter.
    /// </summary>
    public const float StreamFromSeconds = 10f;

    /// <summary>A streamed track: one voice at a time owns it, and a new voice of it starts it over.</summary>
    private sealed class StreamedClip(Music music)
    {
        public Music Music = music;
        public int Owner;
    }

    private sealed class ClipVoices(Sound sound)
    {
        public readonly Sound Sound = sound;
        public readonly List<Sound> Aliases = new();
        public readonly int[] Owner = new int[VoicesPerClip];
        public readonly long[] StartedAt = new long[VoicesPerClip];
    }

    private readonly Dictionary<AudioClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (ClipVoices Clip, int Slot, bool Loop)> voices = new();
    private readonly Dictionary<AudioClip, StreamedClip> streams = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, StreamedClip> streamVoices = new();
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
        if (!IsReady || clips.ContainsKey(clip) || streams.ContainsKey(clip)) return;
        if (clip.Path == null || !File.Exists(clip.Path))
        {
            log($"Sound \"{clip.Name}\" has no file; it stays silent");
            return;
        }
        if (clip.Length >= StreamFromSeconds)
        {
            var music = LoadMusicStream(clip.Path);
            if (!IsMusicValid(music)) { log($"Music \"{clip.Name}\" could not be read; it stays silent"); return; }
            streams[clip] = new StreamedClip(music);
            return;
        }
        var sound = LoadSound(clip.Path);
        if (!IsSoundValid(sound)) { log($"Sound \"{clip.Name}\" could not be read; it stays silent"); return; }
        clips[clip] = new ClipVoices(sound);
    }

    public void StartVoice(int voice, AudioClip clip, float volume, float pitch, bool loop, bool muted)
    {
        if (!IsReady) return;
        if (!clips.TryGetValue(clip, out var c) && !streams.ContainsKey(clip)) LoadClip(clip);
        if (streams.TryGetValue(clip, out var stream))
        {
            StartStream(voice, stream, volume, pitch, loop, muted);
            return;
        }
        if (c == null && !clips.TryGetValue(clip, out c)) return;
        var slot = FreeSlot(c);
        if (c.Owner[slot] != 0) voices.Remove(c.Owner[slot]);
        var sound = SoundOf(c, slot);
        c.Owner[slot] = voice;
        c.StartedAt[slot] = ++starts;
        voices[voice] = (c, slot, loop);
        Apply(sound, volume, pitch, muted);
        PlaySound(sound);
    }

    private void StartStream(int voice, StreamedClip stream, float volume, float pitch, bool loop, bool muted)
    {
        if (stream.Owner != 0) streamVoices.Remove(stream.Owner);
        stream.Owner = voice;
        streamVoices[voice] = stream;
        // Looping is the stream's own: raylib wraps it in its buffers, with no gap at the seam.
        stream.Music.Looping = loop;
        StopMusicStream(stream.Music);
        ApplyMusic(stream.Music, volume, pitch, muted);
        PlayMusicStream(stream.Music);
    }

    public void UpdateVoice(int voice, float volume, float pitch, bool loop, bool muted)
    {
        if (!IsReady) return;
        if (streamVoices.TryGetValue(voice, out var stream))
        {
            stream.Music.Looping = loop;
            ApplyMusic(stream.Music, volume, pitch, muted);
            return;
        }
        if (!voices.TryGetValue(voice, out var v)) return;
        var sound = SoundOf(v.Clip, v.Slot);
        Apply(sound, volume, pitch, muted);
        voices[voice] = v with { Loop = loop };
    }

    public void StopVoice(int voice)
    {
        if (!IsReady) return;
        if (streamVoices.Remove(voice, out var stream))
        {
            if (stream.Owner == voice) stream.Owner = 0;
            StopMusicStream(stream.Music);
            return;
        }
        if (!voices.Remove(voice, out var v)) return;
        if (v.Clip.Owner[v.Slot] == voice) v.Clip.Owner[v.Slot] = 0;
        StopSound(SoundOf(v.Clip, v.Slot));
    }

    /// <summary>
    /// Once a frame: streams are topped up, and, since raylib sounds do not loop by themselves, a
    /// looping voice that ran out is started again. The core's clock decides when a looping voice
    /// ends, not the sample's length.
    /// </summary>
    public void Update()
    {
        if (!IsReady) return;
        foreach (var (_, stream) in streamVoices) UpdateMusicStream(stream.Music);
        foreach (var (_, v) in voices)
        {
            if (!v.Loop) continue;
            var sound = SoundOf(v.Clip, v.Slot);
            if (!IsSoundPlaying(sound)) PlaySound(sound);
        }
    }

    private static void ApplyMusic(Music music, float volume, float pitch, bool muted)
    {
        SetMusicVolume(music, muted ? 0f : Math.Clamp(volume, 0f, 1f));
        SetMusicPitch(music, Math.Max(pitch, 0.01f));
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
            foreach (var s in streams.Values) UnloadMusicStream(s.Music);
            CloseAudioDevice();
        }
        clips.Clear();
        voices.Clear();
        streams.Clear();
        streamVoices.Clear();
        disposed = true;
    }
}
