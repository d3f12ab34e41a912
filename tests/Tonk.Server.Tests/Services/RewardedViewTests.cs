/*
 * Exercises the rewarded-video check over HTTP against a running TestServer. A player logs in over
 * the socket, and the session token from that login authorises the posts that start and finish a
 * view. Finishing returns a reward token, which the tests redeem through the server's RewardTokens
 * or send as a VB message. The server runs on a manual clock, so a video's length passes only when
 * a test advances it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tonk.Server.Hosting;
using Tonk.Server.Services;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Services;

public class RewardedViewTests
{
    [Fact]
    public async Task The_server_answers_the_view_check_and_the_version_over_http()
    {
        var clock = new ManualServerClock();
        await using var server = await TestServer.StartAsync(configure: o => o.Clock = clock);
        var (client, id, session) = await ViewCheck.LoggedInAsync(server, "watcher");
        // With "using", this underscore is a real variable and not a discard. Disposal runs in
        // reverse order, so the client goes before the server.
        await using var _ = client;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var start = await ViewCheck.PostAsync(http, "ads/video/start", session, ["network", "Video Ads", "unit", "Rewarded_Android", "user", id]);
        var view = (string)(await start.Content.ReadFromJsonAsync<JsonObject>())!["view"]!;
        // No time has passed since the start, so finishing is forbidden. The view must survive
        // this, since the same one succeeds after the clock moves.
        Assert.Equal(HttpStatusCode.Forbidden, (await ViewCheck.PostAsync(http, "ads/video/finish", session, ["view", view])).StatusCode);
        clock.Advance(TimeSpan.FromSeconds(20));
        var done = await ViewCheck.PostAsync(http, "ads/video/finish", session, ["view", view]);
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        var token = (string)(await done.Content.ReadFromJsonAsync<JsonObject>())!["token"]!;
        // The token is redeemed through the server's own instance, which shows that it was issued
        // for this player's id.
        Assert.True(server.Server.Services.GetService(typeof(RewardTokens)) is RewardTokens t && await t.TryRedeemAsync(token, id));

        // A bare GET gets 400, unlike the 401 that a post without a session gets in the next test.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("ads/video/start")).StatusCode);
        var version = await http.GetFromJsonAsync<JsonObject>("app/version");
        // The version is a literal, so this line has to change together with the version the
        // server reports.
        Assert.Equal("1.7", (string)version!["version"]!);
    }

    [Fact]
    public async Task The_view_check_serves_only_a_logged_in_player_and_only_his_own_views()
    {
        var clock = new ManualServerClock();
        await using var server = await TestServer.StartAsync(configure: o => o.Clock = clock);
        var (ann, annId, annSession) = await ViewCheck.LoggedInAsync(server, "ann-views");
        var (bob, bobId, bobSession) = await ViewCheck.LoggedInAsync(server, "bob-views");
        await using var _ = ann;
        await using var __ = bob;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        string[] forAnn = ["network", "Video Ads", "unit", "Rewarded_Android", "user", annId];

        // A missing or unknown session gives 401, while Bob's valid session naming Ann as the user
        // gives 403.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ViewCheck.PostAsync(http, "ads/video/start", null, forAnn)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await ViewCheck.PostAsync(http, "ads/video/start", "not-a-session", forAnn)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await ViewCheck.PostAsync(http, "ads/video/start", bobSession, forAnn)).StatusCode);

        // the header form of the token works as the form field does
        using var request = new HttpRequestMessage(HttpMethod.Post, "ads/video/start")
            { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["network"] = "Video Ads", ["unit"] = "Rewarded_Android" }) };
        // This form has no user field, so the view's player has to come from the bearer session;
        // the redemption for Ann's id at the end confirms it.
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", annSession);
        var view = (string)(await (await http.SendAsync(request)).Content.ReadFromJsonAsync<JsonObject>())!["view"]!;
        // The clock moves before the refusals below, so they cannot be due to the video length.
        // Neither may use up the view, because Ann finishes it afterwards.
        clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(HttpStatusCode.Unauthorized, (await ViewCheck.PostAsync(http, "ads/video/finish", null, ["view", view])).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await ViewCheck.PostAsync(http, "ads/video/finish", bobSession, ["view", view])).StatusCode);
        var done = await ViewCheck.PostAsync(http, "ads/video/finish", annSession, ["view", view]);
        var token = (string)(await done.Content.ReadFromJsonAsync<JsonObject>())!["token"]!;
        var tokens = (RewardTokens)server.Server.Services.GetService(typeof(RewardTokens))!;
        // Bob's failed attempt must leave the token redeemable by Ann.
        Assert.False(await tokens.TryRedeemAsync(token, bobId));
        Assert.True(await tokens.TryRedeemAsync(token, annId));
    }
}

/// <summary>
/// Follows a reward token from the HTTP view check to the VB message that pays the bonus. Two
/// players are logged in, but VB is sent only from the first one's socket, which lets the test
/// offer it a token the other player earned.
/// </summary>
public class VideoBonusWithViewCheckTests
{
    [Fact]
    public async Task A_view_signed_for_the_player_pays_the_video_bonus_once_and_another_players_does_not()
    {
        var clock = new ManualServerClock();
        await using var server = await TestServer.StartAsync(configure: o => o.Clock = clock);
        var (client, id, session) = await ViewCheck.LoggedInAsync(server, "viewer");
        await using var _ = client;
        var (other, otherId, otherSession) = await ViewCheck.LoggedInAsync(server, "someone-else");
        await using var __ = other;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        // Takes a session token and returns a reward token. Statuses are not checked, so a refused
        // start or finish shows up as a failure when the missing field is read. Each call also
        // moves the server's clock on by 20 seconds.
        async Task<string> Watch(string user, string token)
        {
            var start = await ViewCheck.PostAsync(http, "ads/video/start", token, ["network", "Video Ads", "unit", "Rewarded_Android", "user", user]);
            var view = (string)(await start.Content.ReadFromJsonAsync<JsonObject>())!["view"]!;
            clock.Advance(TimeSpan.FromSeconds(20));
            var done = await ViewCheck.PostAsync(http, "ads/video/finish", token, ["view", view]);
            return (string)(await done.Content.ReadFromJsonAsync<JsonObject>())!["token"]!;
        }

        // Sends from the first player's client whichever token it is given, and waits for the
        // reply before returning.
        async Task<JsonObject> Vb(string token)
        {
            await client.SendAsync("VB", new JsonObject { ["token"] = token });
            return await client.NextAsync("VB");
        }

        var token = await Watch(id, session);
        Assert.Equal("success", (string)(await Vb(token))["status"]!);
        Assert.Equal("error", (string)(await Vb(token))["status"]!);
        // This token is genuine and unused, but it was earned by the other player, so the first
        // player's request must be refused.
        Assert.Equal("error", (string)(await Vb(await Watch(otherId, otherSession)))["status"]!);
        // The ledger must still sum to zero after a paid bonus, so the chips credited need an
        // equal opposite entry.
        Assert.Equal(0, await Economy.EconomyFixture.AccountsOf(server).LedgerSumAsync());
    }
}

/// <summary>A logged-in player's session token and the view check's form posts that carry it.</summary>
internal static class ViewCheck
{
    public static async Task<(SocketTestClient Client, string Id, string Session)> LoggedInAsync(TestServer server, string device)
    {
        // The client is returned connected, and the caller has to dispose it.
        var client = server.Client();
        await client.ConnectAsync();
        var data = (await client.LoginGuestAsync(device))["data"]!;
        return (client, (string)data["_id"]!, (string)data["sessionToken"]!);
    }

    /// <summary>Posts the name/value pairs as a form, with the session token in its "token" field when one is given.</summary>
    public static Task<HttpResponseMessage> PostAsync(HttpClient http, string path, string? session, string[] pairs)
    {
        var form = new Dictionary<string, string>();
        // The i + 1 check ignores a last name that has no value, and a repeated name keeps its
        // last value.
        for (var i = 0; i + 1 < pairs.Length; i += 2) form[pairs[i]] = pairs[i + 1];
        // Set after the pairs, so a given session replaces any "token" among them.
        if (session is not null) form["token"] = session;
        return http.PostAsync(path, new FormUrlEncodedContent(form));
    }
}
