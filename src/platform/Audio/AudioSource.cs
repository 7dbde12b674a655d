namespace Rollbound.Platform;

/// <summary>
/// A sound source on an object: one clip played with <see cref="Play"/>, plus any number of
/// overlapping one-shots. All voices of a source share its volume and mute as they change; a
/// one-shot keeps the pitch it started with. Disabling, deactivating or destroying the source
/// stops it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The lowest pitch a voice runs at; zero would never end.</summary>
    public const float MinPitch = 0.01f;

    private readonly List<Voice> voices = new(4);
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private int mainVoice;
    private bool awakePending;
    private AudioSystem? system;

    private struct Voice
    {
        public int Id;
        public AudioClip Clip;
        public bool OneShot;
        public float VolumeScale;
        /// <summary>One-shots keep their starting pitch; the main voice follows the source.</summary>
        public float OwnPitch;
        /// <summary>Clip seconds played up to <see cref="Since"/>, so a pitch change mid-play keeps the part already played.</summary>
        public double Played;
        public double Since;
        public float SentVolume;
        public float SentPitch;
        public bool SentLoop;
        public bool SentMute;
    }

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            // A new clip ends the old one; one-shots are their own business.
            StopMainVoice();
            clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            var i = IndexOf(mainVoice);
            if (i >= 0 && loop && !value)
            {
                // The current pass still plays to its end.
                var v = voices[i];
                Rebase(ref v, Now);
                if (v.Clip.Length > 0) v.Played %= v.Clip.Length;
                voices[i] = v;
            }
            loop = value;
        }
    }

    public bool Mute { get; set; }

    /// <summary>Which of the player's volumes this source answers to; the music player's is <see cref="AudioChannel.Music"/>.</summary>
    public AudioChannel Channel { get; set; }

    /// <summary>0 … 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            var p = MathF.Max(value, MinPitch);
            if (p == pitch) return;
            var i = IndexOf(mainVoice);
            if (i >= 0)
            {
                var v = voices[i];
                Rebase(ref v, Now);
                voices[i] = v;
            }
            pitch = p;
        }
    }

    /// <summary>Starts <see cref="Clip"/> once the object is live and active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip or a one-shot is sounding; a looping clip keeps playing until stopped.</summary>
    public bool IsPlaying => CountSounding(Now) > 0;

    /// <summary>Seconds into the clip started by <see cref="Play"/>; 0 when it is not playing.</summary>
    public float Time
    {
        get
        {
            var i = IndexOf(mainVoice);
            if (i < 0) return 0f;
            var v = voices[i];
            var played = PlayedAt(v, Now);
            if (v.Clip.Length <= 0) return 0f;
            if (loop) return (float)(played % v.Clip.Length);
            return played >= v.Clip.Length ? 0f : (float)played;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its beginning, restarting it if it was playing.</summary>
    public void Play()
    {
        StopMainVoice();
        if (clip == null || !IsActiveAndEnabled || system == null) return;
        mainVoice = AddVoice(clip, false, 1f, pitch);
    }

    /// <summary>Plays <paramref name="oneShot"/> over whatever is playing, at the current volume (times <paramref name="volumeScale"/>) and pitch.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled || system == null) return;
        AddVoice(oneShot, true, MathF.Max(0f, volumeScale), pitch);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        for (var i = voices.Count - 1; i >= 0; i--) system?.StopVoice(voices[i].Id);
        voices.Clear();
        mainVoice = 0;
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnAttached()
    {
        system = Engine.Audio;
        system.Register(this);
        awakePending = true;
    }

    protected internal override void OnRemoved()
    {
        Stop();
        system?.Unregister(this);
    }

    protected internal override void OnEnabledChanged(bool value) => ActivityChanged(value && GameObject.ActiveInHierarchy);

    protected internal override void OnActiveChanged(bool activeInHierarchy) => ActivityChanged(activeInHierarchy && Enabled);

    private void ActivityChanged(bool live)
    {
        if (live) awakePending = true;
        else Stop();
    }

    // ---------------------------------------------------------------- the model

    private double Now => system?.Now ?? 0;

    private int AddVoice(AudioClip c, bool oneShot, float volumeScale, float startPitch)
    {
        var v = new Voice
        {
            Clip = c, OneShot = oneShot, VolumeScale = volumeScale, OwnPitch = startPitch, Played = 0, Since = Now,
        };
        Effective(v, out v.SentVolume, out v.SentPitch, out v.SentLoop, out v.SentMute);
        v.Id = system!.StartVoice(c, v.SentVolume, v.SentPitch, v.SentLoop, v.SentMute);
        voices.Add(v);
        return v.Id;
    }

    private void Effective(in Voice v, out float vol, out float p, out bool lp, out bool muted)
    {
        // The player's volume rides on top of the source's own, so fades and the game's own levels keep their shape.
        vol = Math.Clamp(volume * v.VolumeScale, 0f, 1f) * (system?.ChannelVolume(Channel) ?? 1f);
        p = v.OneShot ? v.OwnPitch : pitch;
        lp = !v.OneShot && loop;
        muted = Mute;
    }

    private double PlayedAt(in Voice v, double now) => v.Played + (now - v.Since) * (v.OneShot ? v.OwnPitch : pitch);

    private void Rebase(ref Voice v, double now)
    {
        v.Played = PlayedAt(v, now);
        v.Since = now;
    }

    private bool Finished(in Voice v, double now) => !(!v.OneShot && loop) && PlayedAt(v, now) >= v.Clip.Length;

    internal int CountSounding(double now)
    {
        var n = 0;
        for (var i = 0; i < voices.Count; i++) if (!Finished(voices[i], now)) n++;
        return n;
    }

    private int IndexOf(int id)
    {
        if (id == 0) return -1;
        for (var i = 0; i < voices.Count; i++) if (voices[i].Id == id) return i;
        return -1;
    }

    private void StopMainVoice()
    {
        var i = IndexOf(mainVoice);
        mainVoice = 0;
        if (i < 0) return;
        system?.StopVoice(voices[i].Id);
        voices.RemoveAt(i);
    }

    /// <summary>End of the frame: start a pending play-on-awake, drop voices that ran out, pass on changed settings.</summary>
    internal void Refresh(double now)
    {
        if (awakePending && GameObject.IsBuilt && IsActiveAndEnabled)
        {
            awakePending = false;
            if (PlayOnAwake) Play();
        }
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (Finished(v, now))
            {
                system!.StopVoice(v.Id);
                if (v.Id == mainVoice) mainVoice = 0;
                voices.RemoveAt(i);
                continue;
            }
            Effective(v, out var vol, out var p, out var lp, out var muted);
            if (vol == v.SentVolume && p == v.SentPitch && lp == v.SentLoop && muted == v.SentMute) continue;
            v.SentVolume = vol; v.SentPitch = p; v.SentLoop = lp; v.SentMute = muted;
            voices[i] = v;
            system!.UpdateVoice(v.Id, vol, p, lp, muted);
        }
    }
}
