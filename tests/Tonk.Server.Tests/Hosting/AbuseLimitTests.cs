/*
 * Drives four limits past their threshold and checks what still works beside them: new guests,
 * private table codes, first-day stakes and admin tokens. The guest and admin tests start a real
 * server and lower or set its options, while the table tests use a harness whose manual clock lets
 * them step over waits. Counts carry over within a test, so the order of the calls is part of what
 * is checked.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Admin;
using Tonk.Server.Hosting;
using Tonk.Server.Lobby;
using Tonk.Server.Tables;
using Tonk.Server.Tests.Support;
using Tonk.Server.Tests.Tables;

namespace Tonk.Server.Tests.Hosting;

/// <summary>Each limit refuses with a message past its share and lets ordinary use through.</summary>
public class AbuseLimitTests
{
    /// <summary>
    /// The connection closes once the login is answered. The account stays, so a later call with
    /// the same device is a known guest.
    /// </summary>
    private static async Task<JsonObject> GuestAsync(TestServer server, string device)
    {
        await using var client = server.Client();
        await client.ConnectAsync();
        return await client.LoginGuestAsync(device);
    }

    [Fact]
    public async Task New_guests_are_limited_per_address_and_per_device_and_known_ones_still_log_in()
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            // The test clients connect from this machine, which the limit would otherwise leave
            // out.
            o.GuestLimitSparesLoopback = false;
            o.GuestsPerAddressPerHour = 3;
            o.GuestsPerDevicePerHour = 1;
        });
        Assert.Equal("success", (string)(await GuestAsync(server, "dev-1"))["status"]!);
        Assert.Equal("success", (string)(await GuestAsync(server, "dev-2"))["status"]!);

        // a deleted account frees its device id, but the device has had its new guest this hour
        await using (var client = server.Client())
        {
            await client.ConnectAsync();
            // Logs in to the existing dev-2 account, which is no new guest and takes nothing from
            // either share.
            await client.LoginGuestAsync("dev-2");
            await client.SendAsync(EventCodes.AccountDelete, new JsonObject());
            await client.NextAsync(EventCodes.AccountDelete);
        }
        // The address has made only two of its three guests, so this refusal comes from the limit
        // of one per device.
        var again = await GuestAsync(server, "dev-2");
        Assert.Equal((MessageStatus.Error, GuestLimits.TooManyMessage), ((string)again["status"]!, (string)again["message"]!));

        // The third new guest still fits, which shows that the refused attempt did not count
        // against the address. dev-4 would be the fourth and is refused, while dev-1 already has
        // an account and gets in.
        Assert.Equal("success", (string)(await GuestAsync(server, "dev-3"))["status"]!);
        Assert.Equal(GuestLimits.TooManyMessage, (string)(await GuestAsync(server, "dev-4"))["message"]!);
        Assert.Equal("success", (string)(await GuestAsync(server, "dev-1"))["status"]!);
    }

    [Fact]
    public async Task Wrong_private_codes_lead_to_a_pause_in_which_even_the_right_code_waits()
    {
        // Three wrong codes are allowed, then a pause of 120 seconds.
        using var h = new TableHarness(s => { s.PrivateCodeFailuresPerMinute = 3; s.PrivateCodeCoolOffSeconds = 120; });
        var host = await h.NewPlayerAsync("host");
        var guesser = await h.NewPlayerAsync("guesser");
        await h.SendAsync(host, EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic" });
        var code = host.Channel.Last(EventCodes.GameTable)!.Body["ptc"]!.GetValue<string>();
        Assert.Matches($"^[{PrivateCodes.Alphabet}]{{6}}$", code);

        // These three use up the allowance, yet each is still answered as an unknown table and not
        // as a pause.
        for (var i = 0; i < 3; i++) await h.SendAsync(guesser, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = "AAAAA" + i });
        Assert.All(guesser.Channel.Of(EventCodes.JoinPrivateTable), m => Assert.Equal(LobbyMessages.NoPrivateTable, m.Message));
        await h.SendAsync(guesser, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = "BBBBBB" });
        // The right code gets the pause message too, so the answer does not reveal whether a guess
        // was correct.
        await h.SendAsync(guesser, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code });
        Assert.Equal(LobbyMessages.TooManyWrongCodes, guesser.Channel.Last(EventCodes.JoinPrivateTable)!.Message);

        // One second past the 120 of the pause.
        h.Clock.Advance(TimeSpan.FromSeconds(121));
        // Codes are matched without regard to case. This join brings the guesser's first table
        // message, so none of the earlier attempts let them in.
        await h.SendAsync(guesser, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code.ToLowerInvariant() });
        Assert.Equal(1, guesser.Channel.Count(EventCodes.GameTable));
    }

    /// <summary>
    /// The boot is 100 in all rows. A cap of 150 refuses a new account, a cap of 5000 lets it play,
    /// and after 25 hours the account is past its first day, so the cap of 150 no longer applies.
    /// </summary>
    [Theory]
    [InlineData(150, 0, false)]
    [InlineData(5000, 0, true)]
    [InlineData(150, 25, true)]
    public async Task A_first_day_account_stakes_at_private_tables_only_within_its_allowance(long cap, int hoursOld, bool plays)
    {
        using var h = new TableHarness(s => s.FirstDayPrivateLossCap = cap);
        var host = await h.NewPlayerAsync("host");
        var friend = await h.NewPlayerAsync("friend");
        // Ages both accounts before the table exists, so the age at the time of the stake is what
        // counts.
        h.Clock.Advance(TimeSpan.FromHours(hoursOld));
        await h.SendAsync(host, EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic" });
        var code = host.Channel.Last(EventCodes.GameTable)!.Body["ptc"]!.GetValue<string>();
        await h.SendAsync(friend, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code });
        // The boot is collected only when the countdown ends, so the clock runs one second beyond
        // it.
        await h.RunAsync(h.Settings.CountdownSeconds + 1);

        var refusal = host.Channel.Of(EventCodes.CollectBootValue).FirstOrDefault(m => m.IsError);
        Assert.Equal(plays, refusal is null);
        // The refusal names the cap, here 150, and not the boot of 100.
        if (!plays) Assert.Contains("150 chips", refusal!.Message);
        // A player who plays has paid the boot, 10,000 - 100 = 9,900; a refused one keeps all
        // chips.
        Assert.Equal(plays ? 9_900 : 10_000, (await h.Store.GetAsync(host.Id))!.Chips);
        Assert.Equal(0, await h.Store.LedgerSumAsync());
    }

    [Fact]
    public async Task Wrong_admin_tokens_lock_the_address_out_and_metrics_need_this_machine_or_the_token()
    {
        const string token = "admin-secret-token";
        await using var server = await TestServer.StartAsync(configure: o => o.AdminToken = token);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        async Task<HttpStatusCode> Maintenance(string bearer)
        {
            using var request = new HttpRequestMessage(HttpMethod.Delete, "admin/maintenance");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            return (await http.SendAsync(request)).StatusCode;
        }
        // The right token works at first, so the later refusal can only come from the failures in
        // between.
        Assert.Equal(HttpStatusCode.OK, await Maintenance(token));
        // Every failure up to the allowed number is still a plain 401. After that even the right
        // token gets 429, because the address is locked and not the token.
        for (var i = 0; i < AdminGuard.FailuresAllowed; i++) Assert.Equal(HttpStatusCode.Unauthorized, await Maintenance("guess" + i));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Maintenance(token));
        // No token is sent and the address is locked out, yet metrics answer, since the request
        // comes from this machine.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("metrics")).StatusCode); // this machine

        var options = new ServerOptions { AdminToken = token };
        // Builds a request from an address that is not loopback, which the real server in this
        // test cannot receive. Each call has its own guard, so the wrong token tried below does
        // not count against the next request.
        HttpContext Remote(string? bearer)
        {
            var http2 = new DefaultHttpContext { RequestServices = new ServiceCollection().AddSingleton(new AdminGuard(new ManualServerClock())).BuildServiceProvider() };
            http2.Connection.RemoteIpAddress = IPAddress.Parse("203.0.113.7");
            if (bearer is not null) http2.Request.Headers.Authorization = "Bearer " + bearer;
            return http2;
        }
        Assert.False(AdminEndpoints.IsLoopback(Remote(null)));
        // CheckToken returns null when the request may go on and a refusal otherwise. From a
        // remote address a missing token is refused just like a wrong one.
        Assert.NotNull(AdminEndpoints.CheckToken(Remote(null), options));
        Assert.NotNull(AdminEndpoints.CheckToken(Remote("wrong"), options));
        Assert.Null(AdminEndpoints.CheckToken(Remote(token), options));
    }
}
