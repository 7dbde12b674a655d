using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>
/// The end of a stream: a trigger area that removes the copies reaching it, recognised by tag,
/// with their 3D twins. Anything else, the ball included, passes.
/// </summary>
internal static class StreamEnd
{
    public static void Remove(Behaviour destroyer, Collider2D other, string tag, string? secondTag = null)
    {
        if (!other.CompareTag(tag) && (secondTag == null || !other.CompareTag(secondTag))) return;
        var obj = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        var level = LevelContext.Of(destroyer);
        if (LevelContext.Is3d) level.Despawn(obj);
        else destroyer.Engine.Destroy(obj);
    }
}
