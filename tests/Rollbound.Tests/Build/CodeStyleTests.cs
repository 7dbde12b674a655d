/*
 * Writes a table of small C# sources into a throwaway project, runs one `dotnet build` over it and
 * searches the captured output for IDE1006 lines. RepositoryRoot decides where the project sits,
 * Build starts the process and returns its output as lines, and the test matches those lines
 * against the table. All probes compile together in one namespace, so their type names must not
 * clash.
 */
using System.Diagnostics;

namespace Rollbound.Tests.Build;

/// <summary>
/// The naming rules in .editorconfig must fail a real build, not only colour an editor: a tiny
/// project is built under the repository (so it takes the repository's props and editorconfig)
/// and each probe file must give exactly the violations it was written to show.
/// </summary>
public class CodeStyleTests
{
    /// <summary>
    /// Expected lists the identifiers that must each turn up in a naming error for that file; an
    /// empty list demands no IDE1006 line for it at all.
    /// </summary>
    private static readonly (string File, string Code, string[] Expected)[] Probes =
    [
        ("LowerType.cs", "internal sealed class lowerThing { }\n", ["lowerThing"]),
        ("PascalPrivateField.cs",
            "internal sealed class FieldProbe\n{\n    private int Count;\n    public int Get() => Count++;\n}\n", ["Count"]),
        ("CamelConstant.cs",
            "internal static class ConstProbe\n{\n    public const int maxCount = 3;\n}\n", ["maxCount"]),
        // What the tree already does must stay clean: PascalCase constants, camelCase private
        // fields, and private static readonly values in either style.
        ("Clean.cs",
            "internal sealed class CleanProbe\n{\n    private const int Limit = 3;\n" +
            "    private static readonly int[] Table = [1];\n    private static readonly object cache = new();\n" +
            "    private int count;\n    public int Get() => count++ + Limit + Table[0] + cache.GetHashCode();\n}\n", []),
    ];

    [Fact]
    public void Naming_rules_fail_the_build()
    {
        var root = RepositoryRoot();
        // A project's default globs skip its own obj folder, so the test project never compiles
        // these sources. The random suffix keeps overlapping runs apart.
        var probe = Path.Combine(root, "tests", "Rollbound.Tests", "obj", "style-probe-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(probe);
        try
        {
            File.WriteAllText(Path.Combine(probe, "StyleProbe.csproj"),
                "<Project Sdk=\"Microsoft.NET.Sdk\"><PropertyGroup><OutputType>Library</OutputType></PropertyGroup></Project>\n");
            foreach (var (file, code, _) in Probes)
                File.WriteAllText(Path.Combine(probe, file), "namespace StyleProbe;\n\n" + code);

            var output = Build(probe);
            foreach (var (file, _, expected) in Probes)
            {
                // Build diagnostics print the location as "LowerType.cs(3,23)", so the file name
                // plus "(" picks out lines about that file. Distinct drops lines the build prints
                // twice.
                var lines = output.Where(l => l.Contains(file + "(") && l.Contains("IDE1006")).Distinct().ToArray();
                foreach (var name in expected)
                    Assert.True(lines.Any(l => l.Contains(name)), $"{file}: no naming error for {name}; build said:\n{string.Join('\n', output)}");
                if (expected.Length == 0)
                    Assert.True(lines.Length == 0, $"{file} should build clean:\n{string.Join('\n', lines)}");
            }
        }
        finally
        {
            Directory.Delete(probe, recursive: true);
        }
    }

    private static string[] Build(string dir)
    {
        // Node reuse and the shared compiler are off so that no helper process outlives the build
        // and keeps the probe directory or the redirected pipes open.
        var start = new ProcessStartInfo("dotnet", ["build", dir, "-nologo", "-v", "q", "-nodeReuse:false", "-p:UseSharedCompilation=false"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir,
        };
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end;
        // reading them one after the other could hang once the unread pipe filled up.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (stdout + "\n" + stderr.Result).Split('\n');
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rollbound.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Rollbound.sln not found above " + AppContext.BaseDirectory);
    }
}
