/*
 * Command line entry that builds each chosen scene through Catalogue.Emit and compares the text
 * with the file on disk. A normal run writes only the scenes that differ, and --check just reports
 * them. The exit code is 0 on success, 1 when a check finds a difference and 2 for a bad argument.
 */
namespace Rollbound.LevelBuilder;

/// <summary>
/// Writes the levels' scene files from their code: `dotnet run --project tools/LevelBuilder`
/// (all levels, or the scenes named), `--check` to compare without writing.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var check = args.Contains("--check");
        var names = args.Where(a => a != "--check").ToList();
        // Arguments are all checked before the first scene is built, so a mistyped name leaves no
        // files changed.
        foreach (var n in names)
        {
            if (n.StartsWith('-')) { Console.Error.WriteLine($"level builder: unknown option {n} (use --check or scene names)"); return 2; }
            if (!Catalogue.SceneNames.Contains(n)) { Console.Error.WriteLine($"level builder: no level design named {n}; known: {string.Join(", ", Catalogue.SceneNames)}"); return 2; }
        }
        if (names.Count == 0) names.AddRange(Catalogue.SceneNames);
        var root = Catalogue.ContentRoot();
        var differ = 0;
        foreach (var scene in names)
        {
            var text = Catalogue.Emit(scene);
            var path = Catalogue.ScenePath(root, scene);
            var same = File.Exists(path) && File.ReadAllText(path) == text;
            if (check)
            {
                if (!same) { Console.WriteLine($"{scene}: differs from what the builder emits"); differ++; }
                continue;
            }
            if (same) { Console.WriteLine($"{scene}: unchanged"); continue; }
            // Written beside the target and then moved over it, so a failed write doesn't leave a
            // half-written scene file.
            var temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            Console.WriteLine($"{scene}: written ({text.Length} bytes)");
        }
        return differ == 0 ? 0 : 1;
    }
}
