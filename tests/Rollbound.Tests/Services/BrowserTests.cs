/*
 * Checks which addresses may leave the game and how they are handed to the system's opener.
 * Nothing is really launched: the tests read the yes-or-no answer, the prepared start information
 * or the log.
 */
using Rollbound.Platform;

namespace Rollbound.Tests.Services;

public sealed class BrowserTests
{
    /// <summary>
    /// The scheme may be in any case, but it must be there and be http or https. A space or line
    /// break anywhere refuses the address.
    /// </summary>
    [Theory]
    [InlineData("https://www.rollbound.example/", true)]
    [InlineData("http://shop.rollbound.example/cart/00000000000011:1?a=1&b=2", true)]
    [InlineData("HTTPS://promo.rollbound.example/vqm.1/f1.html", true)]
    [InlineData("www.rollbound.example", false)]
    [InlineData("/vqm.1/f1.html", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@rollbound.example", false)]
    [InlineData("https://www.rollbound.example/a b", false)]
    [InlineData("https://www.rollbound.example/\n--help", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string url, bool allowed) =>
        Assert.Equal(allowed, BrowserUrl.IsAllowed(url));

    [Theory]
    [InlineData("Linux", "xdg-open")]
    [InlineData("macOS", "open")]
    [InlineData("Windows", "explorer.exe")]
    public void The_address_reaches_the_opener_as_one_argument_without_a_shell(string platform, string opener)
    {
        // Holds characters a shell would act on, such as &, $( ) and quotes, which must arrive
        // unchanged.
        const string url = "https://shop.rollbound.example/cart/1:1?x=1&y=$(id);z='2'";
        var info = SystemBrowser.StartInfo(url, platform);
        Assert.Equal(opener, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([url], info.ArgumentList);
        // .NET refuses to start a process that has both Arguments and ArgumentList filled.
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_refused_address_is_logged_and_nothing_is_started()
    {
        var log = new GameLog();
        Assert.False(new SystemBrowser(log, "Linux").Open("file:///home"));
        Assert.Contains("file:///home", Assert.Single(log.Recent), StringComparison.Ordinal);
    }
}
