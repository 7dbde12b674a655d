namespace Rollbound.Game.Level;

/// <summary>Tags that components compare against: exact, case-sensitive text, as the scenes spell them.</summary>
public static class Tags
{
    /// <summary>The player's ball.</summary>
    public const string Kuglo = "Kuglo";

    /// <summary>Deadly on contact and as a trigger area: spiked balls, saw blades, spike strips.</summary>
    public const string Spikes = "Spikes";

    /// <summary>Deadly as a trigger area.</summary>
    public const string Toxic = "Toxic";

    /// <summary>Deadly on contact: the hostile balls of the angry-ball streams.</summary>
    public const string AngryKuglo = "AngryKuglo";

    /// <summary>Harmless angry balls, removed by the angry-ball destroyer like the deadly ones.</summary>
    public const string AngrySteelBall = "AngrySteelBall";

    public const string Rock = "Rock";
    public const string Wave = "Wave";

    /// <summary>Trigger areas that turn the chaser round.</summary>
    public const string DirectionChanger = "DirectionChanger";

    /// <summary>The roller-coaster car's collider, which the slow-down area looks for.</summary>
    public const string CoasterCar = "CoasterCar";

    /// <summary>Trigger areas where the horse jumps.</summary>
    public const string JumpTrigger = "JumpTrigger";

    /// <summary>The finish flag: a parachute that lands on it is removed.</summary>
    public const string FinalFlag = "FinalFlag";

    /// <summary>The second flag of the last level, at the end of its shortcut.</summary>
    public const string ShortCutFinalLevel = "ShortCutFinalLevel";
}

/// <summary>Names of scene objects that components find by name, as the scenes spell them.</summary>
public static class ObjectNames
{
    /// <summary>Carries the <see cref="Level.LevelController"/> and the level's sound-effect source.</summary>
    public const string LevelController = "LevelController";

    /// <summary>The player's ball.</summary>
    public const string Kuglo = "Kuglo";

    /// <summary>The run's one music player, kept across scene loads.</summary>
    public const string MusicController = "MusicController";

    /// <summary>Holds the ball's light in the 3D look.</summary>
    public const string KugloLighting = "KugloLighting";

    /// <summary>The level's world camera.</summary>
    public const string CameraMove = "CameraMove";

    /// <summary>The screen camera of the on-screen buttons.</summary>
    public const string ButtonsCamera = "ButtonsCamera";

    /// <summary>The two layouts of the on-screen buttons, and their children.</summary>
    public const string Buttons = "Buttons";
    public const string ButtonsSwap = "ButtonsSwap";

    /// <summary>The avalanche's rumble: an audio source playing muted from the level's start.</summary>
    public const string RocksSound = "RocksSound";

    /// <summary>The chaser, disabled until its start trigger switches it on.</summary>
    public const string QuadPacman = "QuadPacman";

    /// <summary>The floor under the quicksand that sinks while the ball struggles.</summary>
    public const string QuickSandPlatform = "QuickSandPlatform";

    /// <summary>The motorcycle, which its brake area stops and takes away.</summary>
    public const string Motorcycle = "Motorcycle";

    /// <summary>The cannon's parts.</summary>
    public const string CannonBarrel = "CannonBarrel";
    public const string FireTrigger = "FireTrigger";
    public const string Fuse = "Fuse";
}
