/*
 * Splits the command line into the server's own options and the arguments meant for the web host,
 * and checks listening addresses for plain http. Parse makes one pass and reports a mistake
 * through Problem instead of throwing, so a caller has to look at Problem before using the other
 * values. The address check is separate and takes the final URL list as text; InsecureHttp is only
 * recorded here, not applied.
 */
using System.Globalization;
using System.Net;

namespace Rollbound.Server;

/// <summary>The server's own options, taken off the command line; the rest goes to ASP.NET Core (--urls and its settings).</summary>
public sealed record CommandLine(string? DataDir, string? Postgres, string? ContentRoot, int? Workers, bool InsecureHttp, bool Help, string[] HostArgs, string? Problem)
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public const string Usage = """
        usage: dotnet run --project src/server -- [options]
          --data-dir DIR      keep the SQLite database in DIR (default: the usual data folder, rollbound-server)
          --postgres CS       keep everything in PostgreSQL (an Npgsql connection string; or set ConnectionStrings__Postgres)
          --content DIR       the game's content folder to play runs against (default: found as the game finds it)
          --workers N         runs played at once (default: one per core)
          --urls URLS         where to listen (default http://127.0.0.1:5080)
          --insecure-http     allow plain http on an address other than loopback (behind a TLS proxy only)
          --help              this text

        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? dataDir = null, postgres = null, content = null, problem = null;
        int? workers = null;
        bool insecure = false, help = false;
        var rest = new List<string>();
        // Stops at the first problem, so that is the one reported; later arguments are not read.
        for (var i = 0; i < args.Count && problem == null; i++)
        {
            string? Value()
            {
                // Moves the loop's own index onto the value, so the next turn starts after it and
                // the value is not taken for an option.
                if (i + 1 < args.Count) return args[++i];
                problem = $"{args[i]} needs a value";
                return null;
            }
            switch (args[i])
            {
                case "--data-dir": dataDir = Value(); break;
                case "--postgres": postgres = Value(); break;
                case "--content": content = Value(); break;
                case "--workers":
                    var w = Value();
                    // A null means the value was missing and Value has already set the problem,
                    // which must not be overwritten. Digits only: "0", "1025" and "+4" are all
                    // refused.
                    if (w != null && (!int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 1024))
                        problem = $"--workers: expected a whole number from 1 to 1024, not \"{w}\"";
                    else if (w != null) workers = int.Parse(w, CultureInfo.InvariantCulture);
                    break;
                case "--insecure-http": insecure = true; break;
                case "--help" or "-h": help = true; break;
                // Unknown arguments are no error here. "--urls X" passes through as two entries,
                // in their original order.
                default: rest.Add(args[i]); break;
            }
        }
        return new CommandLine(dataDir, postgres, content, workers, insecure, help, rest.ToArray(), problem);
    }

    /// <summary>
    /// The first address in <paramref name="urls"/> that would serve plain http beyond this machine,
    /// or null when every one is https or loopback. Wildcards (*, +, 0.0.0.0, [::]) count as public.
    /// </summary>
    public static string? PlainHttpBeyondLoopback(string urls)
    {
        foreach (var raw in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Other schemes are passed over, https among them.
            if (!raw.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) continue;
            var host = raw["http://".Length..];
            // An IPv6 host has colons of its own, so it is cut after the bracket: "[::1]:5080"
            // gives "[::1]", then "::1" once trimmed. Others end at the port or path:
            // "localhost:5080" gives "localhost".
            var end = host.StartsWith('[') ? host.IndexOf(']') + 1 : host.IndexOfAny([':', '/']);
            // With no port or path the search gives -1, and the whole text is the host.
            if (end > 0) host = host[..end];
            host = host.Trim('[', ']');
            if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) continue;
            if (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip)) continue;
            return raw;
        }
        return null;
    }
}
