namespace Tonk.Client.Core;

/// <summary>The outcome of one GET: the body on success, otherwise the error text.</summary>
public readonly record struct HttpResult(bool Ok, string Body, string Error);

/// <summary>HTTP GET off the main thread; the result is handed back on the main thread.</summary>
public interface IHttpGetter
{
    void Get(string url, Action<HttpResult> done);
}

/// <summary>GETs with the platform's HTTP client (normal certificate checks), results posted to the main thread.</summary>
public sealed class HttpGetter : IHttpGetter
{
    private readonly HttpClient _http;
    private readonly Action<Action> _post;

    public HttpGetter(HttpClient http, Action<Action> postToMainThread)
    {
        _http = http;
        _post = postToMainThread;
    }

    public void Get(string url, Action<HttpResult> done)
    {
        _ = Task.Run(async () =>
        {
            HttpResult result;
            try
            {
                using var response = await _http.GetAsync(url).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                result = response.IsSuccessStatusCode
                    ? new HttpResult(true, body, "")
                    : new HttpResult(false, "", $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
            {
                result = new HttpResult(false, "", e.Message);
            }
            _post(() => done(result));
        });
    }
}
