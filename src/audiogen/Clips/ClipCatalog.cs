using Rollbound.AudioGen.Music;

namespace Rollbound.AudioGen.Clips;

public enum ClipKind { Effect, Music }

/// <summary>
/// One clip the game loads by name (the WAV file name without ".wav"), whether the game loops
/// it, the length it should have, and the recipe that makes it.
/// </summary>
public sealed record ClipInfo(string Name, ClipKind Kind, bool Loop, double MinSeconds, double MaxSeconds, Func<double[]> Render)
{
    public string FileName => Name + ".wav";
    public override string ToString() => Name;
}

/// <summary>Every sound in the game, effects first, then the three music tracks.</summary>
public static class ClipCatalog
{
    public static IReadOnlyList<ClipInfo> All { get; } = new ClipInfo[]
    {
        Effect("jump", 0.1, 0.4, Effects.Jump),
        Effect("die", 0.4, 1.2, Effects.Die),
        Effect("checkpoint", 0.3, 1.2, Effects.Checkpoint),
        Effect("win", 1.0, 3.0, Effects.Win),
        Effect("click", 0.02, 0.15, Effects.Click),
        Effect("spring", 0.2, 0.8, Effects.Spring),
        Effect("springplat", 0.2, 0.8, Effects.SpringPlatform),
        Effect("cannon", 0.5, 1.5, Effects.Cannon),
        Effect("fuselit", 0.2, 0.8, Effects.FuseLit),
        Looping("fuse", 1.0, 3.0, Effects.Fuse),
        Effect("coasterstart", 0.8, 2.5, Effects.CoasterStart),
        Looping("coasterloop", 1.0, 3.0, Effects.CoasterLoop),
        Effect("switch", 0.05, 0.3, Effects.Switch),
        Effect("dropclick", 0.05, 0.3, Effects.DropClick),
        Looping("motorloop", 0.5, 3.0, Effects.MotorLoop),
        Looping("jetskiloop", 0.5, 3.0, Effects.JetSkiLoop),
        Looping("rockloop", 1.0, 4.0, Effects.RockLoop),
        Effect("adchime", 0.5, 1.5, Effects.AdChime),
        // The player loops only the menu track; the level tracks play once and hand over to each
        // other, yet they are built as loops too so any restart or hand-over lands cleanly.
        new("menumusic", ClipKind.Music, true, 45, 75, MusicTracks.Menu),
        new("levelmusic1", ClipKind.Music, false, 60, 90, MusicTracks.Level1),
        new("levelmusic2", ClipKind.Music, false, 60, 90, MusicTracks.Level2),
    };

    public static ClipInfo Get(string name) => All.First(c => c.Name == name);

    private static ClipInfo Effect(string name, double min, double max, Func<double[]> render) => new(name, ClipKind.Effect, false, min, max, render);

    private static ClipInfo Looping(string name, double min, double max, Func<double[]> render) => new(name, ClipKind.Effect, true, min, max, render);
}
