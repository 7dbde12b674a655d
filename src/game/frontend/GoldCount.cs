using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Game.Frontend;

/// <summary>The main menu's tally of golds won out of the game's levels, as "3 / 18" after the text's own prefix.</summary>
public sealed class GoldCount : Behaviour
{
    public TextMesh? count;

    protected override void Start()
    {
        if (count == null) return;
        var golds = MedalBook.Of(Engine).Golds;
        count.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{golds} / {MedalBook.Levels.Count}");
    }
}
