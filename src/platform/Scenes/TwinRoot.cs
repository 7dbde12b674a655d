namespace Rollbound.Platform;

/// <summary>
/// The top-level object that holds a scene's 3D twins. The loader puts generated twins under it,
/// the flat look switches it off and never draws what is under it, and the 3D renderer draws
/// only what is under it.
/// </summary>
public static class TwinRoot
{
    public const string Name = "3d";
}
