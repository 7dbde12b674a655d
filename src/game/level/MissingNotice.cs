using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>
/// Says once that a scene object a component needs is missing. The component then skips its
/// step, as it would in a finished level where a designer removed a piece; the log tells which.
/// </summary>
public struct MissingNotice
{
    private bool said;

    public void Report(Behaviour owner, string what)
    {
        if (said) return;
        said = true;
        owner.Engine.Log.Info($"{owner.GameObject}: {owner.GetType().Name} finds no {what} and does nothing.");
    }
}
