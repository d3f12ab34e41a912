using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Engine.Platform;

namespace Tonk.Client.Social;

/// <summary>How an upload ended: the answer's text, or the transport error.</summary>
public readonly record struct UploadResult(bool Ok, string Text, string Error);

/// <summary>Sends a picture to the server's upload address; the result comes back on the main thread.</summary>
public interface IPictureUploader
{
    void Upload(string address, byte[] png, Action<UploadResult> done);
}

/// <summary>
/// The multipart form the upload address takes: "method" = "post", the file "sampleFile", and "token", the
/// login's session token, which proves the upload comes from a player logged in now.
/// </summary>
public sealed class HttpPictureUploader(MainThreadQueue mainThread, Func<string> sessionToken) : IPictureUploader
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Upload(string address, byte[] png, Action<UploadResult> done)
    {
        _ = Task.Run(async () =>
        {
            UploadResult result;
            try
            {
                using var form = new MultipartFormDataContent();
                form.Add(new StringContent("post"), "method");
                form.Add(new StringContent(sessionToken()), "token");
                var file = new ByteArrayContent(png);
                file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
                form.Add(file, "sampleFile", Guid.NewGuid().ToString("D") + ".png");
                using var answer = await Client.PostAsync(address, form).ConfigureAwait(false);
                var text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
                result = answer.IsSuccessStatusCode ? new UploadResult(true, text, "") : new UploadResult(false, text, "HTTP " + (int)answer.StatusCode);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
            {
                result = new UploadResult(false, "", e.Message);
            }
            mainThread.Post(() => done(result));
        });
    }
}

/// <summary>Reads the upload's answer: JSON, possibly wrapped in "pre" tags, whose "image" is the picture's server path.</summary>
public static class UploadAnswer
{
    public static string? ImageOf(string text)
    {
        var json = text.Replace("<pre>", "").Replace("</pre>", "").Trim();
        try
        {
            return JsonNode.Parse(json) is JsonObject o && o["image"] is JsonValue v && v.TryGetValue<string>(out var image) && image.Trim('"').Length > 0
                ? image.Trim('"')
                : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
