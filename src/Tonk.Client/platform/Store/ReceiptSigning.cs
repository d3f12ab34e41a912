using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tonk.Protocol.Messages.Economy;

namespace Tonk.Client.Platform.Store;

/// <summary>Gets a sandbox purchase signed, as a real store signs its receipts with its own key.</summary>
public interface IReceiptSigning
{
    /// <summary>The signature of the purchase data, or null with the reason when it could not be had.</summary>
    Task<(string? Signature, string Error)> SignAsync(JsonObject purchaseData, CancellationToken cancel);
}

/// <summary>Asks the game server's signing service (base address + "store/sandbox/sign").</summary>
public sealed class HttpReceiptSigning(HttpClient http, Func<string> baseAddress) : IReceiptSigning
{
    public const string Path = "store/sandbox/sign";

    public async Task<(string? Signature, string Error)> SignAsync(JsonObject purchaseData, CancellationToken cancel)
    {
        try
        {
            using var content = JsonContent.Create(purchaseData);
            using var answer = await http.PostAsync(baseAddress() + Path, content, cancel).ConfigureAwait(false);
            var body = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            var json = TryParse(body);
            if (!answer.IsSuccessStatusCode)
                return (null, Text(json, "error") is { Length: > 0 } e ? e : $"The store could not sign the purchase ({(int)answer.StatusCode}).");
            var signature = Text(json, EconomyFields.Signature);
            return signature.Length > 0 ? (signature, "") : (null, "The store gave no signature.");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            return (null, "The store could not be reached.");
        }
    }

    private static JsonObject? TryParse(string body)
    {
        try { return JsonNode.Parse(body) as JsonObject; }
        catch (JsonException) { return null; }
    }

    private static string Text(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
