/*
 * Pins which strings are accepted as web addresses and what a fresh Settings object offers.
 * Links.Configured returns the trimmed address or null, and the second test checks the link
 * properties for null in the same way.
 */
namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class LinksTests
{
    [Theory]
    [InlineData("https://apps.apple.com/app/id1", true)]
    [InlineData("  http://maker.velmora.jp/games?id=2  ", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("https://velmora.example/store", false)]   // the placeholders earlier builds wrote into settings files
    [InlineData("https://example.com/", false)]
    [InlineData("https://www.example.org/x", false)]
    [InlineData("https://shop.test/", false)]
    [InlineData("https://localhost/", false)]
    [InlineData("https://intranet/", false)]
    [InlineData("apps.apple.com/app/id1", false)]           // not an absolute address
    [InlineData("file:///etc/passwd", false)]               // only web pages go to the browser
    [InlineData("javascript:alert(1)", false)]
    public void An_address_counts_as_configured_only_when_it_can_be_a_real_web_page(string url, bool configured)
    {
        // The padded second row must come back without its outer spaces; a refused address gives
        // null, not an empty string.
        Assert.Equal(configured ? url.Trim() : null, Links.Configured(url));
    }

    [Fact]
    public void Out_of_the_box_only_the_share_services_have_addresses()
    {
        var platform = new Velmora.Engine.Platform();
        // Links reads the shared Settings.Current, so fresh defaults go in first; addresses set by
        // another test would otherwise show up here.
        Settings.Current = new Settings();
        Assert.Null(Links.StorePage(platform));
        Assert.Null(Links.OtherGame(1, platform));
        Assert.Null(Links.OtherGame(2, platform));
        Assert.Null(Links.Site);
        Assert.Null(Links.Support);
        Assert.Null(Links.HouseAds);
        Assert.NotNull(Links.TwitterShare);
        Assert.NotNull(Links.LineShare);
    }
}
