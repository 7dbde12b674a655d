namespace Rollbound.Platform;

/// <summary>A rectangle in window pixels, top-left origin.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>One of the game's own ads: what it shows and what its button says.</summary>
public sealed record AdCreative(string Id, string Title, string Tagline, string CallToAction);

public enum AdScreen { None, Interstitial, RewardedVideo }

/// <summary>
/// What the in-house ads have on screen, for the host to draw over the game. The network changes it in
/// place (no copy per frame); the host only reads it.
/// </summary>
public sealed class AdOverlayState
{
    /// <summary>A loaded, shown banner strip; <see cref="BannerCreative"/> is set whenever this is true.</summary>
    public bool BannerVisible { get; internal set; }
    public AdCreative? BannerCreative { get; internal set; }
    public PixelRect BannerRect { get; internal set; }

    /// <summary>The full-screen ad covering everything, banner included.</summary>
    public AdScreen FullScreen { get; internal set; }
    public AdCreative? FullScreenCreative { get; internal set; }

    /// <summary>Interstitial: real seconds left before the close button appears (0 once it shows).</summary>
    public float CloseCountdown { get; internal set; }

    /// <summary>Rewarded video: how far the animation has played, 0 … 1; the reward comes at 1.</summary>
    public float VideoProgress { get; internal set; }
    public bool RewardGranted { get; internal set; }

    /// <summary>The close button; a rewarded video shows it from the start, an interstitial after its countdown.</summary>
    public bool CloseButtonVisible { get; internal set; }
    public PixelRect CloseButton { get; internal set; }
    public PixelRect CallToAction { get; internal set; }

    public bool IsEmpty => !BannerVisible && FullScreen == AdScreen.None;
}
