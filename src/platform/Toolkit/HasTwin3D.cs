namespace Rollbound.Platform;

/// <summary>
/// Marks an object (and everything under it) as shown in the 3D look by its 3D twin, so its flat
/// sprites are left out there. The loader puts it on every object with a "twin3d" entry; a scene
/// adds it by hand where the 3D counterpart is authored separately (a checkpoint's 3D flag) or
/// where a flat part has no place in 3D (the ball's painted shine). Everything else of the 2D
/// world is shown in the 3D look as a flat card at its depth: hills, clouds, signs, particles.
/// </summary>
public sealed class HasTwin3D : Component
{
}
