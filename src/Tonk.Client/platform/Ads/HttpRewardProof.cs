/*
 * Registers video views with the server and fetches their tokens over HTTP. Begin and Finish
 * differ only in path, form fields and the answer field they read; both go through Post, which
 * sends the form on a worker task. Post hands the log lines and the result to the main-thread
 * poster, with null standing for a refused, unreadable or failed answer. A caller runs Begin
 * first, because Finish needs the view id it returns.
 */
using System.Text.Json.Nodes;

namespace Tonk.Client.Platform.Ads;

/// <summary>
/// The view check over HTTP at the server's "ads/video/start" and "ads/video/finish", each with the login's
/// session token (the server serves only the logged-in player's own views); answers come back on the main thread.
/// </summary>
public sealed class HttpRewardProof : IRewardProof
{
    public const string StartPath = "ads/video/start", FinishPath = "ads/video/finish", TokenField = "token";

    /// <summary>
    /// Passed in and not disposed here, so its lifetime belongs to the caller.
    /// </summary>
    private readonly HttpClient _http;
    private readonly string _base;
    private readonly Action<Action> _post;
    private readonly Engine.Platform.Log _log;
    private readonly Func<string> _sessionToken;

    public HttpRewardProof(HttpClient http, string baseAddress, Action<Action> postToMainThread, Engine.Platform.Log log, Func<string> sessionToken)
    {
        _sessionToken = sessionToken;
        _http = http;
        // Ensures one trailing slash, since the paths are appended as plain text and have no
        // leading one.
        _base = baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/";
        _post = postToMainThread;
        _log = log;
    }

    public void Begin(string network, string unit, string userId, Action<string?> done) =>
        Post(StartPath, new() { ["network"] = network, ["unit"] = unit, ["user"] = userId }, "view", done);

    public void Finish(string viewId, Action<string?> done) =>
        Post(FinishPath, new() { ["view"] = viewId }, "token", done);

    private void Post(string path, Dictionary<string, string> form, string field, Action<string?> done)
    {
        form[TokenField] = _sessionToken(); // read here, on the main thread
        _ = Task.Run(async () =>
        {
            string? value = null;
            try
            {
                using var content = new FormUrlEncodedContent(form);
                using var response = await _http.PostAsync(_base + path, content).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                // The length check comes before parsing, so a body of 4096 characters or more is
                // not parsed. The field must be a JSON string: a number there counts as a failure,
                // and the warning then shows a success status such as 200.
                if (response.IsSuccessStatusCode && body.Length < 4096 && JsonNode.Parse(body) is JsonObject o &&
                    o[field] is JsonValue v && v.TryGetValue<string>(out var s))
                    value = s;
                else _post(() => _log.Warning($"ad view check {path} answered {(int)response.StatusCode}"));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException)
            {
                // An HttpClient timeout arrives as TaskCanceledException and a malformed body as
                // JsonException; both leave value null.
                _post(() => _log.Warning($"ad view check {path} failed: {e.Message}"));
            }
            // Posted after any warning, so the log line is queued before the caller reacts.
            _post(() => done(value));
        });
    }
}
