/*
 * Pins how a market address becomes a web store address: the id is escaped and appended to the
 * given prefix, while an empty id or another scheme comes back unchanged.
 */
namespace Tonk.Desktop.Tests;

public class StoreLinksTests
{
    private const string Web = "https://store.example/apps/details?id=";

    [Theory]
    [InlineData("market://details?id=com.tonk.game", Web + "com.tonk.game")]
    [InlineData("market://details?id=", "market://details?id=")]                 // nothing to point at: left alone
    [InlineData("https://example.org/rules", "https://example.org/rules")]
    [InlineData("mailto:help@example.org", "mailto:help@example.org")]
    [InlineData("market://details?id=a&b=c", Web + "a%26b%3Dc")]                 // the id cannot add to the web address
    public void Store_pages_open_on_the_web_and_other_addresses_as_they_are(string url, string opened) =>
        Assert.Equal(opened, StoreLinks.ForDesktop(url, Web));
}
