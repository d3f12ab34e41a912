using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tonk.Server.Hosting;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Hosting;

public class SiteEndpointTests
{
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4];

    private static MultipartFormDataContent Form(byte[] bytes, string fileName)
    {
        var form = new MultipartFormDataContent { { new StringContent("post"), "method" } };
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "sampleFile", fileName);
        return form;
    }

    [Fact]
    public async Task An_uploaded_picture_is_stored_under_a_server_name_and_served_back()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.UploadMaxBytes = 1024);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var answer = await http.PostAsync("uploadImage", Form(Png, "../../etc/passwd.png"));
        var image = (string)(await answer.Content.ReadFromJsonAsync<JsonObject>())!["image"]!;
        Assert.Matches("^uploads/[0-9a-f]{32}\\.png$", image);
        Assert.Equal(Png, await http.GetByteArrayAsync(image));
        Assert.Single(Directory.GetFiles(Path.Combine(server.DataDir, "uploads")));

        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("uploadImage", Form("GIF89a"u8.ToArray(), "a.png"))).StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.PostAsync("uploadImage", Form([.. Png, .. new byte[2000]], "big.png"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("uploads/..%2Ftonk.db")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("uploads/tonk.db")).StatusCode);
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
        Assert.Equal("false", (string)ok["error"]!);
        Assert.Equal("Gin", (string)ok["data"]![0]!["name"]!);
        var refused = await MoreGames("wrong");
        Assert.Equal("true", (string)refused["error"]!);
        Assert.Empty(refused["data"]!.AsArray());
    }
}
