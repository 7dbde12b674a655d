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

    private readonly HttpListener listener = new();
    private readonly string root;

    public DownloadTests()
    {
        var port = FreePort();
        root = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(root);
        listener.Start();
        _ = Task.Run(Serve);
    }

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
                            for (var i = 0; i < 200; i++) await res.OutputStream.WriteAsync(block);
                            break;
                        case "/slow": await Task.Delay(3000); await Write(res, "late"u8.ToArray()); break;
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

    private static (Engine Engine, HttpDownloads Downloads, Waiter Waiter) Setup(TimeSpan? timeout = null, long maxBytes = HttpDownloads.DefaultMaxBytes)
    {
        var e = new Engine();
        var d = new HttpDownloads(e.Events, e.Log, timeout: timeout, maxBytes: maxBytes);
        var w = e.CreateObject("Promo").AddComponent<Waiter>();
        e.Frame(1f / 60f);
        return (e, d, w);
    }

    private static void PlayUntilDone(Engine e, Waiter w)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!w.Resumed && DateTime.UtcNow < deadline)
        {
            e.Frame(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(w.Resumed, "the coroutine never resumed");
    }

    public static TheoryData<string, bool, bool, string?> Cases => new()
    {
        // path, as image, succeeds, part of the error
        { "f1.html", false, true, null },
        { "featured1.png", true, true, null },
        { "garbage.png", true, false, "not a picture" },
        { "missing", false, false, "404" },
        { "huge", false, false, "larger than" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Downloads_finish_on_the_main_thread_and_a_coroutine_waiting_on_one_resumes(string path, bool image, bool succeeds, string? error)
    {
        var (e, d, w) = Setup(maxBytes: 1024 * 1024);
        using var _ = d;
        var deliveredInEventStep = false;
        var op = image ? d.GetImage(root + path, _ => deliveredInEventStep = e.Events.Delivering) : d.GetText(root + path, _ => deliveredInEventStep = e.Events.Delivering);
        w.Begin(op);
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

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://promo.rollbound.example/x")]
    [InlineData("/vqm.1/f1.html")]
    public void Only_absolute_web_addresses_are_fetched(string url)
    {
        var (e, d, w) = Setup();
        using var _ = d;
        var op = d.GetText(url);
        w.Begin(op);
        PlayUntilDone(e, w);
        Assert.Contains("only absolute http", op.Error);
    }

    public void Dispose()
    {
        // The managed listener re-binds its endpoint while removing a prefix; on a busy machine
        // the port can already be taken again, which says nothing about the test just run.
        try { listener.Close(); }
        catch (HttpListenerException) { }
    }
}
