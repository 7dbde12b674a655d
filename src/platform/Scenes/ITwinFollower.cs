namespace Rollbound.Platform;

/// <summary>
/// The game's component that carries a 3D twin along with its moving 2D object (the one the
/// loader is told of in <see cref="TwinFollowerOptions"/>). The renderer asks it for the twin
/// to draw the twin where the body is drawn between physics steps.
/// </summary>
public interface ITwinFollower
{
    GameObject? Twin { get; }
}
