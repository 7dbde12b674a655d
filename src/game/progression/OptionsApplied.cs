using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>The player's options put into effect: the volumes on the audio, full screen on the window, the keys on the input.</summary>
public static class OptionsApplied
{
    public static void AtStart(Engine engine, GameOptions options, bool scriptedInput)
    {
        Volumes(engine, options);
        // A script names keys as the defaults bind them, and a replay brings its own: neither takes the player's.
        if (!scriptedInput) engine.Input.Bindings = options.Bindings.Copy();
        // --fullscreen wins for the run; the stored choice only ever adds full screen.
        if (options.Fullscreen) engine.Platform.Fullscreen = true;
    }

    public static void Volumes(Engine engine, GameOptions options)
    {
        engine.Audio.MusicVolume = options.MusicVolume;
        engine.Audio.EffectsVolume = options.EffectsVolume;
    }
}
