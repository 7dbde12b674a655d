namespace Rollbound.Game.Progression;

/// <summary>The scene names the game moves between.</summary>
public static class SceneNames
{
    public const string Main = "Main";
    public const string LevelSelect = "LevelSelect";
    public const string LevelSelect3d = "LevelSelect3d";
    public const string BuyWatch = "BuyWatchScene";
    public const string Bonus1 = "LevelBonus1";
    public const string Bonus2 = "LevelBonus2";

    /// <summary>"Level" + N + "VQM", N in plain decimal.</summary>
    public static string Level(int n) => "Level" + n + "VQM";
}
