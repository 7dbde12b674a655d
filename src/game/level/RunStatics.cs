using Rollbound.Game.Frontend;

namespace Rollbound.Game.Level;

/// <summary>
/// The class-wide fields that last for a run of the application, put back as a fresh start
/// leaves them. Tests and tools that run several games in one process start each from here.
/// </summary>
public static class RunStatics
{
    public static void Reset(bool is3d)
    {
        LevelController.highestCheckpointReached = 1;
        LevelController.checkpointTime = 0;
        LevelController.is3d = is3d;
        MainController.bonusLevel = false;
        MainController.initAds = false;
        MusicController.instance = null;
    }
}
