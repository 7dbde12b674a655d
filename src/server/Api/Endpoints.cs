/*
 * Turns HTTP requests into calls on the leaderboard store and shapes the JSON answers. Creating a
 * player hands out a token; submitting a run needs that token, reads the body under a size cap,
 * screens it, and stores it before waking the verifier. The run is answered with 202 and an id
 * before it has been played, so the client learns the verdict by asking for that id. Board reads
 * go straight to the store and need no token. Handlers share no mutable state here, only the fixed
 * set of board keys.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;
using Rollbound.Platform;
using Rollbound.Server.Data;
using Rollbound.Server.Verification;

namespace Rollbound.Server.Api;

/// <summary>The /v1 API: players, runs, boards; and /healthz.</summary>
public static partial class Endpoints
{
    public const int MaxTop = 100;
    public const int DefaultTop = 10;
    /// <summary>
    /// Entries on each side of the player: rank 8 gives ranks 3 to 13, while rank 2 has only one
    /// entry above it and gives ranks 1 to 7.
    /// </summary>
    public const int AroundSpan = 5;
    private const int MaxPlayerBody = 4 * 1024;

    public const int NameMin = 3, NameMax = 20;

    // Letters and digits at both ends; spaces, '_' and '-' inside. Plain ASCII, so two names that
    // look alike are alike.
    [GeneratedRegex("^[A-Za-z0-9](?:[A-Za-z0-9 _-]*[A-Za-z0-9])?$")]
    private static partial Regex NameForm();

    /// <summary>
    /// Checked before any board query, so an unknown key gets a 404 instead of an empty list. Keys
    /// match by exact case.
    /// </summary>
    private static readonly HashSet<string> boards = new(GameServicesSettings.LeaderboardKeys, StringComparer.Ordinal);

    public static void Map(WebApplication app)
    {
        app.MapGet("/healthz", async (LeaderboardStore store, CancellationToken ct) =>
        {
            // The count is thrown away; the query is here to make the answer depend on a working
            // database. If it throws, "ok" is not sent.
            await store.WaitingCountAsync(ct);
            return Results.Json(new { status = "ok" });
        });

        var v1 = app.MapGroup("/v1");
        v1.MapPost("/players", CreatePlayer).RequireRateLimiting(ServerApp.PlayersPolicy);
        v1.MapPost("/runs", SubmitRun).RequireRateLimiting(ServerApp.RunsPolicy);
        v1.MapGet("/runs/{id}", GetRun);
        v1.MapGet("/boards/{key}", GetBoard);
    }

    /// <summary>Null for a good name, else what is wrong with it.</summary>
    public static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a name is needed";
        if (name.Length is < NameMin or > NameMax) return $"a name has {NameMin} to {NameMax} characters";
        if (!NameForm().IsMatch(name)) return "a name has letters and digits, with spaces, '_' or '-' between them";
        return null;
    }

    private static async Task<IResult> CreatePlayer(HttpContext http, LeaderboardStore store, CancellationToken ct)
    {
        var body = await ReadCapped(http, MaxPlayerBody, ct);
        if (body == null) return Error(413, "the request is too large");
        string? name;
        try
        {
            using var doc = JsonDocument.Parse(body);
            // TryGetProperty throws on anything but an object, hence the kind check first. A
            // missing or non-string name becomes null, which CheckName turns into a 400.
            name = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString() : null;
        }
        catch (JsonException) { return Error(400, "expected {\"name\": \"…\"}"); }
        var problem = CheckName(name);
        if (problem != null) return Error(400, problem);
        // The plain token leaves only in this response and the store gets its hash, so it cannot
        // be looked up again later.
        var token = Tokens.New();
        var player = await store.CreatePlayerAsync(name!, Tokens.Hash(token), ct);
        if (player == null) return Error(409, "that name is taken");
        return Results.Json(new { id = player.Id, token }, statusCode: 201);
    }

    private static async Task<IResult> SubmitRun(HttpContext http, LeaderboardStore store, ReplayScreen screen, RunVerifier verifier,
        ServerOptions options, CancellationToken ct)
    {
        // Done before the body is read, so a caller without a valid token costs no replay upload
        // or screening.
        var player = await Authenticate(http, store, ct);
        if (player == null) return Error(401, "a valid player token is needed (Authorization: Bearer …)");
        long? claimed = null;
        if (http.Request.Query.TryGetValue("claimed", out var c))
        {
            // NumberStyles.None takes digits alone: "-5", "1,000" and an empty value all get a
            // 400. Leaving the parameter out is fine and stores null.
            if (!long.TryParse(c.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var ms)) return Error(400, "claimed: expected milliseconds");
            claimed = ms;
        }
        var body = await ReadCapped(http, options.MaxReplayBytes, ct);
        if (body == null) return Error(413, $"the replay is over {options.MaxReplayBytes / 1024} KB");

        string text;
        string? reason;
        var scene = "";
        try
        {
            // The strict decoder throws on bad bytes; the default one would quietly put
            // replacement characters into the replay text.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body);
            var screened = screen.Check(text);
            scene = screened.Scene;
            reason = screened.Reason;
        }
        catch (DecoderFallbackException)
        {
            // Not answered with an error: the run goes on to be stored as rejected, and the client
            // reads the reason through its id.
            text = "";
            reason = "malformed replay: not UTF-8 text";
        }
        // Only runs that passed screening are held to the limit, since a rejected one is never
        // queued for a worker.
        if (reason == null && await store.WaitingCountAsync(ct) >= options.MaxPendingRuns)
        {
            http.Response.Headers.RetryAfter = "30";
            return Error(503, "too many runs are waiting to be verified; try again later");
        }
        // Taken over the raw bytes, not the decoded text, so it exists even for a body that would
        // not decode. The store uses it to spot a replay handed in twice.
        var hash = Convert.ToHexStringLower(SHA256.HashData(body));
        var (outcome, id) = await store.SubmitAsync(player.Id, hash, text, scene, claimed, reason, ct);
        if (outcome == SubmitOutcome.SubmittedByAnother) return Error(409, "this run was already submitted by another player");
        // Only a newly stored, unrejected run gives the verifier work. The same player sending a
        // replay again gets the earlier run's id, also with 202.
        if (outcome == SubmitOutcome.Accepted && reason == null) verifier.Poke();
        return Results.Json(new { id }, statusCode: 202);
    }

    private static async Task<IResult> GetRun(string id, LeaderboardStore store, CancellationToken ct)
    {
        // Ids are made as 32 hex digits, so an overlong one cannot exist and skips the query.
        var run = id.Length <= 64 ? await store.RunAsync(id, ct) : null;
        if (run == null) return Error(404, "no such run");
        // Being played counts as pending to the client: it is not decided yet.
        var status = run.Status == RunStatus.Verifying ? RunStatus.Pending : run.Status;
        return Results.Json(new RunView(status, run.Reason, run.Board, run.Score, run.ClaimedMs));
    }

    private static async Task<IResult> GetBoard(string key, HttpContext http, LeaderboardStore store, CancellationToken ct)
    {
        if (!boards.Contains(key)) return Error(404, "no such board");
        var q = http.Request.Query;
        List<BoardEntry> entries;
        // "around" wins when both parameters are given. A player with no entry on the board gets
        // an empty list, not a 404.
        if (q.TryGetValue("around", out var around))
        {
            var who = around.ToString();
            if (who.Length is 0 or > 64) return Error(400, "around: expected a player id");
            entries = await store.AroundAsync(key, who, AroundSpan, ct);
        }
        else
        {
            var top = DefaultTop;
            // Without "top" the default stands, because the parse that overwrites it never runs.
            // Values such as 0 or 101 are refused, not clamped.
            if (q.TryGetValue("top", out var t) && (!int.TryParse(t.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out top) || top is < 1 or > MaxTop))
                return Error(400, $"top: expected 1 to {MaxTop}");
            entries = await store.TopAsync(key, top, ct);
        }
        return Results.Json(new
        {
            board = key,
            entries = entries.Select(e => new { rank = e.Rank, player = e.Player, playerId = e.PlayerId, score = e.Score }),
        });
    }

    private static async Task<PlayerRecord?> Authenticate(HttpContext http, LeaderboardStore store, CancellationToken ct)
    {
        // A missing header, a malformed one and an unknown token all end as null, so the caller
        // gives one and the same 401.
        var token = Tokens.FromHeader(http.Request.Headers.Authorization);
        return token == null ? null : await store.PlayerByTokenHashAsync(Tokens.Hash(token), ct);
    }

    /// <summary>The body, or null when it is longer than <paramref name="cap"/> bytes.</summary>
    private static async Task<byte[]?> ReadCapped(HttpContext http, int cap, CancellationToken ct)
    {
        var feature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Fits the server's own limit to this endpoint, where it can still be changed. It is one
        // byte above the cap, so the loop below decides: with a cap of 4096, a 4097-byte body is
        // read and then refused.
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = cap + 1L;
        // A quick refusal by the declared length. A chunked body declares none, the comparison is
        // then false, and the loop has to count.
        if (http.Request.ContentLength > cap) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk, ct)) > 0)
            {
                // Tested before writing, so the buffer never grows past the cap; a body of exactly
                // the cap is accepted.
                if (buffer.Length + n > cap) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return null; }
        return buffer.ToArray();
    }

    public static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    /// <summary>
    /// What a client may see of a run; the player id and the attempt count stay out. Claimed is the
    /// submitter's own figure, kept apart from Score.
    /// </summary>
    private sealed record RunView(string Status, string? Reason, string? Board, long? Score, long? Claimed);
}
