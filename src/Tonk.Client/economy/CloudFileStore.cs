using Engine;

namespace Tonk.Client.Economy;

/// <summary>
/// The game's cloud file store: a path on the game server that serves the deck pictures. Downloads run
/// off the main thread and report their progress (bytes so far, total) on it.
/// </summary>
public sealed class CloudFileStore(HttpClient http, Func<string> baseAddress, Action<Action> post, string bucketPath = CloudFileStore.DefaultBucketPath)
{
    /// <summary>The store's path on the game server (a setting of both ends).</summary>
    public const string DefaultBucketPath = "files/";
    /// <summary>The one object a deck purchase fetches, whatever the deck.</summary>
    public const string DeckObject = "fennimar/korvanefennimardeckpack1/deck.png";

    public string AddressOf(string objectPath) => baseAddress() + bucketPath + objectPath;

    /// <summary>Fetches <paramref name="objectPath"/> into <paramref name="file"/>; <paramref name="done"/> gets null or the error.</summary>
    public void Download(string objectPath, string file, Action<long, long> progress, Action<string?> done)
    {
        var url = AddressOf(objectPath);
        _ = Task.Run(async () =>
        {
            string? error = null;
            try
            {
                using var answer = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (!answer.IsSuccessStatusCode) error = $"The download failed ({(int)answer.StatusCode}).";
                else
                {
                    var total = answer.Content.Headers.ContentLength ?? -1;
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    var temp = file + ".part";
                    await using (var source = await answer.Content.ReadAsStreamAsync().ConfigureAwait(false))
                    await using (var target = File.Create(temp))
                    {
                        var buffer = new byte[16 * 1024];
                        long got = 0;
                        int n;
                        while ((n = await source.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                        {
                            await target.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                            got += n;
                            var (g, t) = (got, total);
                            post(() => progress(g, t));
                        }
                    }
                    File.Move(temp, file, overwrite: true);
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException)
            {
                error = "The download failed: " + e.Message;
            }
            post(() => done(error));
        });
    }
}
