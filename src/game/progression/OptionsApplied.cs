using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>The player's options put into effect: the volumes on the audio, full screen on the window.</summary>
public static class OptionsApplied
{
    public static void AtStart(Engine engine, GameOptions options)
    {
        Volumes(engine, options);
        // --fullscreen wins for the run; the stored choice only ever adds full screen.
        if (options.Fullscreen) engine.Platform.Fullscreen = true;
    }

    public static void Volumes(Engine engine, GameOptions options)
    {
        engine.Audio.MusicVolume = options.MusicVolume;
        engine.Audio.EffectsVolume = options.EffectsVolume;
    }
}
