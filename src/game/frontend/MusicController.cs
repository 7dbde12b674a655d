using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Game.Frontend;

/// <summary>
/// The one music player of the run: it survives scene loads, loops the menu track, lets the two
/// level tracks hand over to each other, and fades on every change.
/// </summary>
public sealed class MusicController : Behaviour
{
    public const string ObjectName = ObjectNames.MusicController;
    public const float NormalVolume = 0.5f;
    private const float FadeSeconds = 1f;

    public AudioClip? menuMusicClip;
    public AudioClip? music1Clip;
    public AudioClip? music2Clip;
    public AudioSource? audioSource;

    /// <summary>The object of the live player; set once by the first player to start in the engine's run.</summary>
    public static GameObject? instance { get => RunStatics.Current.musicPlayer; set => RunStatics.Current.musicPlayer = value; }

    // A level track that ends stays silent through the whole fade-out: without this the
    // hand-over would be asked for again on every one of those frames and restart the next
    // track dozens of times. Cleared when the new track starts.
    private bool handOverPending;

    // Every music player's source answers to the music volume, the live one and any duplicate that is about to go.
    protected override void Awake()
    {
        if (GetComponent<AudioSource>() is { } source) source.Channel = AudioChannel.Music;
    }

    protected override void Start()
    {
        if (instance == null || instance.IsDestroyed)
        {
            Engine.SurviveSceneLoads(GameObject);
            instance = GameObject;
            audioSource = GetComponent<AudioSource>();
            PlayMenuMusic();
        }
        else
        {
            Destroy(GameObject);
        }
    }

    public void PlayMenuMusic() => FadeTo(menuMusicClip, loop: true);
    public void PlayLevelMusic1() => FadeTo(music1Clip, loop: false);
    public void PlayLevelMusic2() => FadeTo(music2Clip, loop: false);

    private void FadeTo(AudioClip? clip, bool loop)
    {
        var source = audioSource;
        if (source == null) return;
        Engine.Tweens.To(GameObject, NormalVolume, 0f, FadeSeconds, v => source.Volume = v)
            .OnComplete(() =>
            {
                source.Clip = clip;
                source.Loop = loop;
                source.Play();
                handOverPending = false;
                Engine.Tweens.To(GameObject, 0f, NormalVolume, FadeSeconds, v => source.Volume = v);
            });
    }

    protected override void Update()
    {
        var source = audioSource;
        if (source == null || source.IsPlaying || handOverPending) return;
        if (source.Clip == music1Clip && music1Clip != null) { handOverPending = true; PlayLevelMusic2(); }
        else if (source.Clip == music2Clip && music2Clip != null) { handOverPending = true; PlayLevelMusic1(); }
    }
}
