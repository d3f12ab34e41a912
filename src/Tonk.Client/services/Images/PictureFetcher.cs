namespace Tonk.Client.Services.Images;

/// <summary>Fetches picture bytes; null on any failure. Runs off the main thread.</summary>
public interface IPictureFetcher
{
    Task<byte[]?> GetAsync(string url, CancellationToken cancel);
}

/// <summary>
/// Downloads pictures only from addresses the policy allows (the game server, or hosts a setting names) and
/// never more than <see cref="MaxBytes"/>, so a player's picture address cannot make the client fetch from
/// anywhere or fill its memory.
/// </summary>
public sealed class HttpPictureFetcher : IPictureFetcher
{
    /// <summary>A profile picture is 512 × 512; nothing larger than this is read.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly HttpClient _http;
    private readonly PictureAddressPolicy _policy;

    public HttpPictureFetcher(HttpClient http, PictureAddressPolicy? policy = null, long maxBytes = DefaultMaxBytes)
    {
        _http = http;
        _policy = policy ?? PictureAddressPolicy.FromEnvironment(() => Core.SocketHandler.Inst?.ServerBaseAddress ?? "");
        MaxBytes = maxBytes;
    }

    public long MaxBytes { get; }

    public async Task<byte[]?> GetAsync(string url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || !_policy.Allows(address)) return null;
        try
        {
            using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength > MaxBytes) return null;
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var bytes = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (bytes.Length + read > MaxBytes) return null;
                bytes.Write(buffer, 0, read);
            }
            return bytes.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
