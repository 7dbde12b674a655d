using System.Diagnostics;
using Rollbound.Platform;

namespace Rollbound.Tests.Services;

/// <summary>A browser that opens nothing and remembers what it was asked to open.</summary>
internal sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!BrowserUrl.IsAllowed(url)) return false;
        Opened.Add(url);
        return true;
    }
}

/// <summary>
/// A scene component that subscribes to service events the way the game's menu and flag do, and
/// records what reached it. Every handler checks it runs inside the frame's event step.
/// </summary>
internal sealed class Listener : Behaviour
{
    public List<string> Heard { get; } = new();
    public List<string> OutsideEventStep { get; } = new();

    public void Hear(string what)
    {
        if (!Engine.Events.Delivering) OutsideEventStep.Add(what);
        Heard.Add(what);
    }

    public void Loaded(object? sender, EventArgs e) => Hear("loaded");
    public void Failed(object? sender, AdFailedToLoadEventArgs e) => Hear("failed: " + e.Message);
    public void Opening(object? sender, EventArgs e) => Hear("opening");
    public void VideoStarted(object? sender, EventArgs e) => Hear("started");
    public void Rewarded(object? sender, Reward r) => Hear($"rewarded {r.Amount} {r.Type}");
    public void Closed(object? sender, EventArgs e) => Hear("closed");
    public void Leaving(object? sender, EventArgs e) => Hear("leaving");
    public void Done(bool ok) => Hear(ok ? "done: true" : "done: false");

    public void Subscribe(IInterstitialAd ad)
    {
        ad.OnAdLoaded += Loaded;
        ad.OnAdFailedToLoad += Failed;
        ad.OnAdOpening += Opening;
        ad.OnAdClosed += Closed;
        ad.OnAdLeavingApplication += Leaving;
    }

    public void Subscribe(IRewardBasedVideoAd ad)
    {
        ad.OnAdLoaded += Loaded;
        ad.OnAdFailedToLoad += Failed;
        ad.OnAdOpening += Opening;
        ad.OnAdStarted += VideoStarted;
        ad.OnAdRewarded += Rewarded;
        ad.OnAdClosed += Closed;
        ad.OnAdLeavingApplication += Leaving;
    }

    public void Unsubscribe(IRewardBasedVideoAd ad)
    {
        ad.OnAdLoaded -= Loaded;
        ad.OnAdFailedToLoad -= Failed;
        ad.OnAdOpening -= Opening;
        ad.OnAdStarted -= VideoStarted;
        ad.OnAdRewarded -= Rewarded;
        ad.OnAdClosed -= Closed;
        ad.OnAdLeavingApplication -= Leaving;
    }
}

internal static class ServiceFixture
{
    public const float Frame = 1 / 60f;

    public static AdSettings FastAds => new()
    {
        LoadDelaySeconds = 0.25f,
        InterstitialCloseDelaySeconds = 0.5f,
        RewardedVideoSeconds = 1f,
    };

    public static (Engine Engine, Listener Listener) EngineWithListener()
    {
        var engine = new Engine();
        var listener = engine.CreateObject("Menu").AddComponent<Listener>();
        return (engine, listener);
    }

    public static void Frames(Engine engine, int count)
    {
        for (var i = 0; i < count; i++) engine.Frame(Frame);
    }

    /// <summary>Plays frames for <paramref name="seconds"/> of real frame time.</summary>
    public static void Play(Engine engine, float seconds) => Frames(engine, (int)MathF.Ceiling(seconds / Frame));

    /// <summary>Plays frames until the condition holds; the score writer is a real thread, so this waits on the wall clock.</summary>
    public static void PlayUntil(Engine engine, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("Still waiting for " + what);
            engine.Frame(Frame);
            if (!condition()) Thread.Sleep(1);
        }
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollbound-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
