using System.Net.Http.Headers;
using System.Text;

namespace Rollbound.Platform;

/// <summary>
/// One download under way. A coroutine can yield it and resumes once it is done; the fields are
/// filled on the main thread during a frame's event step, so game code never sees it half-written.
/// </summary>
public sealed class DownloadOperation : IAsyncOperation
{
    public string Url { get; }
    public bool IsDone { get; private set; }

    /// <summary>Null when the download worked.</summary>
    public string? Error { get; private set; }
    public bool Succeeded => IsDone && Error == null;

    /// <summary>The body as text, for text downloads.</summary>
    public string? Text { get; private set; }

    /// <summary>The picture's bytes, for image downloads; checked to be a picture that decodes.</summary>
    public byte[]? Bytes { get; private set; }

    internal DownloadOperation(string url) => Url = url;

    internal void Finish(string? text, byte[]? bytes, string? error)
    {
        Text = text;
        Bytes = bytes;
        Error = error;
        IsDone = true;
    }
}

/// <summary>HTTP downloads as the game uses them: text or a picture, with the result arriving on the main thread.</summary>
public interface IDownloads
{
    /// <summary>Starts fetching <paramref name="url"/> as text; <paramref name="done"/> (if any) runs on the main thread when it ends.</summary>
    DownloadOperation GetText(string url, Action<DownloadOperation>? done = null);

    /// <summary>As <see cref="GetText"/>, for a picture: bytes that do not decode as an image are a failed download.</summary>
    DownloadOperation GetImage(string url, Action<DownloadOperation>? done = null);
}

/// <summary>
/// Downloads over HttpClient with a time limit and a size cap. Only absolute http and https
/// addresses are fetched. Work runs on the thread pool; results are posted to the engine's
/// main-thread queue. Whether bytes are a picture is asked of <c>isImage</c> — the host passes
/// its image decoder — or, without one, read from the file signature. A download belongs to
/// the scene that asked for it (or to the component whose method is its callback): once that
/// has gone its callback never runs, and the operation ends as a failure.
/// </summary>
public sealed class HttpDownloads : IDownloads, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    /// <summary>Largest picture accepted, checked from its header before anything decodes it: 4096 × 4096.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>Redirects followed before a download counts as failed.</summary>
    public const int MaxRedirects = 5;

    private readonly MainThreadQueue events;
    private readonly GameLog log;
    private readonly HttpClient client;
    private readonly Func<byte[], bool> isImage;
    private readonly long maxBytes;
    private readonly TimeSpan timeout;

    // Counts scene changes; read and written on the main thread only.
    private int scene;

    public HttpDownloads(MainThreadQueue events, GameLog log, Func<byte[], bool>? isImage = null,
        TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes, HttpMessageHandler? handler = null)
    {
        this.events = events;
        this.log = log;
        this.isImage = isImage ?? LooksLikePicture;
        this.maxBytes = maxBytes;
        // Redirects are followed by hand, so each hop's address is checked like the first.
        client = handler != null ? new HttpClient(handler) : new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        this.timeout = timeout ?? DefaultTimeout;
        // The limit covers the whole download, body included: see Fetch.
        client.Timeout = Timeout.InfiniteTimeSpan;
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Rollbound", "1.0"));
    }

    /// <summary>The active scene was replaced: downloads it started are dropped when they answer.</summary>
    public void SceneChanged() => scene++;

    public DownloadOperation GetText(string url, Action<DownloadOperation>? done = null) => Start(url, image: false, done);
    public DownloadOperation GetImage(string url, Action<DownloadOperation>? done = null) => Start(url, image: true, done);

    private DownloadOperation Start(string url, bool image, Action<DownloadOperation>? done)
    {
        var op = new DownloadOperation(url);
        var asker = new Asker(done, done?.Target as Component, scene);
        if (!BrowserUrl.IsAllowed(url))
        {
            Deliver(op, null, null, "only absolute http and https addresses are downloaded", asker);
            return op;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                using var deadline = new CancellationTokenSource(timeout);
                var bytes = await Fetch(url, deadline.Token).ConfigureAwait(false);
                if (image && PictureSize.Of(bytes) is var (w, h) && (long)w * h > MaxPixels)
                    Deliver(op, null, null, $"the picture is {w}×{h} pixels, more than {MaxPixels} are shown", asker);
                else if (image && !isImage(bytes)) Deliver(op, null, null, "the download is not a picture that can be shown", asker);
                else if (image) Deliver(op, null, bytes, null, asker);
                else Deliver(op, Encoding.UTF8.GetString(bytes), null, null, asker);
            }
            catch (OperationCanceledException)
            {
                Deliver(op, null, null, $"no answer in full within {timeout.TotalSeconds:0.#} s", asker);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the download ends: a waiting coroutine must never wait for ever.
                Deliver(op, null, null, e is HttpRequestException or IOException or InvalidDataException ? e.Message : $"unexpected {e.GetType().Name}: {e.Message}", asker);
            }
        });
        return op;
    }

    private async Task<byte[]> Fetch(string url, CancellationToken token)
    {
        var address = new Uri(url);
        for (var hop = 0; ; hop++)
        {
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
            {
                if (hop >= MaxRedirects) throw new HttpRequestException($"more than {MaxRedirects} redirects");
                var next = location.IsAbsoluteUri ? location : new Uri(address, location);
                if (!BrowserUrl.IsAllowed(next.AbsoluteUri))
                    throw new HttpRequestException($"the server redirected to {next.Scheme}: only http and https addresses are downloaded");
                address = next;
                continue;
            }
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the server answered {status}");
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                throw new InvalidDataException($"the download is larger than {maxBytes} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var into = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            // A server that lies about the length, or sends none, is cut off at the cap all the same.
            while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                if (into.Length + n > maxBytes) throw new InvalidDataException($"the download is larger than {maxBytes} bytes");
                into.Write(buffer, 0, n);
            }
            return into.ToArray();
        }
    }

    /// <summary>Who asked: the callback, the component it is a method of (if any), and the scene it was asked in.</summary>
    private sealed record Asker(Action<DownloadOperation>? Done, Component? Owner, int Scene);

    private void Deliver(DownloadOperation op, string? text, byte[]? bytes, string? error, Asker asker)
    {
        events.Post(() =>
        {
            var gone = asker.Owner != null ? asker.Owner.IsRemoved : asker.Scene != scene;
            if (gone)
            {
                op.Finish(null, null, "dropped: the scene that asked for it has gone");
                return;
            }
            op.Finish(text, bytes, error);
            if (error != null) log.Info($"Download of {op.Url} failed: {error}");
            asker.Done?.Invoke(op);
        });
    }

    /// <summary>PNG, JPEG, GIF or BMP by their first bytes: the check used when no decoder is given.</summary>
    public static bool LooksLikePicture(byte[] b) =>
        (b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        || (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        || (b.Length > 6 && b[0] == (byte)'G' && b[1] == (byte)'I' && b[2] == (byte)'F')
        || (b.Length > 2 && b[0] == (byte)'B' && b[1] == (byte)'M');

    public void Dispose() => client.Dispose();
}
