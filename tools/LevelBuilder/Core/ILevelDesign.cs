namespace Rollbound.LevelBuilder;

/// <summary>
/// One level written in code. The class is named as its scene ("Level5VQM"); the builder finds
/// every such class, so adding a level is adding one file under Levels/.
/// </summary>
public interface ILevelDesign
{
    LevelScene Build();
}
