/*
 * Turns a command line into a running leaderboard server. RunAsync parses the arguments, has Build
 * assemble the application and runs it until it stops. Build settles the addresses and options
 * first, then registers the services that read them, then orders the request pipeline: error
 * handler, rate limiter, endpoints. At start the host migrates the schema before the verifier's
 * workers begin to claim runs. One ServerOptions instance is shared by the services.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.RateLimiting;
using Rollbound.Game.Setup;
using Rollbound.Platform;
using Rollbound.Server.Api;
using Rollbound.Server.Data;
using Rollbound.Server.Verification;

namespace Rollbound.Server;

/// <summary>Puts the leaderboard server together: storage, the verifier pool, limits and the API.</summary>
public static class ServerApp
{
    /// <summary>
    /// ConfigureLimits registers its limits under these names; an endpoint gets such a limit only
    /// by asking for it by name.
    /// </summary>
    public const string RunsPolicy = "runs";
    public const string PlayersPolicy = "players";

    /// <summary>
    /// Returns 2 when the command line or the configuration is refused, and 0 after the help text
    /// or a normal stop.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var line = CommandLine.Parse(args);
        if (line.Problem != null)
        {
            Console.Error.WriteLine($"rollbound-server: {line.Problem}");
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }
        if (line.Help)
        {
            Console.Write(CommandLine.Usage);
            return 0;
        }
        WebApplication app;
        // Only StartRefused becomes a plain line on the error stream; other exceptions from Build
        // pass through with their stack trace.
        try
        {
            app = Build(line, null);
        }
        catch (StartRefused e)
        {
            Console.Error.WriteLine($"rollbound-server: {e.Message}");
            return 2;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// The application, not yet started. <paramref name="configure"/> lets tests change the options
    /// and the host (the test server) before the services are built.
    /// </summary>
    public static WebApplication Build(CommandLine line, Action<WebApplicationBuilder, ServerOptions>? configure)
    {
        var builder = WebApplication.CreateBuilder(line.HostArgs);
        var urls = builder.Configuration["urls"];
        // The default is also assigned to urls, so the check below sees the address the server
        // will really listen on.
        if (string.IsNullOrEmpty(urls)) builder.WebHost.UseUrls(urls = CommandLine.DefaultUrls);
        var plain = CommandLine.PlainHttpBeyondLoopback(urls);
        if (plain != null && !line.InsecureHttp)
            throw new StartRefused($"{plain} would serve players' tokens without TLS beyond this machine; listen on https (Kestrel certificate settings), on loopback behind a TLS proxy, or pass --insecure-http to allow it");

        var options = new ServerOptions
        {
            DataDir = line.DataDir ?? DefaultDataDir(),
            Postgres = line.Postgres ?? builder.Configuration.GetConnectionString("Postgres") ?? "",
            ContentRoot = line.ContentRoot ?? ContentPaths.Locate(),
            Workers = line.Workers ?? builder.Configuration.GetValue("Verification:Workers", 0),
        };
        builder.Configuration.GetSection("Verification").Bind(options);
        builder.Configuration.GetSection("RateLimits").Bind(options.Limits);
        // Runs after the command line and configuration are applied, so its values win, and before
        // the registrations below read the options.
        configure?.Invoke(builder, options);

        builder.WebHost.ConfigureKestrel(k =>
        {
            // The body limit sits 64 KB above the replay cap: by default 1,048,576 + 65,536 =
            // 1,114,112 bytes. A replay slightly too large thus gets past Kestrel and can be
            // answered by the application.
            k.Limits.MaxRequestBodySize = options.MaxReplayBytes + 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        // An empty connection string selects SQLite in DataDir. The choice is made when the
        // database is first asked for.
        builder.Services.AddSingleton(_ => options.Postgres.Length > 0 ? Database.ForPostgres(options.Postgres) : Database.ForSqlite(options.DataDir));
        builder.Services.AddSingleton<LeaderboardStore>();
        // This catalogue serves ReplayScreen; each verifier worker opens one of its own.
        builder.Services.AddSingleton(_ => GameSetup.OpenContent(options.ContentRoot));
        builder.Services.AddSingleton<ReplayScreen>();
        // Hosted services start in the order they are registered, so this must stay above the
        // verifier, whose workers query the tables at once.
        builder.Services.AddHostedService<SchemaMigrator>();
        builder.Services.AddSingleton<RunVerifier>();
        // Hosts the singleton registered above, not a second instance, so Poke wakes the workers
        // that are actually running.
        builder.Services.AddHostedService(s => s.GetRequiredService<RunVerifier>());
        builder.Services.AddRateLimiter(r => ConfigureLimits(r, options.Limits));

        var app = builder.Build();
        // Every failure answers with one line; the details stay in the server's log.
        app.UseExceptionHandler(e => e.Run(async http =>
        {
            var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
            app.Logger.LogError("{Method} {Path} failed: {Error}", http.Request.Method, http.Request.Path, error?.ToString());
            http.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await http.Response.WriteAsJsonAsync(new { error = "internal error" });
        }));
        // Stands ahead of the endpoints: a request over its limit gets its 429 without the
        // endpoint running.
        app.UseRateLimiter();
        Endpoints.Map(app);
        app.Logger.LogInformation("Leaderboards in {Where}; playing runs against {Content} with {Workers} worker(s)",
            app.Services.GetRequiredService<Database>().Description, options.ContentRoot, options.EffectiveWorkers);
        return app;
    }

    /// <summary>
    /// The global limit counts each request by address. An endpoint with a named policy must pass
    /// that limit as well.
    /// </summary>
    private static void ConfigureLimits(RateLimiterOptions r, RateLimits limits)
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.OnRejected = async (context, ct) =>
        {
            // A window lasts one minute, so 60 seconds is the longest wait until the next one.
            context.HttpContext.Response.Headers.RetryAfter = "60";
            await context.HttpContext.Response.WriteAsJsonAsync(new { error = "too many requests; try again later" }, ct);
        };
        r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            RateLimitPartition.GetFixedWindowLimiter(Address(http), _ => Window(limits.PerAddressPerMinute)));
        r.AddPolicy(PlayersPolicy, http => RateLimitPartition.GetFixedWindowLimiter(Address(http), _ => Window(limits.PlayersPerAddressPerMinute)));
        // Keyed by the token's hash: the limit follows the player whatever address they come from.
        r.AddPolicy(RunsPolicy, http =>
        {
            // Requests without a token are counted by address; the prefix keeps their keys apart
            // from token hashes.
            var token = Tokens.FromHeader(http.Request.Headers.Authorization);
            return RateLimitPartition.GetFixedWindowLimiter(token == null ? "anonymous:" + Address(http) : Tokens.Hash(token), _ => Window(limits.RunsPerPlayerPerMinute));
        });
    }

    /// <summary>
    /// With no queue, a request over the limit is refused at once: with 30 permits, the 31st in a
    /// window fails.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits) => new() { PermitLimit = permits, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 };

    /// <summary>
    /// Connections without an IP address all share the key "unknown", and so one allowance.
    /// </summary>
    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// A sibling of the game's data folder: if that is /data/game, the server uses
    /// /data/rollbound-server.
    /// </summary>
    private static string DefaultDataDir() =>
        Path.Combine(Path.GetDirectoryName(DataFolder.Resolve())!, "rollbound-server");

    private sealed class SchemaMigrator(Database db) : IHostedService
    {
        /// <summary>
        /// The host awaits this task before starting the next service, so a failed migration stops
        /// the server from starting.
        /// </summary>
        public Task StartAsync(CancellationToken ct) => Schema.MigrateAsync(db, ct);
        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }
}

/// <summary>The server will not start as configured; the message says why and what to do.</summary>
public sealed class StartRefused(string message) : Exception(message);
