namespace Rollbound.Platform;

/// <summary>
/// For scenes without a level controller (the gallery, tools): in the flat look it deactivates
/// the top-level object <see cref="TwinRoot"/> that holds the 3D twins, as the level controller
/// does in a level, so one scene file shows either look.
/// </summary>
public sealed class LookSwitch : Behaviour
{
    protected internal override void Awake()
    {
        var look3d = Engine.Services.Get<LaunchOptions>()?.Look3d ?? false;
        if (look3d) return;
        Find("/" + TwinRoot.Name)?.SetActive(false);
    }
}
