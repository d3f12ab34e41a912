/*
 * Exercises the endpoints around the game: picture uploads, avatar choice, the rules and privacy
 * pages and the list of other games. An upload needs the session token of a live socket login, so
 * LoginAsync opens a client first and Form or UploadAsync then sends the token over HTTP. A stored
 * picture's path serves both as its URL and as the value a player sends to show it as an avatar.
 * Tests about limits and cleanup use a manual clock, so an hour passes without waiting.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tonk.Server.Hosting;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Hosting;

public class SiteEndpointTests
{
    // A real picture: the server decodes every upload and stores its own PNG of it.
    private static readonly byte[] Png = Social.UploadReencodingTests.TinyPng();

    private static MultipartFormDataContent Form(byte[] bytes, string fileName)
    {
        var form = new MultipartFormDataContent { { new StringContent("post"), "method" } };
        var file = new ByteArrayContent(bytes);
        // The declared type is image/png whatever the bytes are, so the GIF case below is refused
        // for its content and not for its header.
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "sampleFile", fileName);
        return form;
    }

    /// <summary>
    /// Adds the session token as one more field. The shorter overload serves on its own for the
    /// case of an upload without any login.
    /// </summary>
    private static MultipartFormDataContent Form(byte[] bytes, string fileName, string token)
    {
        var form = Form(bytes, fileName);
        form.Add(new StringContent(token), "token");
        return form;
    }

    /// <summary>
    /// Hands back the open client with its token, because the token stops working once the player
    /// is gone. The caller must keep the client and dispose it.
    /// </summary>
    private static async Task<(SocketTestClient Client, string Token)> LoginAsync(TestServer server, string device)
    {
        var client = server.Client();
        await client.ConnectAsync();
        var gl = await client.LoginGuestAsync(device);
        return (client, (string)gl["data"]!["sessionToken"]!);
    }

    /// <summary>
    /// Returns a path relative to the server root, such as "uploads/" followed by 32 hex digits and
    /// ".png".
    /// </summary>
    private static async Task<string> UploadAsync(HttpClient http, string token) =>
        (string)(await (await http.PostAsync("uploadImage", Form(Png, "a.png", token))).Content.ReadFromJsonAsync<JsonObject>())!["image"]!;

    [Fact]
    public async Task An_uploaded_picture_is_stored_under_a_server_name_and_served_back()
    {
        // The cap lies between the two sizes used here: the tiny picture fits in 1024 bytes, and
        // the same picture with 2000 bytes appended does not.
        await using var server = await TestServer.StartAsync(configure: o => o.UploadMaxBytes = 1024);
        var (client, token) = await LoginAsync(server, "dev-upload");
        // Holds the client until the test ends, which keeps the login behind the token alive.
        await using var _ = client;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var answer = await http.PostAsync("uploadImage", Form(Png, "../../etc/passwd.png", token));
        Assert.Equal("nosniff", answer.Headers.GetValues("X-Content-Type-Options").Single());
        var image = (string)(await answer.Content.ReadFromJsonAsync<JsonObject>())!["image"]!;
        // Nothing of the sent name "../../etc/passwd.png" survives except the extension: the
        // stored name is 32 hex digits chosen by the server.
        Assert.Matches("^uploads/[0-9a-f]{32}\\.png$", image);
        var served = await http.GetAsync(image);
        // Holds because TinyPng already has the exact bytes the server's own encoding produces; a
        // change to either side breaks this equality.
        Assert.Equal(Png, await served.Content.ReadAsByteArrayAsync());
        Assert.Equal("nosniff", served.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Single(Directory.GetFiles(Path.Combine(server.DataDir, "uploads")));

        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("uploadImage", Form("GIF89a"u8.ToArray(), "a.png", token))).StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.PostAsync("uploadImage", Form([.. Png, .. new byte[2000]], "big.png", token))).StatusCode);
        // The slash is sent as %2F so that the client does not collapse the ".." before sending.
        // The database lies one level above the uploads directory, and neither spelling may reach
        // it.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("uploads/..%2Ftonk.db")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("uploads/tonk.db")).StatusCode);
    }

    [Fact]
    public async Task Uploads_need_a_live_login_and_are_limited_per_hour()
    {
        var clock = new ManualServerClock();
        await using var server = await TestServer.StartAsync(configure: o => { o.UploadsPerHour = 2; o.Clock = clock; });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // One form has no token and the other an unknown one; both must get the same 401 and a
        // hint to log in.
        foreach (var form in new[] { Form(Png, "a.png"), Form(Png, "a.png", "made-up-token") })
        {
            var refused = await http.PostAsync("uploadImage", form);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.Contains("log in", (string)(await refused.Content.ReadFromJsonAsync<JsonObject>())!["error"]!);
        }
        // Passes when the directory is missing or empty, so it does not depend on when the server
        // creates it.
        Assert.False(Directory.Exists(Path.Combine(server.DataDir, "uploads")) && Directory.GetFiles(Path.Combine(server.DataDir, "uploads")).Length > 0);

        var (client, token) = await LoginAsync(server, "dev-limit");
        await UploadAsync(http, token);
        await UploadAsync(http, token);
        var third = await http.PostAsync("uploadImage", Form(Png, "a.png", token));
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        // Sixty-one minutes put both earlier uploads outside the hour, so the next one is accepted
        // again with the same login.
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("uploadImage", Form(Png, "a.png", token))).StatusCode);

        // The id must be looked up while the token is still known, since the wait below needs it
        // after the client has gone.
        var id = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Tonk.Server.Realtime.SessionTokens>(server.Server.Services).Find(token)!.PlayerId;
        await client.DisposeAsync();
        // Disposing the client only closes its side; the token is refused once the server has let
        // the player go, so the test waits for that.
        await server.WhenGoneAsync(id);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsync("uploadImage", Form(Png, "a.png", token))).StatusCode);
    }

    [Fact]
    public async Task A_player_may_show_only_a_built_in_avatar_or_its_own_upload_and_unused_uploads_are_deleted()
    {
        var clock = new ManualServerClock();
        await using var server = await TestServer.StartAsync(configure: o => o.Clock = clock);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var (alice, aliceToken) = await LoginAsync(server, "dev-alice");
        var (bob, bobToken) = await LoginAsync(server, "dev-bob");
        await using var a = alice;
        await using var b = bob;
        var first = await UploadAsync(http, aliceToken);
        var second = await UploadAsync(http, aliceToken);
        var bobs = await UploadAsync(http, bobToken);

        // Sends an avatar change and returns the status of the reply, so a refusal shows as
        // "error" instead of an exception.
        async Task<string> Avatar(SocketTestClient who, string picture)
        {
            await who.SendAsync("UA", new JsonObject { ["AvatarImage"] = picture });
            return (string)(await who.NextAsync("UA"))["status"]!;
        }
        // Covers another player's upload, an outside address, paths that climb out of or into the
        // uploads directory, a number that is no built-in picture, and an empty value.
        foreach (var refused in new[] { bobs, "http://elsewhere.example/p.png", "uploads/../tonk.db", "../" + first, "9", "" })
            Assert.Equal("error", await Avatar(alice, refused));
        Assert.Equal("success", await Avatar(alice, "3"));
        // From here Alice shows her first upload, while her second and Bob's are shown by nobody.
        Assert.Equal("success", await Avatar(alice, first));

        // Moves the unused files past the age at which they may be deleted; Bob's change on the
        // next line then sets off the cleanup.
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal("success", await Avatar(bob, "2")); // a change of picture clears what nobody shows
        var left = Directory.GetFiles(Path.Combine(server.DataDir, "uploads")).Select(Path.GetFileName).ToArray();
        // Three files shrink to one: only the picture Alice shows is left, and Bob's own upload
        // goes too. The range cuts off the "uploads/" prefix because the directory listing gives
        // bare file names.
        Assert.True(left.SequenceEqual([first["uploads/".Length..]]), $"left {string.Join(",", left)}; first {first} second {second} bobs {bobs}");
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(second)).StatusCode);
    }

    [Fact]
    public async Task Rules_privacy_and_more_games_answer_with_the_token_checked()
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.MoreGamesToken = "abcdefghijklmnopqrstuvwxyz012345";
            o.MoreGames = [new MoreGameEntry { Name = "Gin", Icon = "http://x/i.png", Link = "http://x/gin" }];
        });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Contains("<h1>", await http.GetStringAsync("rules/fennimar"));
        Assert.Contains("<h1>", await http.GetStringAsync("home/privacy"));

        async Task<JsonObject> MoreGames(string token) => (await (await http.PostAsync("services/more_game", new FormUrlEncodedContent(
            new Dictionary<string, string> { ["game"] = "fennimar", ["det"] = "11", ["token"] = token, ["method"] = "post" })))
            .Content.ReadFromJsonAsync<JsonObject>())!;

        var ok = await MoreGames("abcdefghijklmnopqrstuvwxyz012345");
        // The error field is the text "false" or "true", not a JSON boolean.
        Assert.Equal("false", (string)ok["error"]!);
        Assert.Equal("Gin", (string)ok["data"]![0]!["name"]!);
        var refused = await MoreGames("wrong");
        Assert.Equal("true", (string)refused["error"]!);
        // A wrong token still gets a data array, only empty, so a reader can loop over it without
        // a null check.
        Assert.Empty(refused["data"]!.AsArray());
    }
}
