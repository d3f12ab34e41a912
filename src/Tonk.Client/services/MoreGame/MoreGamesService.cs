using System.Text.Json;
using System.Text.Json.Nodes;
using Tonk.Client.Core;

namespace Tonk.Client.Services.MoreGame;

/// <summary>
/// Asks the maker's more-games service for its list (a form POST) and fills <c>GS._moreGames</c>.
/// No internet, an HTTP error, a missing reply or "error" true leave the list as it was.
/// </summary>
public sealed class MoreGamesService
{
    public const int AndroidCode = 11, IOSCode = 8;
    public const int MaxReplyChars = 256 * 1024;

    private readonly HttpClient _http;
    private readonly Action<Action> _post;
    private readonly Engine.Platform.Log _log;

    public MoreGamesService(HttpClient http, Action<Action> postToMainThread, Engine.Platform.Log log)
    {
        _http = http;
        _post = postToMainThread;
        _log = log;
    }

    /// <summary>The access token of the service (a setting).</summary>
    public string Token { get; init; } = "";
    public string ServiceUrl { get; init; } = "";

    /// <summary>Builds the form and sends it; <paramref name="done"/> runs on the main thread when the list may have changed.</summary>
    public void moreGameURL(GS gs, Action? done = null)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("game", gs.gamename),
            new("det", (gs._deviceType == "ios" ? IOSCode : AndroidCode).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("token", Token),
        };
        DataSendToServer(gs, form, done);
    }

    public void DataSendToServer(GS gs, List<KeyValuePair<string, string>> form, Action? done)
    {
        if (!gs.isInternetActive || ServiceUrl.Length == 0) return;
        form.Add(new("method", "post"));
        _ = Task.Run(async () =>
        {
            string? reply = null, error = null;
            try
            {
                using var content = new FormUrlEncodedContent(form);
                using var response = await _http.PostAsync(ServiceUrl, content).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
                else if (body.Length > MaxReplyChars) error = "the reply is too long";
                else reply = body;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                error = e.Message;
            }
            _post(() =>
            {
                if (error is not null) { _log.Info("############### " + error); return; }
                if (!TryReadReply(reply!, out var parsed, out var bad)) { _log.Info("############### " + bad); return; }
                MoreGameDataSplit(gs, parsed);
                done?.Invoke();
            });
        });
    }

    /// <summary>The reply as JSON, once any "&lt;pre&gt;" wrapping is removed.</summary>
    public static bool TryReadReply(string body, out JsonNode? reply, out string error)
    {
        error = "";
        try { reply = JsonNode.Parse(body.Replace("<pre>", "").Replace("</pre>", "")); return true; }
        catch (JsonException e) { reply = null; error = e.Message; return false; }
    }

    /// <summary>Appends the reply's games to <c>GS._moreGames</c>; icon and link lose quotes and backslashes.</summary>
    public static void MoreGameDataSplit(GS gs, JsonNode? reply)
    {
        if (reply is null || reply.ToJsonString() == "null") return;
        _ = JsonRead.Int(reply, "ad_prob", 100);
        if (JsonRead.Bool(reply, "error", false)) return;
        foreach (var item in JsonRead.Elements(JsonRead.Json(reply, "data")))
        {
            if (item is null) continue;
            gs._moreGames.Add(new MoreGames
            {
                Appname = JsonRead.String(item, "name", ""),
                AppIconUrl = Clean(item["icon"]),
                AppUrl = Clean(item["link"]),
            });
        }
    }

    private static string Clean(JsonNode? n) => JsonRead.Text(n).Trim('"').Replace("\\", "");
}
