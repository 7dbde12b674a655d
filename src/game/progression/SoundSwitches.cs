using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>
/// The music and sound-effect switches as the game reads and sets them: the stored entries,
/// except that a run started muted reads both as off until the player turns one on. Turning a
/// switch is the player's choice and is stored as always; starting muted stores nothing.
/// </summary>
public static class SoundSwitches
{
    public static bool MusicOn(Engine engine) =>
        !engine.RunState.Get<RunStatics>().musicMutedForRun && engine.Settings.GetInt(StoredKeys.MusicOn, StoredKeys.MusicOnDefault) == 1;

    public static bool SoundOn(Engine engine) =>
        !engine.RunState.Get<RunStatics>().soundMutedForRun && engine.Settings.GetInt(StoredKeys.SoundOn, StoredKeys.SoundOnDefault) == 1;

    public static void SetMusic(Engine engine, bool on)
    {
        engine.RunState.Get<RunStatics>().musicMutedForRun = false;
        engine.Settings.SetInt(StoredKeys.MusicOn, on ? 1 : 0);
        engine.Settings.Save();
    }

    public static void SetSound(Engine engine, bool on)
    {
        engine.RunState.Get<RunStatics>().soundMutedForRun = false;
        engine.Settings.SetInt(StoredKeys.SoundOn, on ? 1 : 0);
        engine.Settings.Save();
    }

    /// <summary>A run started muted: both switches read as off until turned on.</summary>
    public static void MuteForRun(Engine engine)
    {
        var run = engine.RunState.Get<RunStatics>();
        run.soundMutedForRun = true;
        run.musicMutedForRun = true;
    }
}
