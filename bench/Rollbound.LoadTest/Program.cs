/*
 * Simulates many concurrent players against one HTTP server and prints a single JSON object of
 * throughput and latency figures. Arguments are checked first, with exit code 2 before any request
 * is sent. Each client then registers a player, and the client loops share one HttpClient,
 * concurrent bags and interlocked counters until the deadline. The totals are read only after
 * every loop has been awaited, so plain reads of the counters are enough there. A final pass asks
 * the server how each accepted run was decided.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

// Load on a leaderboard server on this machine: N clients at once, each reading boards and now and
// then submitting a run, for a fixed time; then the figures. Loopback only, and it stops by itself.
//   dotnet run -c Release --project bench/Rollbound.LoadTest -- --url http://127.0.0.1:5181 --replay level1.replay
var url = Arg("--url", "http://127.0.0.1:5181");
var clients = int.Parse(Arg("--clients", "200"), CultureInfo.InvariantCulture);
var seconds = double.Parse(Arg("--seconds", "60"), CultureInfo.InvariantCulture);
// A chance per loop turn, not per second: 0.05 makes about one request in twenty a submission.
var submitShare = double.Parse(Arg("--submit-share", "0.05"), CultureInfo.InvariantCulture);
var replayPath = Arg("--replay", "");
// Not sent to the server; it only divides the last figure, so it must match the worker count the
// server runs with.
var workers = int.Parse(Arg("--workers", Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

var target = new Uri(url);
// The host must be a literal address: a name such as localhost does not parse and is refused too.
if (!IPAddress.TryParse(target.Host, out var ip) || !IPAddress.IsLoopback(ip))
{
    Console.Error.WriteLine($"load-test: {url} is not a loopback address; this tool only loads a server on this machine");
    return 2;
}
if (!File.Exists(replayPath))
{
    Console.Error.WriteLine("load-test: --replay FILE (a recorded run of a level) is needed");
    return 2;
}
var replay = File.ReadAllText(replayPath);
// The first line without its line break; a replay with no line break throws here.
var header = replay[..replay.IndexOf('\n')];
var clockField = new Regex("\"clock\":\"[^\"]*\"");
var boards = Enumerable.Range(1, 16).Select(i => $"vqm_best_time_{i}").Append("vqm_best_total_time").Append("vqm_last_level_shortcut_time").ToArray();

// Each client has at most one request in flight, so in the timed loops none queues for a
// connection and inflates the latencies.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
{
    BaseAddress = target,
    Timeout = TimeSpan.FromSeconds(10),
};

// The players, made before the clock starts.
var tag = DateTime.UtcNow.ToString("HHmmss", CultureInfo.InvariantCulture);
var players = new (string Id, string Token)[clients];
// Each iteration writes only its own slot, so the array needs no lock. One failed registration
// ends the program before timing starts.
await Parallel.ForAsync(0, clients, async (i, ct) =>
{
    var response = await http.PostAsJsonAsync("/v1/players", new { name = $"Load {tag} {i}" }, ct);
    response.EnsureSuccessStatusCode();
    using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
    players[i] = (doc.RootElement.GetProperty("id").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
});

var readLatencies = new ConcurrentBag<double>();
var submitted = new ConcurrentBag<string>();
long reads = 0, readErrors = 0, submits = 0, submitRefusals = 0, sequence = 0;
var clock = Stopwatch.StartNew();
var deadline = TimeSpan.FromSeconds(seconds);

await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
{
    // Seeded by client index, so each client draws the same sequence of choices on every run.
    var random = new Random(i);
    var (id, token) = players[i];
    // Checked only between requests: one already in flight may overrun the deadline, so the rates
    // divide by measured time.
    while (clock.Elapsed < deadline)
    {
        if (random.NextDouble() < submitShare)
        {
            // Another start clock: another run to the server (a new hash), the same play.
            var n = Interlocked.Increment(ref sequence);
            var start = new DateTime(2024, 1, 1, 12, 0, 0).AddSeconds(n).ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture);
            // Only the header's clock changes; the rest, from the first line break on, is sent as
            // recorded.
            var body = clockField.Replace(header, $"\"clock\":\"{start}\"", 1) + replay[replay.IndexOf('\n')..];
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs?claimed=37000") { Content = new StringContent(body, Encoding.UTF8) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            try
            {
                using var response = await http.SendAsync(request);
                // Any other status counts as a refusal, as do connection failures and timeouts,
                // which HttpClient raises as TaskCanceledException.
                if (response.StatusCode == HttpStatusCode.Accepted)
                {
                    using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                    submitted.Add(doc.RootElement.GetProperty("id").GetString()!);
                    Interlocked.Increment(ref submits);
                }
                else Interlocked.Increment(ref submitRefusals);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref submitRefusals); }
            continue;
        }
        var board = boards[random.Next(boards.Length)];
        var path = random.NextDouble() < 0.7 ? $"/v1/boards/{board}?top=10" : $"/v1/boards/vqm_best_time_1?around={id}";
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var response = await http.GetAsync(path);
            await response.Content.ReadAsByteArrayAsync();
            if (response.IsSuccessStatusCode)
            {
                // Only successful reads are timed, so quick errors cannot pull the percentiles
                // down.
                readLatencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Interlocked.Increment(ref reads);
            }
            else Interlocked.Increment(ref readErrors);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref readErrors); }
    }
}));
var elapsed = clock.Elapsed.TotalSeconds;

// How far verification got in the window: the runs decided by its end.
var statuses = new ConcurrentDictionary<string, int>();
await Parallel.ForEachAsync(submitted, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (id, ct) =>
{
    using var doc = JsonDocument.Parse(await http.GetStringAsync($"/v1/runs/{id}", ct));
    statuses.AddOrUpdate(doc.RootElement.GetProperty("status").GetString()!, 1, (_, n) => n + 1);
});
var verified = statuses.GetValueOrDefault("verified");
var sorted = readLatencies.OrderBy(x => x).ToArray();
// Nearest rank: for five samples, p = 0.5 gives ceil(2.5) - 1 = 2, the third smallest.
double Percentile(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

Console.WriteLine(JsonSerializer.Serialize(new
{
    clients,
    seconds = Math.Round(elapsed, 1),
    boardReads = reads,
    boardReadsPerSecond = Math.Round(reads / elapsed, 1),
    readP50Ms = Math.Round(Percentile(0.50), 1),
    readP99Ms = Math.Round(Percentile(0.99), 1),
    readErrors,
    runsSubmitted = submits,
    submitRefusals,
    runsVerifiedInWindow = verified,
    runsRejected = statuses.GetValueOrDefault("rejected"),
    runsStillPending = statuses.GetValueOrDefault("pending"),
    verifiedPerSecond = Math.Round(verified / elapsed, 2),
    workers,
    verifiedPerSecondPerWorker = Math.Round(verified / elapsed / workers, 3),
}));
return 0;

string Arg(string name, string fallback)
{
    // A name given last, with no value after it, yields the fallback.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
