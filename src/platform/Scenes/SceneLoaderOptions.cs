using System.Reflection;

namespace Rollbound.Platform;

/// <summary>
/// The component that makes a 3D twin follow its moving 2D object, and the name of its field
/// that receives the twin object. The platform does not know the game's follower, so the game
/// names it here.
/// </summary>
public sealed record TwinFollowerOptions(Type Component, string TwinField);

/// <summary>What the scene loader needs besides the files.</summary>
public sealed class SceneLoaderOptions
{
    /// <summary>Assemblies whose components scenes may name, besides the platform's own.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    /// <summary>Where clip names in scenes are looked up; a name it lacks stops the load.</summary>
    public IClipLibrary Clips { get; init; } = new EmptyClipLibrary();

    /// <summary>Added to 2D objects that move and have a 3D twin; none configured adds nothing.</summary>
    public TwinFollowerOptions? TwinFollower { get; init; }

    /// <summary>
    /// The game's own checks of a loaded scene, run by <see cref="ContentCatalog.CheckAll"/>: each
    /// gives one message per fault ("file: place: what is wrong"), none when the scene is sound.
    /// </summary>
    public IReadOnlyList<Func<SceneDefinition, IEnumerable<string>>> Checks { get; init; } = [];
}
