using Rollbound.Game.Setup;

namespace Rollbound.Game.Frontend;

/// <summary>
/// The main menu's controller. Its two run-wide values are read inside the levels, so they
/// stand here already; the menu's own behaviour comes with the front end.
/// </summary>
public sealed class MainController : Rollbound.Platform.Behaviour
{
    /// <summary>A bonus level is being played: the clock records and reports nothing and the flag returns to the menu.</summary>
    public static bool bonusLevel { get => RunStatics.Current.bonusLevel; set => RunStatics.Current.bonusLevel = value; }

    /// <summary>The advertising service has been started in this run.</summary>
    public static bool initAds { get => RunStatics.Current.initAds; set => RunStatics.Current.initAds = value; }
}
