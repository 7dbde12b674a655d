/*
 * Pins down how an AudioSource plays, loops, overlaps and stops over time, without real sound.
 * Each test builds an engine and a source through Make, plays something, steps frames of 1/60 s,
 * and then reads the source, the voice count or what a test backend was told. Playback moves on
 * only in engine.Frame, so lengths turn into frame counts, and end checks fall a little before and
 * after the expected frame. Starts and explicit stops must reach the backend at once, while volume
 * and mute changes are checked after a frame.
 */
using Rollbound.Platform;

namespace Rollbound.Tests.AudioModel;

public class AudioSourceTests
{
    private const float Dt = 1f / 60f;

    private static readonly AudioClip Jump = new("jump", 0.5f);
    private static readonly AudioClip Coaster = new("coasterloop", 0.75f);

    /// <summary>
    /// Tests that pass no backend look only at the source and the engine's voice count.
    /// </summary>
    private static (Engine engine, AudioSource source) Make(IAudioBackend? backend = null)
    {
        var engine = new Engine(new EngineOptions { AudioBackend = backend });
        var source = engine.CreateObject("LevelController").AddComponent<AudioSource>();
        return (engine, source);
    }

    private static void Run(Engine engine, int frames)
    {
        for (var i = 0; i < frames; i++) engine.Frame(Dt);
    }

    [Theory]
    // clip length, pitch, paused; the clip then sounds for length / pitch real seconds
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 2f, false)]
    [InlineData(0.6f, 0.5f, false)]
    [InlineData(1f, 1f, true)]
    public void A_clip_plays_for_its_length_over_its_pitch_in_real_time(float length, float pitch, bool paused)
    {
        var (engine, source) = Make();
        // A time scale of zero stops game time, yet the clip must still run to its end, as sound
        // follows real time.
        engine.Time.TimeScale = paused ? 0f : 1f;
        source.Clip = new AudioClip("clip", length);
        source.Pitch = pitch;
        source.Play();
        // For length 0.6 at pitch 0.5 this is 1.2 s, or 72 frames: still playing after 70, over
        // after 73.
        var frames = (int)MathF.Round(length / pitch / Dt);

        Run(engine, frames - 2);
        Assert.True(source.IsPlaying);
        // Time is a position in the clip, not elapsed time, hence the factor of pitch: 70 frames
        // at pitch 0.5 give 0.583 s.
        Assert.Equal((frames - 2) * Dt * pitch, source.Time, 3);
        Run(engine, 3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, engine.Audio.VoiceCount);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_a_loop_switched_off_finishes_its_pass()
    {
        var (engine, source) = Make();
        source.Clip = Coaster;
        source.Loop = true;
        source.Play();
        Run(engine, 200);
        Assert.True(source.IsPlaying);
        // 200 frames are 3.333 s, which is four whole passes of 0.75 s and 0.333 s into the fifth.
        Assert.Equal(200 * Dt % 0.75f, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        Run(engine, 60);
        // One second in: 0.25 s into the second pass, so half a second of it is left.
        source.Loop = false;
        // 28 frames are 0.467 s of the 0.5 s left; the next two reach the end of the pass.
        Run(engine, 28);
        Assert.True(source.IsPlaying);
        Run(engine, 2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_pitch_change_mid_play_changes_only_what_is_left()
    {
        var (engine, source) = Make();
        source.Clip = new AudioClip("long", 1f);
        source.Play();
        Run(engine, 30);
        source.Pitch = 2f;
        // Half a clip left at double speed: a quarter of a second.
        Run(engine, 14);
        // A quarter of a second is 15 frames, so the clip still sounds after 14 and is over after
        // 16.
        Assert.True(source.IsPlaying);
        Run(engine, 2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_plays_at_the_current_settings_and_follows_later_volume_and_mute()
    {
        var backend = new RecordingBackend();
        var (engine, source) = Make(backend);
        source.Volume = 0.8f;
        source.Pitch = 0.9f;
        source.PlayOneShot(Jump, 0.5f);
        // No frame has run yet: the voice has to start inside PlayOneShot itself.
        var shot = Assert.Single(backend.Voices.Values);
        // The volume is the source's 0.8 times the shot's own 0.5. That 0.5 stays with the shot,
        // so a source volume of 0.2 later gives 0.1.
        Assert.Equal(("jump", 0.4f, 0.9f, false, false), (shot.Clip.Name, shot.Volume, shot.Pitch, shot.Loop, shot.Muted));
        Assert.True(source.IsPlaying);

        source.Volume = 0.2f;
        Run(engine, 1);
        Assert.Equal(0.1f, backend.Voices.Values.Single().Volume, 5);

        source.Mute = true;
        source.Pitch = 1.5f;
        Run(engine, 1);
        // The backend replaces a voice's record on each update, so the one read earlier would
        // still show the old values.
        shot = backend.Voices.Values.Single();
        Assert.True(shot.Muted);
        // The pitch it started with stays: a later jump's pitch is for later sounds.
        Assert.Equal(0.9f, shot.Pitch);

        source.Mute = false;
        Run(engine, 1);
        Assert.False(backend.Voices.Values.Single().Muted);
        Assert.True(source.IsPlaying);

        // 0.5 s at pitch 0.9 lasts 0.556 s; three frames have passed.
        Run(engine, 29);
        // 0.556 s is 33.3 frames: at 32 the shot still sounds, at 35 it is over.
        Assert.True(source.IsPlaying);
        Run(engine, 3);
        Assert.False(source.IsPlaying);
        // A shot that runs out by itself must also be stopped at the backend.
        Assert.True(backend.Voices.Values.Single().Stopped);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_each_other_and_stop_with_the_source()
    {
        var backend = new RecordingBackend();
        var (engine, source) = Make(backend);
        source.Clip = Coaster;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Jump);
        Run(engine, 10);
        source.PlayOneShot(Jump);
        // The looping clip and two jumps: the first jump is only 10 frames, or 0.167 s, into its
        // 0.5 s.
        Assert.Equal(3, engine.Audio.VoiceCount);
        // The jump was played twice but must be loaded once.
        Assert.Equal(new[] { "coasterloop", "jump" }, backend.Loaded);

        // Play again restarts the clip; the one-shots go on.
        source.Play();
        // The count stays at three because the clip's earlier voice must not go on beside the new
        // one.
        Assert.Equal(3, backend.Playing.Count());
        Assert.Equal(0f, source.Time);

        source.Stop();
        Assert.Empty(backend.Playing);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void A_source_that_goes_away_falls_silent(string how)
    {
        var backend = new RecordingBackend();
        var (engine, source) = Make(backend);
        source.Clip = Coaster;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Jump);
        Run(engine, 5);

        switch (how)
        {
            case "destroy": engine.Destroy(source.GameObject); break;
            case "deactivate": source.GameObject.SetActive(false); break;
            default: source.Enabled = false; break;
        }
        // The source may take until the next frame to fall silent.
        Run(engine, 1);

        Assert.Empty(backend.Playing);
        Assert.Equal(0, engine.Audio.VoiceCount);
        // Play on a source that is destroyed, inactive or disabled must do nothing, not start a
        // voice.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_once_the_object_is_live()
    {
        var (engine, source) = Make();
        source.Clip = Coaster;
        source.PlayOnAwake = true;
        // PlayOnAwake is set after the component was added and still counts, because the start
        // waits for the first frame.
        Assert.False(source.IsPlaying);
        Run(engine, 1);
        Assert.True(source.IsPlaying);

        // The counter-case: a clip without PlayOnAwake must not start by itself.
        var idle = engine.CreateObject("Idle").AddComponent<AudioSource>();
        idle.Clip = Coaster;
        Run(engine, 1);
        Assert.False(idle.IsPlaying);
    }

    [Fact]
    public void The_null_backend_changes_nothing_in_the_model()
    {
        var silent = Script(new NullAudioBackend());
        var heard = Script(new RecordingBackend());
        Assert.Equal(heard, silent);
        // Each line starts with IsPlaying, so these two checks prove that the equal traces cover
        // real play and its end, not two idle sources.
        Assert.StartsWith("True", heard[0]);
        Assert.StartsWith("False", heard[^1]);
    }

    /// <summary>A short stretch of play: music with a fade, jumps at changing pitch, a pause, a mute.</summary>
    private static List<string> Script(IAudioBackend backend)
    {
        var (engine, source) = Make(backend);
        var trace = new List<string>();
        source.Clip = new AudioClip("music1", 1.5f);
        source.Play();
        engine.Tweens.To(source.GameObject, 0.5f, 0f, 1f, v => source.Volume = v);
        for (var frame = 0; frame < 150; frame++)
        {
            // The pitch also bends the music already playing. It varies with the frame: 0.90 at
            // frame 0, 0.96 at 20, 0.95 at 40. The jumps at 40 and 60 fall within the pause.
            if (frame < 100 && frame % 20 == 0) { source.Pitch = 0.9f + frame % 7 * 0.01f; source.PlayOneShot(Jump); }
            if (frame == 40) engine.Time.TimeScale = 0f;
            if (frame == 70) { engine.Time.TimeScale = 1f; source.Mute = true; }
            engine.Frame(Dt);
            trace.Add($"{source.IsPlaying} {source.Time:0.0000} {source.Volume:0.0000} {engine.Audio.VoiceCount}");
        }
        return trace;
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        var backend = new CountingBackend();
        var (engine, source) = Make(backend);
        source.Clip = Coaster;
        source.Loop = true;
        source.Play();
        var other = engine.CreateObject("Rocks").AddComponent<AudioSource>();
        other.Clip = new AudioClip("rocks", 100f);
        other.Play();
        // Lets start-up work, such as starting the voices, happen before allocation is measured.
        Run(engine, 10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            // The volume differs on every frame, so there is always a change to pass on.
            source.Volume = i % 2 == 0 ? 0.5f : 0.4f;
            _ = source.IsPlaying;
            engine.Frame(Dt);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One update per frame although two voices play: the unchanged "rocks" voice must cause
        // none. At 100 s it also outlasts the test.
        Assert.Equal(600, backend.Updates);
    }

    /// <summary>
    /// Allocates nothing itself. RecordingBackend would spoil the measurement, since it creates a
    /// new record on each update.
    /// </summary>
    private sealed class CountingBackend : IAudioBackend
    {
        public int Updates;
        public bool IsReady => true;
        public void LoadClip(AudioClip clip) { }
        public void StartVoice(int voice, AudioClip clip, float volume, float pitch, bool loop, bool muted) { }
        public void UpdateVoice(int voice, float volume, float pitch, bool loop, bool muted) => Updates++;
        public void StopVoice(int voice) { }
    }
}
