using Rollbound.Platform;

namespace Rollbound.Desktop.Host;

/// <summary>
/// Development runs only (--dev --overlay-demo KIND): puts one of the overlays on screen through
/// the services' own calls, so each can be looked at and screenshotted without playing to it.
/// </summary>
public sealed class OverlayDemo
{
    public static readonly IReadOnlyList<string> Kinds = ["banner", "interstitial", "rewarded", "leaderboard"];

    private readonly string kind;
    private OutsideServices? services;
    private IInterstitialAd? interstitial;
    private bool shown;

    private OverlayDemo(string kind) => this.kind = kind;

    public static OverlayDemo? From(string? kind) => kind != null && Kinds.Contains(kind) ? new OverlayDemo(kind) : null;

    public void Begin(OutsideServices s)
    {
        services = s;
        var ads = s.Ads;
        var ids = s.Settings.Advertising;
        var request = new AdRequest.Builder();
        foreach (var d in ids.TestDeviceIds) request.AddTestDevice(d);
        ads.Initialize(ids.AppId);
        switch (kind)
        {
            case "banner":
                var banner = ads.CreateBanner(ids.BannerAdUnitId, AdSize.Banner, AdPosition.Top); // where the menu shows it
                banner.Load(request.Build());
                banner.Show();
                break;
            case "interstitial":
                interstitial = ads.CreateInterstitial(ids.InterstitialAdUnitId);
                interstitial.Load(request.Build());
                break;
            case "rewarded":
                ads.RewardBasedVideo.LoadAd(request.Build(), ids.RewardedAdUnitId);
                break;
            case "leaderboard":
                // The online services when the settings name a leaderboard server: the screen then shows the global boards.
                IGameServices games = s.Online != null ? s.Online : s.GameServices;
                games.SignIn(ok =>
                {
                    if (!ok) return;
                    // A couple of times on the boards, so the screen shows filled rows beside empty ones.
                    var boards = s.Settings.GameServices.Leaderboards;
                    games.ReportScore(83_000, boards["vqm_best_time_1"], _ => { });
                    games.ReportScore(127_000, boards["vqm_best_time_2"], _ => games.ShowLeaderboardUI());
                });
                break;
        }
    }

    /// <summary>Once a frame: a full-screen ad goes up as soon as it has loaded.</summary>
    public void Update()
    {
        if (shown || services == null) return;
        if (interstitial != null && interstitial.IsLoaded()) { interstitial.Show(); shown = true; }
        if (kind == "rewarded" && services.Ads.RewardBasedVideo.IsLoaded()) { services.Ads.RewardBasedVideo.Show(); shown = true; }
    }
}
