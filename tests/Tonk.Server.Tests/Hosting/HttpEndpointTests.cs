/*
 * Runs a real test server and calls its HTTP endpoints: the enciphered bootstrap, the health
 * probes, sign-in and the admin route. Several tests follow a value from HTTP into the game
 * socket, such as a sign-in token used to log in or a maintenance window announced to a connected
 * player. BootstrapAsync is the shared way to fetch and decipher the bootstrap document. Each test
 * starts its own server, so failure counts and maintenance state do not carry over between tests.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tonk.Protocol;
using Tonk.Server.Admin;
using Tonk.Server.Hosting;
using Tonk.Server.Http;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Hosting;

public class HttpEndpointTests
{
    /// <summary>
    /// The bootstrap test looks up each of these names in the config object and reports the missing
    /// one by name.
    /// </summary>
    private static readonly string[] ConfigKeys =
    [
        "STT", "RST", "AV", "IV", "NRT", "FRONTEND_LOG", "IS_IOS_OPEN_ADD", "IA", "RA",
        "MM", "MMSFLAG", "MMSD", "MMED", "DAILY_BONUS", "BootAmountSlot", "MMMSG",
    ];

    /// <summary>
    /// Fetches chooseServer and deciphers it with the key and IV that TestServer exposes. The
    /// request goes to the real listening address, so it still works when the document advertises
    /// another host and port.
    /// </summary>
    private static async Task<JsonObject> BootstrapAsync(TestServer server)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var body = await http.GetStringAsync("chooseServer");
        return (JsonObject)JsonNode.Parse(new AesEnvelope(TestServer.Key, TestServer.Iv).Decrypt(body))!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the bootstrap is enciphered even when the socket is not
    public async Task Bootstrap_deciphers_to_where_to_connect_and_every_config_key(bool encrypt)
    {
        await using var server = await TestServer.StartAsync(encrypt);
        var doc = await BootstrapAsync(server);
        Assert.Equal("127.0.0.1", (string)doc["host"]!);
        // The port travels as a JSON string, not a number, so it is compared as text.
        Assert.Equal(server.BaseAddress.Port.ToString(), (string)doc["port"]!);
        Assert.Equal("http", (string)doc["proto"]!);
        var config = (JsonObject)doc["config"]!;
        Assert.All(ConfigKeys, k => Assert.True(config.ContainsKey(k), k));
        Assert.Equal("1.7", (string)config["AV"]!);
        Assert.Equal(30, (int)config["STT"]!);
        Assert.Equal([100, 500, 1000, 2500], config["BootAmountSlot"]!.AsArray().Select(n => (int)n!));
        Assert.False((bool)config["MM"]!);
        Assert.Equal("We are under maintanance!", (string)config["MMMSG"]!);
    }

    [Fact]
    public async Task Public_host_and_port_settings_replace_the_listening_address()
    {
        // These values are only advertised: the server keeps listening on its own address, and the
        // document must carry all three settings in place of that address.
        await using var server = await TestServer.StartAsync(configure: o => { o.PublicHost = "games.example"; o.PublicPort = "443"; o.Proto = "https"; });
        var doc = await BootstrapAsync(server);
        Assert.Equal(("games.example", "443", "https"), ((string)doc["host"]!, (string)doc["port"]!, (string)doc["proto"]!));
    }

    [Fact]
    public async Task Ping_health_and_metrics_answer()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal("ok", await http.GetStringAsync("ping"));
        // the silo starts beside the web host; until it is up the node counts no active member
        await server.Server.Services.GetRequiredService<Tonk.Server.Hosting.Cluster.SiloReadiness>().Task;
        var health = (await http.GetFromJsonAsync<JsonObject>("health"))!;
        Assert.Equal("ok", (string)health["status"]!);
        // With no cluster set up the node reports itself as alone and counts itself as the one
        // active member, which holds only after the wait above.
        Assert.Equal("alone", (string)health["node"]!["mode"]!);
        Assert.Equal(1, (int)health["node"]!["activeNodes"]!);
        var metrics = (await http.GetFromJsonAsync<JsonObject>("metrics"))!;
        foreach (var key in new[] { "connections", "tables", "roundsPerMinute", "requestLatencyMs", "node" })
            Assert.True(metrics.ContainsKey(key), key);
        // The number of live grains depends on what has run so far, so only its presence, its
        // integer type and a floor of zero are checked.
        Assert.True(metrics["grains"]!["total"]!.GetValue<int>() >= 0, metrics["grains"]!.ToJsonString());
    }

    [Fact]
    public async Task Sign_in_gives_a_stable_id_and_a_token_login_accepts()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The first sign-in goes as a form and the second as JSON, with the address in another
        // letter case and another name. Both must lead to the same id, so neither the encoding,
        // the case nor the name takes part in identity. This first call also sets the password
        // that later calls are measured against.
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "Ada", ["email"] = "Ada@Example.com", ["password"] = "secret-1" });
        var a = (await (await http.PostAsync("auth/google", form)).Content.ReadFromJsonAsync<JsonObject>())!;
        var b = (await (await http.PostAsJsonAsync("auth/google", new { name = "Ada L", email = "ada@example.com", password = "secret-1" })).Content.ReadFromJsonAsync<JsonObject>())!;
        Assert.Equal((string)a["id"]!, (string)b["id"]!);
        Assert.Equal("Ada", (string)a["name"]!);
        // The same address under another provider is a separate account: it gets a different id
        // and takes a password of its own.
        Assert.NotEqual((string)a["id"]!, (string)(await (await http.PostAsJsonAsync("auth/facebook", new { email = "ada@example.com", password = "other-pw" })).Content.ReadFromJsonAsync<JsonObject>())!["id"]!);

        // A missing e-mail is a bad request, while an unknown provider is not found.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync("auth/google", new { name = "No Mail" })).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsJsonAsync("auth/myspace", new { email = "a@b.c" })).StatusCode);

        // whoever knows only the e-mail gets no token: a later sign-in must give the password set by the first
        var stolen = await http.PostAsJsonAsync("auth/google", new { email = "ada@example.com", password = "guess-1" });
        Assert.Equal(HttpStatusCode.Unauthorized, stolen.StatusCode);
        Assert.Equal(SignInEndpoints.WrongPassword, (string)(await stolen.Content.ReadFromJsonAsync<JsonObject>())!["error"]!);
        // A password as short as "123" is turned down for a new address with 400, not 401, since
        // there is no earlier password to mismatch.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync("auth/google", new { email = "new@example.com", password = "123" })).StatusCode);
        // Starts at 1 because the "guess-1" attempt above already counts as a failure. If the
        // limit were 5, the loop would add four more, and each of them must still answer 401
        // rather than 429.
        for (var i = 1; i < SignInGuard.FailuresPerAccount; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsJsonAsync("auth/google", new { email = "ada@example.com", password = "guess" + i })).StatusCode);
        // Once the limit is reached even the right password is refused, so a guesser cannot learn
        // from the answer that a guess was correct.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await http.PostAsJsonAsync("auth/google", new { email = "ada@example.com", password = "secret-1" })).StatusCode);
        // The block belongs to one provider's account: the same address still signs in through
        // another provider.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("auth/apple", new { email = "ada@example.com", password = "secret-2" })).StatusCode);

        await using var client = server.Client();
        await client.ConnectAsync();
        // Uses the id and token from the very first sign-in. They must still log in over the
        // socket although password sign-in for that account is now blocked.
        await client.SendAsync("GL", new JsonObject
        {
            ["ult"] = "google", ["gid"] = (string)a["id"]!, ["un"] = "Ada", ["ue"] = "ada@example.com", ["pp"] = "",
            ["idToken"] = (string)a["idToken"]!, ["DeviceId"] = "d1",
        });
        var gl = await client.NextAsync("GL");
        Assert.Equal("success", (string)gl["status"]!);
        Assert.Equal("google", (string)gl["data"]!["ult"]!);
        Assert.Equal("Ada", (string)gl["data"]!["un"]!);
    }

    [Fact]
    public async Task Admin_is_off_without_a_token_and_refuses_a_wrong_one()
    {
        // The inner block disposes the first server before the second, configured with a token, is
        // started.
        await using (var off = await TestServer.StartAsync())
        {
            using var http = new HttpClient { BaseAddress = off.BaseAddress };
            // Without an AdminToken the answer is 404, as for a route that does not exist; a wrong
            // token on a configured server gets 401 instead.
            Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsJsonAsync("admin/maintenance", new { })).StatusCode);
        }
        await using var on = await TestServer.StartAsync(configure: o => o.AdminToken = "let-me-in");
        using var client = new HttpClient { BaseAddress = on.BaseAddress };
        client.DefaultRequestHeaders.Authorization = new("Bearer", "let-me-out");
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.PostAsJsonAsync("admin/maintenance", new { })).StatusCode);
    }

    /// <summary>
    /// The third row is the IPv4-mapped IPv6 form in which a dual-stack socket reports an IPv4
    /// loopback caller. Private network addresses count as remote.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.7", false)]
    [InlineData("192.168.1.20", false)]
    public void Admin_accepts_only_loopback_callers(string remote, bool allowed)
    {
        var http = new DefaultHttpContext();
        http.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        http.Request.Headers.Authorization = "Bearer tok";
        // Deny returns null when the caller may proceed and a refusal otherwise. The token is
        // right in every row, so the address alone decides the outcome.
        Assert.Equal(allowed, AdminEndpoints.Deny(http, new ServerOptions { AdminToken = "tok" }) is null);
    }

    [Fact]
    public async Task Admin_maintenance_reaches_connected_players_and_the_bootstrap()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.AdminToken = "let-me-in");
        await using var player = server.Client();
        await player.ConnectAsync();
        // The player has to be logged in before the post, because the test expects the notice to
        // arrive over this open socket.
        await player.LoginGuestAsync("maint-dev");

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new("Bearer", "let-me-in");
        var answer = await http.PostAsJsonAsync("admin/maintenance",
            new { start = "2030-05-01T10:00:00Z", end = "2030-05-01T11:30:00Z", message = "Back soon" });
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

        // Start, end and message must reach the player exactly as posted, with the times in the
        // same UTC text form.
        var mmof = await player.NextAsync("MMOF");
        Assert.Equal("2030-05-01T10:00:00Z", (string)mmof["data"]!["MMSD"]!);
        Assert.Equal("2030-05-01T11:30:00Z", (string)mmof["data"]!["MMED"]!);
        Assert.Equal("Back soon", (string)mmof["data"]!["MMMSG"]!);

        // The bootstrap is fetched again after the post, so a client that connects later learns of
        // the same window without having received the socket message.
        var config = (await BootstrapAsync(server))["config"]!;
        Assert.True((bool)config["MMSFLAG"]!);
        Assert.Equal("2030-05-01T10:00:00Z", (string)config["MMSD"]!);

        // A start that cannot be read as a time is rejected even though the end is valid.
        Assert.Equal(HttpStatusCode.BadRequest,
            (await http.PostAsJsonAsync("admin/maintenance", new { start = "later", end = "2030-05-01T11:30:00Z" })).StatusCode);
    }
}
