/*
 * Gives tests a real leaderboard server on a throwaway store, either inside the test process
 * (ServerHost) or as a separate process (ServerProcess). A StoreFixture is created first and
 * passed to one or more servers, which take its settings through Apply or CommandLine. ServerHost
 * also wraps the HTTP calls tests need: create a player, submit a replay with that player's token,
 * wait for the decision, read a board. Servers must be disposed before their store, because
 * disposing the store removes the data beneath them.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Rollbound.Server.Data;
using Rollbound.Server.Verification;

namespace Rollbound.Server.Tests;

/// <summary>Where a test's servers keep their data: a SQLite folder, or a PostgreSQL database made for the test and dropped after.</summary>
public abstract class StoreFixture : IAsyncDisposable
{
    /// <summary>
    /// Called while an in-process server is being configured, before the test's own tweak, which
    /// can therefore override what is set here.
    /// </summary>
    public abstract void Apply(ServerOptions options);

    /// <summary>The same store as options on the server's command line.</summary>
    public abstract string[] CommandLine { get; }
    public abstract ValueTask DisposeAsync();
}

public sealed class SqliteStore : StoreFixture
{
    private readonly string dir = Directory.CreateTempSubdirectory("rollbound-server-").FullName;

    public override void Apply(ServerOptions options)
    {
        options.DataDir = dir;
        options.Postgres = "";
    }

    public override string[] CommandLine => ["--data-dir", dir];

    public override ValueTask DisposeAsync()
    {
        // Idle pooled connections still hold the database files open, so they are closed before
        // the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file still in use leaves the folder behind instead of failing a test that has
        // otherwise passed.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// Creates one database per instance on a shared cluster, so tests do not see each other's rows.
/// Construct it only when Server is set, since the constructor connects straight away.
/// </summary>
public sealed class PostgresStore : StoreFixture
{
    /// <summary>The cluster .ci/run starts: a connection string to its maintenance database.</summary>
    public static readonly string? Server = Environment.GetEnvironmentVariable("ROLLBOUND_TEST_POSTGRES");

    public const string SkipReason = "PostgreSQL is absent: ROLLBOUND_TEST_POSTGRES is not set (.ci/run starts a throwaway cluster and sets it)";

    /// <summary>
    /// Twelve hex digits of a new GUID after the prefix give a 20-character name of lowercase
    /// letters, digits and underscores, which PostgreSQL accepts without quotes.
    /// </summary>
    private readonly string database = "rb_test_" + Guid.NewGuid().ToString("N")[..12];

    public PostgresStore()
    {
        using var c = new NpgsqlConnection(Server);
        c.Open();
        // A database name cannot be sent as a query parameter, so it is written into the
        // statement; it comes only from the generated field above.
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Keeps the cluster's host and credentials and swaps only the database name.
    /// </summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder(Server) { Database = database }.ConnectionString;

    public override void Apply(ServerOptions options) => options.Postgres = ConnectionString;

    public override string[] CommandLine => ["--postgres", ConnectionString];

    public override async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(Server);
        await c.OpenAsync();
        // Runs from the maintenance database because PostgreSQL will not drop the one a session is
        // connected to. FORCE ends sessions that remain, such as those of a server process that
        // was just killed.
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A leaderboard server started in this process on the framework's test server, with its log kept for the test to read.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    /// <summary>
    /// Reached only through StartAsync, after the app has started, so Client can be used at once.
    /// </summary>
    private ServerHost(WebApplication app, ConcurrentQueue<string> log)
    {
        this.app = app;
        Log = log;
        Client = app.GetTestClient();
    }

    public HttpClient Client { get; }

    /// <summary>A handler that reaches this server, for a game client under test.</summary>
    public HttpMessageHandler CreateHandler() => app.GetTestServer().CreateHandler();
    /// <summary>
    /// A concurrent queue, because the server's threads add lines while a test enumerates them.
    /// </summary>
    public ConcurrentQueue<string> Log { get; }
    /// <summary>
    /// Resolved from the running server's own container, letting a test look behind the HTTP
    /// interface.
    /// </summary>
    public LeaderboardStore Store => app.Services.GetRequiredService<LeaderboardStore>();
    public RunVerifier Verifier => app.Services.GetRequiredService<RunVerifier>();

    public static async Task<ServerHost> StartAsync(StoreFixture store, Action<ServerOptions>? tweak = null)
    {
        var log = new ConcurrentQueue<string>();
        var app = ServerApp.Build(CommandLine.Parse([]), (builder, options) =>
        {
            builder.WebHost.UseTestServer();
            builder.Logging.ClearProviders();
            // Everything down to Trace is kept, so a test that looks for a leaked token searches
            // the most detailed log.
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddProvider(new QueueLogger(log));
            store.Apply(options);
            // Two workers and a 50 ms poll keep the wait for a decision short.
            options.Workers = 2;
            options.PollInterval = TimeSpan.FromMilliseconds(50);
            tweak?.Invoke(options);
        });
        await app.StartAsync();
        return new ServerHost(app, log);
    }

    public async Task<(string Id, string Token)> NewPlayerAsync(string name)
    {
        var response = await Client.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("id").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Returns the response unchecked, so tests can also examine refusals. A claimed score of 37000
    /// posts to "/v1/runs?claimed=37000"; null sends no query at all.
    /// </summary>
    public async Task<HttpResponseMessage> SubmitAsync(string token, string replay, long? claimed = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs" + (claimed is { } c ? $"?claimed={c}" : ""))
        {
            Content = new StringContent(replay, Encoding.UTF8, "application/x-ndjson"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Client.SendAsync(request);
    }

    /// <summary>Submits and returns the run's id; the submission must be taken (202).</summary>
    public async Task<string> SubmitOkAsync(string token, string replay, long? claimed = null)
    {
        var response = await SubmitAsync(token, replay, claimed);
        var body = await response.Content.ReadAsStringAsync();
        // The body is read before this check so that a refusal shows its status and reason in the
        // failure message.
        Assert.True(response.StatusCode == System.Net.HttpStatusCode.Accepted, $"{(int)response.StatusCode} {body}");
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("id").GetString()!;
    }

    /// <summary>The run's view once it is decided (waits while it is pending).</summary>
    public async Task<JsonElement> DecidedAsync(string id, double timeoutSeconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            var json = await Client.GetStringAsync($"/v1/runs/{id}");
            // The document is deliberately not disposed: the returned element reads from its
            // memory and would become unusable.
            var view = JsonDocument.Parse(json).RootElement;
            if (view.GetProperty("status").GetString() != "pending") return view;
            // Checked only after a fetch, so even a timeout of zero looks at the run once.
            if (DateTime.UtcNow > until) throw new TimeoutException($"run {id} still pending after {timeoutSeconds} s");
            await Task.Delay(50);
        }
    }

    public async Task<JsonElement> BoardAsync(string query) => JsonDocument.Parse(await Client.GetStringAsync("/v1/boards/" + query)).RootElement;

    /// <summary>
    /// Stops the app before disposing its container. The store is left alone, as it belongs to the
    /// test and may serve another server.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>
    /// One object acts as provider and as logger for every category, so all lines land in one queue
    /// in order of arrival, without their category names.
    /// </summary>
    private sealed class QueueLogger(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's full text is appended, so searches of the log cover messages and stack
        /// traces too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + (exception != null ? " " + exception : ""));

        public void Dispose() { }
    }
}

/// <summary>A leaderboard server in a process of its own, as it runs behind a load balancer; killed when disposed.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly System.Diagnostics.Process process;
    /// <summary>
    /// Completed from the output-reading callback with the server's address; asynchronous
    /// continuations keep the test's code off that thread.
    /// </summary>
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ServerProcess(StoreFixture store, int workers)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Rollbound.Server.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so several servers can run side by side. The
        // real address is then known only from the server's output.
        foreach (var a in (string[])[dll, "--urls", "http://127.0.0.1:0", "--workers", workers.ToString(System.Globalization.CultureInfo.InvariantCulture), .. store.CommandLine])
            start.ArgumentList.Add(a);
        process = System.Diagnostics.Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            const string marker = "Now listening on: ";
            // Data is null when the stream ends, and IndexOf gives -1 on other lines; neither
            // matches the pattern. The marker is 18 characters long, so if found at 6 the address
            // starts at 24. Only the first address is kept.
            if (e.Data?.IndexOf(marker, StringComparison.Ordinal) is >= 0 and var at) listening.TrySetResult(e.Data[(at + marker.Length)..].Trim());
        };
        // Error output is read and dropped, since a full pipe would block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The address it listens on, once it does.</summary>
    public async Task<HttpClient> ClientAsync() =>
        new() { BaseAddress = new Uri(await listening.Task.WaitAsync(TimeSpan.FromSeconds(60))) };

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // Waits until the process is really gone, so its files and connections are released before
        // the store is removed.
        process.WaitForExit();
        process.Dispose();
    }
}
