using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Game.Frontend;

/// <summary>The merchandise screen: four colours of the watch, each opening its cart link, and the way back.</summary>
public sealed class BuyWatchController : Behaviour
{
    private const string CartPath = "/cart/";
    private const string CartQuery = ":1?channel=buy_button";

    public void BuyWhiteWatch() => OpenCart(0);
    public void BuyBlueWatch() => OpenCart(1);
    public void BuyPinkWatch() => OpenCart(2);
    public void BuyRedWatch() => OpenCart(3);

    public void Menu() => Engine.LoadScene(SceneNames.Main);

    private void OpenCart(int variant)
    {
        var web = Engine.Services.Get<ServiceSettings>()?.Web;
        if (web == null || variant >= web.ShopVariantIds.Count) return;
        Engine.Services.Get<IBrowser>()?.Open(CartLink(web.ShopBaseUrl, web.ShopVariantIds[variant]));
    }

    /// <summary>
    /// Base address, "/cart/", the variant, ":1?channel=buy_button". A base that already ends in
    /// "/cart/" (as the shipped setting does) gives "/cart/" once.
    /// </summary>
    public static string CartLink(string shopBase, string variantId)
    {
        var root = shopBase.TrimEnd('/');
        if (root.EndsWith("/cart", StringComparison.OrdinalIgnoreCase)) root = root[..^"/cart".Length];
        return root + CartPath + variantId + CartQuery;
    }
}
