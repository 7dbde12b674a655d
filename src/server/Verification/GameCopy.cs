using System.Reflection;
using System.Runtime.Loader;
using Rollbound.Game.Setup;

namespace Rollbound.Server.Verification;

/// <summary>
/// A private copy of the game, engine and physics library, loaded once per worker. The game keeps
/// run-wide values in statics (the checkpoint reached, the look), so two runs played at once in
/// one copy would trample each other; each copy has statics of its own. Only strings cross over.
/// </summary>
public sealed class GameCopy
{
    // The assemblies that hold game state; everything else (the framework, SQLite) is shared.
    private static readonly string[] ownAssemblies = ["Rollbound.Game", "Rollbound.Platform", "Aether.Physics2D"];
    private readonly Func<string, string, string> play;

    public GameCopy(string name)
    {
        var folder = Path.GetDirectoryName(typeof(RunCheck).Assembly.Location)!;
        var context = new CopyContext(name, folder);
        var game = context.LoadFromAssemblyName(new AssemblyName("Rollbound.Game"));
        var type = game.GetType(typeof(RunCheck).FullName!, throwOnError: true)!;
        play = type.GetMethod(nameof(RunCheck.Play), BindingFlags.Public | BindingFlags.Static)!.CreateDelegate<Func<string, string, string>>();
    }

    /// <summary>The game's <see cref="RunCheck.Play"/> in this copy.</summary>
    public string Play(string contentRoot, string replay) => play(contentRoot, replay);

    private sealed class CopyContext(string name, string folder) : AssemblyLoadContext(name)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (!ownAssemblies.Contains(assemblyName.Name)) return null;
            return LoadFromAssemblyPath(Path.Combine(folder, assemblyName.Name + ".dll"));
        }
    }
}
