/*
 * Checks logins and the first requests after them over a real socket, with a new server for each
 * test run. A test connects a client, logs in as a guest or sends a "GL" request, and reads the
 * answers in the order they arrive. NextAsync without a code takes the next message, which is how
 * the order of pushes is checked; with a code it waits for that kind of answer. Identity is
 * followed through the "_id" in the login answer, which the tests compare between devices,
 * sessions and accounts.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Realtime;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Realtime;

public class LoginTests
{
    /// <summary>
    /// Runs with encryption on and off, since the login and the pushes after it must be the same
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Guest_login_twice_with_one_device_is_the_same_player_and_gets_the_lobby_pushes(bool encrypt)
    {
        await using var server = await TestServer.StartAsync(encrypt);
        string firstId;
        // This client is disposed at the end of the block, so the second login with device-A meets
        // no open session and tests the stored account instead.
        await using (var first = server.Client())
        {
            await first.ConnectAsync();
            var gl = await first.LoginGuestAsync("device-A");
            var data = (JsonObject)gl["data"]!;
            Assert.Equal("success", (string)gl["status"]!);
            firstId = (string)data["_id"]!;
            Assert.Equal(10_000, (long)data["Chips"]!);
            Assert.Equal(1, (int)data["lvc"]!);
            Assert.Equal("guest", (string)data["ult"]!);
            Assert.Equal("", (string)data["tbid"]!);
            Assert.IsType<JsonArray>(data["achievements"]);

            // From here the pushes are read one by one without naming a code, so a missing, extra
            // or reordered push fails the test.
            var gtl = await first.NextAsync();
            Assert.Equal("GTL", Wire.CodeOf(gtl));
            Assert.IsType<JsonArray>(gtl["data"]!["lists"]);
            var rml = await first.NextAsync();
            Assert.Equal("RML", Wire.CodeOf(rml));
            Assert.InRange(rml["data"]!["MessageList"]!.AsArray().Count, 10, 15);
            var top = await first.NextAsync();
            Assert.Equal("topDashboardUsers", Wire.CodeOf(top));
            // The server is new and has one player, who must therefore already stand first in the
            // top list.
            Assert.Equal(firstId, (string)top["data"]![0]!["_id"]!);
            var uc = await first.NextAsync();
            Assert.Equal(("UC", 10_000L), (Wire.CodeOf(uc), (long)uc["data"]!["Chips"]!));
        }

        // The same device on a new connection gives the same player, and another device gives a
        // different one.
        await using var again = server.Client();
        await again.ConnectAsync();
        Assert.Equal(firstId, (string)(await again.LoginGuestAsync("device-A"))["data"]!["_id"]!);
        await using var other = server.Client();
        await other.ConnectAsync();
        Assert.NotEqual(firstId, (string)(await other.LoginGuestAsync("device-B"))["data"]!["_id"]!);
    }

    /// <summary>
    /// The pushes after a login must not depend on the notices: one failing read may not cost the
    /// player the lists and stores that follow.
    /// </summary>
    [Fact]
    public async Task A_login_whose_refund_notices_cannot_be_read_still_gets_its_lobby_lists_and_catalogues()
    {
        await using var server = await TestServer.StartAsync();
        // Opens the running server's own database file to damage it from outside, before the
        // client logs in.
        using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.DataDir, Tonk.Server.Hosting.TonkHost.DatabaseFile)}"))
        {
            conn.Open();
            using var drop = conn.CreateCommand();
            drop.CommandText = "DROP TABLE notices"; // every read of the notices now fails
            drop.ExecuteNonQuery();
        }
        await using var client = server.Client();
        await client.ConnectAsync();
        Assert.Equal("success", (string)(await client.LoginGuestAsync("device-N"))["status"]!);
        string[] expected = ["GTL", "RML", "topDashboardUsers", "UC", EventCodes.ChipStore, EventCodes.DeckStore];
        var codes = new List<string>();
        // Reads as many messages as are expected, in order. The first four match the pushes of an
        // undisturbed login, and the two stores come after them.
        foreach (var _ in expected) codes.Add(Wire.CodeOf(await client.NextAsync()));
        Assert.Equal(expected, codes);
    }

    /// <summary>
    /// Each row lacks something a login needs: a token, a valid token, the account id, the device
    /// id or a known login kind. The label is shown when the check of the message fails.
    /// </summary>
    public static TheoryData<string, JsonObject> RefusedLogins => new()
    {
        { "no token", new JsonObject { ["ult"] = "facebook", ["fid"] = "1234567890" } },
        { "bad token", new JsonObject { ["ult"] = "google", ["gid"] = "42", ["idToken"] = "eyJwIjoiZ29vZ2xlIn0.c2ln" } },
        { "no account id", new JsonObject { ["ult"] = "apple", ["idToken"] = "x.y" } },
        { "guest without device", new JsonObject { ["ult"] = "guest" } },
        { "unknown kind", new JsonObject { ["ult"] = "myspace", ["DeviceId"] = "d" } },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public async Task Logins_that_prove_nothing_are_refused(string why, JsonObject request)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = server.Client();
        await client.ConnectAsync();
        await client.SendAsync("GL", request);
        var answer = await client.NextAsync();
        Assert.Equal(("GL", "error"), (Wire.CodeOf(answer), (string)answer["status"]!));
        Assert.False(string.IsNullOrEmpty((string?)answer["message"]), why);
        // Still not logged in: other requests are refused.
        await client.SendAsync("LB", new JsonObject { ["type"] = "global" });
        // The refused login must leave the socket as it was: a leaderboard request still gets the
        // answer for someone not logged in.
        Assert.Equal(RequestRouter.NotLoggedInMessage, (string)(await client.NextAsync())["message"]!);
    }

    [Fact]
    public async Task A_token_issued_for_another_account_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        // Uses the server's own token service, so the token is valid in itself and a refusal has
        // to come from the account it is presented for.
        var tokens = (Tonk.Server.Accounts.IdTokenService)server.Server.Services.GetService(typeof(Tonk.Server.Accounts.IdTokenService))!;
        var token = tokens.Issue("facebook", "111", out _);
        await using var client = server.Client();
        await client.ConnectAsync();
        // Right provider, wrong account: the token was issued for 111 and is presented for 222.
        await client.SendAsync("GL", new JsonObject { ["ult"] = "facebook", ["fid"] = "222", ["idToken"] = token });
        Assert.Equal("error", (string)(await client.NextAsync("GL"))["status"]!);
        // Same id 111 under another provider, so matching the id alone is not enough.
        await client.SendAsync("GL", new JsonObject { ["ult"] = "google", ["gid"] = "111", ["idToken"] = token });
        Assert.Equal("error", (string)(await client.NextAsync("GL"))["status"]!);
        // Provider and id both match now. It also shows that two refusals do not bar the
        // connection from logging in.
        await client.SendAsync("GL", new JsonObject { ["ult"] = "facebook", ["fid"] = "111", ["idToken"] = token, ["un"] = "Fay" });
        var ok = await client.NextAsync("GL");
        Assert.Equal(("success", "111"), ((string)ok["status"]!, (string)ok["data"]!["fid"]!));
    }

    /// <summary>
    /// One player has one live session. The newer login wins, and the older socket is told so with
    /// an error before it is closed.
    /// </summary>
    [Fact]
    public async Task A_second_login_closes_the_first_session()
    {
        await using var server = await TestServer.StartAsync();
        await using var first = server.Client();
        await first.ConnectAsync();
        var id = (string)(await first.LoginGuestAsync("shared-device"))["data"]!["_id"]!;

        await using var second = server.Client();
        await second.ConnectAsync();
        Assert.Equal(id, (string)(await second.LoginGuestAsync("shared-device"))["data"]!["_id"]!);

        // The first client sent nothing to cause this second login answer; it arrives because of
        // the other connection.
        var notice = await first.NextAsync("GL");
        Assert.Equal("error", (string)notice["status"]!);
        await first.Closed.WaitAsync(TimeSpan.FromSeconds(10));

        // The newer session is the live one and keeps working.
        Assert.Same(server.Server.Sessions.Find(id), server.Server.Sessions.All.Single());
        await second.SendAsync("MP", new JsonObject { ["uid"] = id });
        var mp = await second.NextAsync("MP");
        Assert.Equal(("success", 0, 0), ((string)mp["status"]!, (int)mp["data"]!["if"]!, (int)mp["data"]!["isBlocked"]!));
        Assert.False(string.IsNullOrEmpty((string?)mp["data"]!["uId"]));
    }

    /// <summary>
    /// A client waiting for a reply must get one under the code it sent, whether the request came
    /// too early or the code is unknown.
    /// </summary>
    [Fact]
    public async Task Requests_before_login_and_unknown_codes_are_refused_never_ignored()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = server.Client();
        await client.ConnectAsync();
        await client.SendAsync("STAJ", new JsonObject { ["bv"] = 100 });
        var early = await client.NextAsync();
        Assert.Equal(("STAJ", "error", RequestRouter.NotLoggedInMessage), (Wire.CodeOf(early), (string)early["status"]!, (string)early["message"]!));

        await client.LoginGuestAsync("dev-unknown");
        // The unknown code comes without data, and is still answered by its own name.
        await client.SendAsync("NOPE", null);
        var unknown = await client.NextAsync("NOPE");
        Assert.Equal(("error", RequestRouter.UnknownMessage), ((string)unknown["status"]!, (string)unknown["message"]!));

        // A known code with a player id that does not exist is an error as well, not an empty
        // profile.
        await client.SendAsync("MP", new JsonObject { ["uid"] = "nobody" });
        Assert.Equal("error", (string)(await client.NextAsync("MP"))["status"]!);
    }

    [Fact]
    public async Task Heartbeat_is_answered_and_garbage_is_dropped_without_closing()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = server.Client();
        await client.ConnectAsync();
        await client.EmitAsync("hb", null);
        Assert.Equal("hb", await client.NextEventAsync());

        // Three kinds of bad request: text that cannot be decrypted, a bare string in place of an
        // object, and an unencrypted request. What is checked is that the guest login after them
        // still succeeds on the same connection.
        await client.EmitAsync("req", new JsonObject { ["data"] = "this is not cipher text" });
        await client.EmitAsync("req", "just a string");
        await client.EmitAsync("req", new JsonObject { ["en"] = "GL", ["data"] = new JsonObject() }); // plain while encryption is on
        var gl = await client.LoginGuestAsync("dev-garbage");
        Assert.Equal("success", (string)gl["status"]!);
    }

    [Fact]
    public async Task Deleting_the_account_logs_the_socket_out_and_the_device_starts_afresh()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = server.Client();
        await client.ConnectAsync();
        var before = (string)(await client.LoginGuestAsync("dev-del"))["data"]!["_id"]!;
        await client.SendAsync("AccountDelete", null);
        Assert.Equal("success", (string)(await client.NextAsync("AccountDelete"))["status"]!);
        // The socket stays open after the deletion but no longer counts as logged in, so the
        // leaderboard is refused.
        await client.SendAsync("LB", new JsonObject { ["type"] = "global" });
        Assert.Equal("error", (string)(await client.NextAsync("LB"))["status"]!);
        // Normally the same device leads back to the same id, as in the first test. A different id
        // here shows that the deleted account is not picked up again.
        Assert.NotEqual(before, (string)(await client.LoginGuestAsync("dev-del"))["data"]!["_id"]!);
    }

    [Fact]
    public async Task Leaderboard_ranks_players_by_chips_with_titles()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = server.Client();
        await client.ConnectAsync();
        var me = (string)(await client.LoginGuestAsync("dev-lb"))["data"]!["_id"]!;
        await client.SendAsync("LB", new JsonObject { ["type"] = "global" });
        var lb = await client.NextAsync("LB");
        // Single holds because the server is new and this guest is its one player; another login
        // in this test would break it.
        var row = lb["data"]!.AsArray().Single()!;
        Assert.Equal((me, "student", 1), ((string)row["_id"]!, (string)row["rank"]!, (int)row["lvc"]!));

        // A new picture shows in the next profile answer; a useless one is refused.
        await client.SendAsync("UA", new JsonObject { ["AvatarImage"] = "7" });
        Assert.Equal("success", (string)(await client.NextAsync("UA"))["status"]!);
        await client.SendAsync("UA", new JsonObject { ["AvatarImage"] = "" });
        Assert.Equal("error", (string)(await client.NextAsync("UA"))["status"]!);
        await client.SendAsync("MP", new JsonObject { ["uid"] = me });
        // The picture is still "7", so the refused empty value did not overwrite it.
        Assert.Equal("7", (string)(await client.NextAsync("MP"))["data"]!["pp"]!);
    }
}
