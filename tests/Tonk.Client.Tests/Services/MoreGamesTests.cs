/*
 * Checks the two steps that fill the list of other games: TryReadReply parses the body, then
 * MoreGameDataSplit copies usable entries into the game state.
 */
using Tonk.Client.Services.MoreGame;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Services;

public class MoreGamesTests
{
    /// <summary>
    /// The icon is a JSON string inside a JSON string, so it must be unquoted a second time, while
    /// the link needs only the normal decoding.
    /// </summary>
    [Theory]
    [InlineData("""<pre>{"ad_prob":100,"error":"false","data":[{"name":"Rummy","icon":"\"https:\\/\\/x\\/r.png\"","link":"https:\/\/x\/rummy"}]}</pre>""")]
    [InlineData("""{"ad_prob":100,"error":"false","data":[{"name":"Rummy","icon":"\"https:\\/\\/x\\/r.png\"","link":"https:\/\/x\/rummy"}]}""")]
    public void A_reply_wrapped_or_bare_gives_plain_addresses(string body)
    {
        using var h = new LobbyHarness();
        Assert.True(MoreGamesService.TryReadReply(body, out var reply, out _));
        MoreGamesService.MoreGameDataSplit(h.GS, reply);
        var game = Assert.Single(h.GS._moreGames);
        Assert.Equal(("Rummy", "https://x/r.png", "https://x/rummy"), (game.Appname, game.AppIconUrl, game.AppUrl));
    }

    [Theory]
    [InlineData("""{"error":"true","data":[{"name":"A"}]}""")]
    [InlineData("null")]
    [InlineData("""{"data":"nope"}""")]
    public void An_error_or_empty_reply_leaves_the_list_alone(string body)
    {
        using var h = new LobbyHarness();
        // Reading succeeds even for these bodies; it is the split that must add nothing.
        Assert.True(MoreGamesService.TryReadReply(body, out var reply, out _));
        MoreGamesService.MoreGameDataSplit(h.GS, reply);
        Assert.Empty(h.GS._moreGames);
    }
}
