namespace Rollbound.Platform;

/// <summary>Named buttons drawn over the game, for input scripts that press them by name.</summary>
public interface IOverlayButtons
{
    /// <summary>The window pixel at the centre of the button, or null when it is not on screen.</summary>
    System.Numerics.Vector2? ButtonCentre(string name);
}
