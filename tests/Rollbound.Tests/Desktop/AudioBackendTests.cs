using Rollbound.Desktop.Audio;
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

public class AudioBackendTests
{
    [Fact]
    public void Without_a_sound_device_the_game_plays_on_in_silence()
    {
        var lines = new List<string>();
        using var backend = new RaylibAudioBackend(lines.Add, openDevice: false);
        Assert.False(backend.IsReady);

        var clip = new AudioClip("jump", 0.3f, Path.Combine(ContentPaths.Locate(), "audio", "jump.wav"));
        var e = new Engine(new EngineOptions { AudioBackend = backend, Clips = new ClipList(clip) });
        var source = e.CreateObject("Sfx").AddComponent<AudioSource>();
        e.Frame(1f / 60f);
        // Every call the core could make while there is no device; aliases and seeks would crash raylib.
        for (var i = 0; i < 8; i++) source.PlayOneShot(clip);
        e.Frame(1f / 60f);
        Assert.Equal(8, e.Audio.VoiceCount);
        backend.StartVoice(1, clip, 1, 1, false, false);
        backend.UpdateVoice(1, 0.5f, 1.5f, true, true);
        backend.Update();
        backend.StopVoice(1);
        for (var i = 0; i < 30; i++) e.Frame(1f / 60f);

        // The core's clock still says what is sounding.
        Assert.Equal(0, e.Audio.VoiceCount);
        Assert.Empty(lines);
    }
}
