/*
 * Starts an HttpListener on a loopback port and serves canned good and bad answers, chosen by
 * path. A test starts a download, hands the operation to a Waiter coroutine and steps engine
 * frames until the coroutine resumes, then inspects the operation's success, text, bytes and
 * error. Frames must keep running meanwhile, because results are delivered in the engine's event
 * step. The scene-change test polls IsDone instead, since there the object that asked may be gone.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

/// <summary>Downloads against a tiny local server, their results read by a coroutine through the real frame loop.</summary>
public sealed class DownloadTests : IDisposable
{
    private static readonly byte[] Png1x1 = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    // The signature and header of a 16000 × 16000 PNG: all a decoder needs to ask for a gigabyte.
    private static readonly byte[] VastPngHeader =
    [
        0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, 0x3E, 0x80, 0, 0, 0x3E, 0x80, 8, 6, 0, 0, 0, 0, 0, 0, 0,
    ];

    private readonly HttpListener listener = new();
    private readonly string root;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own server and port,
    /// closed again in Dispose.
    /// </summary>
    public DownloadTests()
    {
        var port = FreePort();
        // HttpListener demands the trailing slash on a prefix, so the tests append their paths
        // without a leading one.
        root = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(root);
        listener.Start();
        // Not awaited: the loop runs beside the test until Dispose closes the listener, which
        // makes the pending GetContextAsync throw and the loop return.
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port; it is read back and released so that
    /// the HTTP listener can bind it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request is answered on a task of its own, so a slow or dripping answer does not
            // stop the loop from accepting the next one.
            _ = Task.Run(async () =>
            {
                var res = ctx.Response;
                try
                {
                    switch (ctx.Request.Url!.AbsolutePath)
                    {
                        case "/f1.html": await Write(res, "<a href=\"https://shop.rollbound.example/\">new</a>"u8.ToArray()); break;
                        case "/featured1.png": await Write(res, Png1x1); break;
                        case "/garbage.png": await Write(res, "<html>not found</html>"u8.ToArray()); break;
                        case "/huge":
                            // No length announced: the cap must hold while reading.
                            res.SendChunked = true;
                            var block = new byte[64 * 1024];
                            // 200 blocks of 64 KiB make 12.5 MiB, far over the 1 MiB cap that the
                            // theory below sets.
                            for (var i = 0; i < 200; i++) await res.OutputStream.WriteAsync(block);
                            break;
                        // Three seconds is ten times the 300 ms limit of the test that asks for
                        // this path.
                        case "/slow": await Task.Delay(3000); await Write(res, "late"u8.ToArray()); break;
                        case "/drip":
                            // Headers at once, then a byte every half second: only a whole-request limit ends it.
                            res.SendChunked = true;
                            // Lasts about 20 s in all. The flush sends each byte on its own, so a
                            // limit on silence between reads would never trip, while the 1.5 s
                            // limit on the whole request does.
                            for (var i = 0; i < 40; i++) { await res.OutputStream.WriteAsync("x"u8.ToArray()); await res.OutputStream.FlushAsync(); await Task.Delay(500); }
                            break;
                        case "/to-file": res.Redirect("file:///etc/passwd"); break;
                        case "/to-ftp": res.Redirect("ftp://127.0.0.1:21/x"); break;
                        // The Location is relative, so the client must resolve it against the
                        // address it asked for before following it.
                        case "/to-page": res.StatusCode = 302; res.AddHeader("Location", "/f1.html"); break;
                        // Points back at itself, so only the client's limit on redirects ends the
                        // chain.
                        case "/loop": res.StatusCode = 302; res.AddHeader("Location", "/loop"); break;
                        case "/vast.png": await Write(res, VastPngHeader); break;
                        default: res.StatusCode = 404; break;
                    }
                    res.Close();
                }
                catch (Exception) { /* the client hung up: expected for the capped and timed-out cases */ }
            });
        }
    }

    private static async Task Write(HttpListenerResponse res, byte[] body)
    {
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
    }

    /// <summary>
    /// Yields the operation itself from a coroutine, so Resumed turns true only if the engine
    /// accepts a download as something to wait on and notices that it has finished.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public DownloadOperation? Op;
        public bool Resumed;

        public void Begin(DownloadOperation op)
        {
            Op = op;
            StartCoroutine(Wait());
        }

        private IEnumerator Wait()
        {
            yield return Op;
            Resumed = true;
        }
    }

    /// <summary>
    /// Builds an engine, a download service tied to its events and log, and a waiter in the scene.
    /// The caller owns the service and must dispose it, which the tests do through a using
    /// declaration.
    /// </summary>
    private static (Engine Engine, HttpDownloads Downloads, Waiter Waiter) Setup(TimeSpan? timeout = null, long maxBytes = HttpDownloads.DefaultMaxBytes)
    {
        var e = new Engine();
        var d = new HttpDownloads(e.Events, e.Log, timeout: timeout, maxBytes: maxBytes);
        var w = e.CreateObject("Promo").AddComponent<Waiter>();
        e.Frame(1f / 60f);
        return (e, d, w);
    }

    /// <summary>
    /// Frames advance game time by a fixed 1/60 s, but the network runs on real time, hence the
    /// short sleeps. The 30 s deadline turns a download that never ends into a failed assertion
    /// instead of a hung test run.
    /// </summary>
    private static void PlayUntilDone(Engine e, Waiter w)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!w.Resumed && DateTime.UtcNow < deadline)
        {
            e.Frame(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(w.Resumed, "the coroutine never resumed");
    }

    /// <summary>
    /// garbage.png and vast.png arrive with a normal status and fail on their content alone.
    /// "missing" matches no path on the server and gets its default 404.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> Cases => new()
    {
        // path, as image, succeeds, part of the error
        { "f1.html", false, true, null },
        { "featured1.png", true, true, null },
        { "garbage.png", true, false, "not a picture" },
        { "missing", false, false, "404" },
        { "huge", false, false, "larger than" },
        { "to-page", false, true, null },
        { "to-file", false, false, "redirected to file: only http and https" },
        { "to-ftp", false, false, "redirected to ftp: only http and https" },
        { "loop", false, false, "more than 5 redirects" },
        { "vast.png", true, false, "the picture is 16000×16000 pixels" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Downloads_finish_on_the_main_thread_and_a_coroutine_waiting_on_one_resumes(string path, bool image, bool succeeds, string? error)
    {
        var (e, d, w) = Setup(maxBytes: 1024 * 1024);
        using var _ = d;
        var deliveredInEventStep = false;
        // The callback records whether the event queue was delivering at the moment it ran, which
        // shows that the result came through the frame loop.
        var op = image ? d.GetImage(root + path, _ => deliveredInEventStep = e.Events.Delivering) : d.GetText(root + path, _ => deliveredInEventStep = e.Events.Delivering);
        w.Begin(op);
        // No frame has run since the request began, so however fast the server answers, the
        // operation may not be done yet.
        Assert.False(op.IsDone);
        PlayUntilDone(e, w);

        Assert.True(deliveredInEventStep);
        Assert.Equal(succeeds, op.Succeeded);
        if (succeeds)
        {
            if (image) Assert.Equal(Png1x1, op.Bytes);
            else Assert.Contains("shop.rollbound.example", op.Text);
        }
        else
        {
            Assert.Contains(error!, op.Error);
            Assert.Null(op.Text);
            Assert.Null(op.Bytes);
            // A failure must also leave a log line that names the path, besides the error on the
            // operation.
            Assert.Contains(e.Log.Recent, l => l.Contains("failed") && l.Contains(path));
        }
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_is_a_failed_download()
    {
        var (e, d, w) = Setup(timeout: TimeSpan.FromMilliseconds(300));
        using var _ = d;
        var op = d.GetText(root + "slow");
        w.Begin(op);
        PlayUntilDone(e, w);
        Assert.False(op.Succeeded);
        Assert.Contains("no answer", op.Error);
    }

    [Fact]
    public void A_server_that_drips_its_body_is_cut_off_at_the_whole_request_limit()
    {
        var (e, d, w) = Setup(timeout: TimeSpan.FromSeconds(1.5));
        using var _ = d;
        var op = d.GetText(root + "drip");
        w.Begin(op);
        PlayUntilDone(e, w);
        Assert.False(op.Succeeded);
        Assert.Contains("no answer in full within 1.5 s", op.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://promo.rollbound.example/x")]
    [InlineData("/vqm.1/f1.html")]
    public void Only_absolute_web_addresses_are_fetched(string url)
    {
        var (e, d, w) = Setup();
        using var _ = d;
        // A refused address must not throw here: it comes back as a failed operation, so a waiting
        // coroutine resumes as it would after any other failure.
        var op = d.GetText(url);
        w.Begin(op);
        PlayUntilDone(e, w);
        Assert.Contains("only absolute http", op.Error);
    }

    /// <summary>A transport that fails in a way no one planned for.</summary>
    private sealed class BrokenHandler : HttpMessageHandler
    {
        /// <summary>
        /// Throws straight away instead of returning a faulted task, and with a type that is not a
        /// usual network error.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new InvalidOperationException("the transport broke");
    }

    [Fact]
    public void An_unexpected_failure_still_finishes_the_download_as_failed()
    {
        var e = new Engine();
        using var d = new HttpDownloads(e.Events, e.Log, handler: new BrokenHandler());
        var w = e.CreateObject("Promo").AddComponent<Waiter>();
        var op = d.GetText(root + "f1.html");
        w.Begin(op);
        PlayUntilDone(e, w);
        Assert.False(op.Succeeded);
        Assert.Contains("unexpected InvalidOperationException: the transport broke", op.Error);
    }

    /// <summary>
    /// Passing Done as a method group makes this component the delegate's target, which ties the
    /// callback to a scene object; a lambda offers no such tie.
    /// </summary>
    private sealed class Asker : Behaviour
    {
        public int Heard;
        public void Done(DownloadOperation op) => Heard++;
    }

    [Theory]
    [InlineData("a method of a scene component")]
    [InlineData("a lambda")]
    [InlineData("a method of a survivor")]
    public void A_download_whose_scene_has_gone_is_dropped_and_still_finishes(string callback)
    {
        var heard = 0;
        Asker? asker = null;
        var scenes = new InMemorySceneSource()
            .Add("A", en => asker = en.CreateObject("Promo").AddComponent<Asker>())
            .Add("B", _ => { });
        var e = new Engine(new EngineOptions { Scenes = scenes });
        using var d = new HttpDownloads(e.Events, e.Log);
        // The service hears of scene changes only through this call, so it must be hooked up
        // before the first load.
        e.SceneLoaded += _ => d.SceneChanged();
        e.LoadScene("A");
        // Scene A has been built once this frame ends, so asker is set for the lines that follow.
        e.Frame(1f / 60f);
        // Marked before the load of B, so that the object, and the callback bound to it, outlive
        // scene A.
        if (callback == "a method of a survivor") e.SurviveSceneLoads(asker!.GameObject);
        Action<DownloadOperation> done = callback == "a lambda" ? _ => heard++ : asker!.Done;
        var op = d.GetText(root + "f1.html", done);
        // No frame runs between the request and this load, so the answer cannot have been
        // delivered while A was still the current scene.
        e.LoadScene("B");

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!op.IsDone && DateTime.UtcNow < deadline)
        {
            e.Frame(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(op.IsDone, "the download never finished");
        // Each case wires up just one of the two counters, so the sum is the number of deliveries.
        var delivered = heard + asker!.Heard;
        if (callback == "a method of a survivor")
        {
            Assert.True(op.Succeeded);
            Assert.Equal(1, delivered);
        }
        else
        {
            Assert.Contains("the scene that asked for it has gone", op.Error);
            Assert.Equal(0, delivered);
        }
    }

    public void Dispose()
    {
        // The managed listener re-binds its endpoint while removing a prefix; on a busy machine
        // the port can already be taken again, which says nothing about the test just run.
        try { listener.Close(); }
        catch (HttpListenerException) { }
    }
}
