namespace Tonk.Client.Services.Images;

/// <summary>Fetches picture bytes; null on any failure. Runs off the main thread.</summary>
public interface IPictureFetcher
{
    Task<byte[]?> GetAsync(string url, CancellationToken cancel);
}

public sealed class HttpPictureFetcher : IPictureFetcher
{
    private readonly HttpClient _http;

    public HttpPictureFetcher(HttpClient http) => _http = http;

    public async Task<byte[]?> GetAsync(string url, CancellationToken cancel)
    {
        try
        {
            using var response = await _http.GetAsync(url, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            return await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            return null;
        }
    }
}
