using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Rollbound.Game.Frontend;
using Rollbound.Platform;

namespace Rollbound.Tests.Frontend;

/// <summary>
/// The promoted game against a small HTTP server on 127.0.0.1: the menu fetches the picture and
/// the link when it opens and applies only what arrived whole and well-formed.
/// </summary>
public sealed class PromotionTests : IDisposable
{
    private static readonly byte[] Png1x1 = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private const string SceneLink = "https://www.rollbound.example/more-games";
    private const string Picture = "/vqm.1/featured1.png";
    private const string Link = "/vqm.1/f1.html";

    /// <summary>What the server answers for a path: status, body, and a delay before answering.</summary>
    private sealed record Answer(int Status, byte[] Body, int DelayMs = 0);

    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, Answer> answers = new();
    private readonly string root;

    public PromotionTests()
    {
        // A free port can be taken by another test between the probe and the start: try a few.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            root = $"http://127.0.0.1:{port}";
            listener.Prefixes.Add(root + "/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Prefixes.Clear();
            }
        }
        _ = Task.Run(Serve);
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
                var answer = answers.GetValueOrDefault(ctx.Request.Url!.AbsolutePath, new Answer(404, []));
                try
                {
                    if (answer.DelayMs > 0) await Task.Delay(answer.DelayMs);
                    ctx.Response.StatusCode = answer.Status;
                    await ctx.Response.OutputStream.WriteAsync(answer.Body);
                    ctx.Response.Close();
                }
                catch (Exception) { } // the client gave up first
            });
        }
    }

    public void Dispose()
    {
        // Closing can report the port as in use when another test's listener took it meanwhile; the listener is gone either way.
        try { listener.Close(); }
        catch (HttpListenerException) { }
    }

    private static Answer Text(string s) => new(200, System.Text.Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// The menu with plain http allowed for the test host and its downloads capped small. The time
    /// limit is a generous 10 s unless a test is about the limit itself: a loaded machine can hold
    /// a loopback answer back for far longer than a test's own delays.
    /// </summary>
    private FrontEndFixture Menu(string? host = null, long maxBytes = 4096, TimeSpan? timeout = null)
    {
        var f = new FrontEndFixture(tune: s => s with { Web = s.Web with { PromotionHost = host ?? root } });
        f.Engine.Services.Set<IDownloads>(new HttpDownloads(f.Engine.Events, f.Engine.Log, timeout: timeout ?? TimeSpan.FromSeconds(10), maxBytes: maxBytes));
        f.Load("Main");
        return f;
    }

    /// <summary>Plays frames in real time until both downloads have finished.</summary>
    private static void UntilFetched(FrontEndFixture f)
    {
        // Generous: the loopback server answers in milliseconds, but a machine busy with other work can stall it for seconds.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !(f.Menu.PictureDownload?.IsDone == true && f.Menu.LinkDownload?.IsDone == true))
        {
            f.Frames(1);
            Thread.Sleep(5);
        }
        f.Frames(2);
        Assert.True(f.Menu.PictureDownload!.IsDone && f.Menu.LinkDownload!.IsDone, "the downloads never finished");
    }

    private static SlicedSprite Graphic(FrontEndFixture f) => f.Object("RightSide/FeaturedGameBasicButton/ButtonGraphic").GetComponent<SlicedSprite>()!;

    [Fact]
    public void A_picture_and_link_that_arrive_are_applied_and_the_link_is_trimmed()
    {
        answers[Picture] = new Answer(200, Png1x1);
        answers[Link] = Text("  https://games.example/next-one\r\n");
        using var f = Menu();
        UntilFetched(f);

        Assert.Equal(Png1x1, Graphic(f).TextureData);
        Assert.True(Graphic(f).Enabled);
        Assert.True(f.Object("RightSide/FeaturedGameBasicButton").GetComponent<BoxBounds3D>()!.Enabled);
        Assert.Equal("https://games.example/next-one", f.Menu.featuredGameLink);
        f.Click("RightSide/FeaturedGameBasicButton");
        Assert.Equal(["https://games.example/next-one"], f.Browser.Asked);
    }

    public static TheoryData<string, int, string, int, string> Failures => new()
    {
        // case, picture status, picture body, delay, link body (status 200)
        { "not found", 404, "", 0, "" },
        { "no answer in time", 200, "png", 20000, "" },
        { "a picture larger than the cap", 200, "huge", 0, "" },
        { "a picture that is not one, and a file link", 200, "<html>oops</html>", 0, "file:///etc/passwd" },
        { "a script link", 200, "<html>oops</html>", 0, "javascript:alert(1)" },
        { "a relative link", 200, "<html>oops</html>", 0, "/games/next" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_malformed_download_keeps_the_button_and_link_the_scene_gave(string @case, int status, string body, int delay, string link)
    {
        var bytes = body switch { "png" => Png1x1, "huge" => new byte[64 * 1024], _ => System.Text.Encoding.UTF8.GetBytes(body) };
        answers[Picture] = new Answer(status, bytes, delay);
        answers[Link] = link.Length > 0 ? Text(link) : new Answer(status, [], delay);
        // The late answer comes 20 s on; the download gives up after 0.4 s.
        using var f = Menu(timeout: delay > 0 ? TimeSpan.FromMilliseconds(400) : null);
        UntilFetched(f);

        Assert.True(Graphic(f).TextureData == null, $"{@case}: the picture was applied");
        Assert.True(SceneLink == f.Menu.featuredGameLink, $"{@case}: the link became {f.Menu.featuredGameLink}");
        f.Click("RightSide/FeaturedGameBasicButton");
        Assert.Equal([SceneLink], f.Browser.Asked);
    }

    [Fact]
    public void A_server_that_is_not_there_keeps_the_scene_state()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var closed = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        probe.Stop();
        using var f = Menu(closed);
        UntilFetched(f);
        Assert.False(f.Menu.PictureDownload!.Succeeded);
        Assert.Null(Graphic(f).TextureData);
        Assert.Equal(SceneLink, f.Menu.featuredGameLink);
    }

    [Fact]
    public void A_press_before_the_link_arrives_opens_the_scene_value()
    {
        answers[Picture] = new Answer(200, Png1x1);
        answers[Link] = new Answer(200, System.Text.Encoding.UTF8.GetBytes("https://games.example/late"), 300);
        using var f = Menu();
        f.Click("RightSide/FeaturedGameBasicButton");
        Assert.Equal([SceneLink], f.Browser.Asked);
        UntilFetched(f);
        Assert.Equal("https://games.example/late", f.Menu.featuredGameLink);
    }

    [Fact]
    public void A_link_the_scene_gives_that_is_no_web_address_is_never_handed_to_the_browser()
    {
        using var f = Menu("");
        f.Menu.featuredGameLink = "javascript:alert(1)";
        f.Click("RightSide/FeaturedGameBasicButton");
        Assert.Empty(f.Browser.Asked);
        Assert.Null(f.Menu.PictureDownload);
    }

    [Fact]
    public void A_download_still_under_way_when_the_menu_is_left_touches_nothing()
    {
        answers[Picture] = new Answer(200, Png1x1, 250);
        answers[Link] = new Answer(200, System.Text.Encoding.UTF8.GetBytes("https://games.example/late"), 250);
        using var f = Menu();
        var picture = f.Menu.PictureDownload!;
        f.Click("Centre/PlayButton");
        f.Frames(1);
        Assert.Equal("LevelSelect", f.Engine.ActiveSceneName);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !picture.IsDone) { f.Frames(1); Thread.Sleep(5); }
        f.Frames(2);
        Assert.True(picture.Succeeded);
        Assert.Empty(f.Browser.Asked);
        Assert.Equal("LevelSelect", f.Engine.ActiveSceneName);
    }
}
