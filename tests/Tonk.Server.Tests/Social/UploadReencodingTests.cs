/*
 * Uploads pictures over HTTP to a running test server and checks what it keeps. A guest login on
 * the game connection gives the session token that the upload form must carry. The stored file is
 * then fetched back and compared with the bytes sent, and a false picture must be refused.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using StbImageWriteSharp;
using Tonk.Server.Social;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Social;

public class UploadReencodingTests
{
    /// <summary>A 2×2 RGBA PNG.</summary>
    public static byte[] TinyPng()
    {
        using var stream = new MemoryStream();
        // Four pixels of four bytes each, 2 × 2 × 4 = 16: red, green, blue and white, all opaque.
        new ImageWriter().WritePng(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 }, 2, 2,
            ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    [Fact]
    public async Task An_upload_is_stored_as_the_servers_own_png_never_as_sent()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = server.Client();
        await client.ConnectAsync();
        var token = (string)(await client.LoginGuestAsync("dev-pic"))["data"]!["sessionToken"]!;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        // a valid picture with something hidden after its end
        var sent = TinyPng().Concat("<?php evil(); ?>"u8.ToArray()).ToArray();
        var answer = await http.PostAsync("uploadImage", Form(sent, "x.jpg", token));
        var image = (string)(await answer.Content.ReadFromJsonAsync<JsonObject>())!["image"]!;
        // The name is 32 hex digits with .png, so neither the name nor the extension of the sent
        // x.jpg survives.
        Assert.Matches("^uploads/[0-9a-f]{32}\\.png$", image);
        var stored = await (await http.GetAsync(image)).Content.ReadAsByteArrayAsync();
        Assert.NotEqual(sent, stored);
        Assert.DoesNotContain("evil", System.Text.Encoding.ASCII.GetString(stored));
        // The stored bytes must still decode as a picture; differing from what was sent is not
        // enough.
        Assert.NotNull(PictureReencoder.ToPng(stored));

        // a picture's header over bytes that are no picture is refused
        byte[] fake = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4];
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("uploadImage", Form(fake, "a.png", token))).StatusCode);
    }

    private static MultipartFormDataContent Form(byte[] bytes, string fileName, string token)
    {
        var form = new MultipartFormDataContent { { new StringContent("post"), "method" }, { new StringContent(token), "token" } };
        var file = new ByteArrayContent(bytes);
        // The part is declared as PNG whatever the bytes are, so the refusal of the fake must come
        // from its content.
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "sampleFile", fileName);
        return form;
    }
}
