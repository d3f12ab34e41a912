/*
 * Maps two routes: one signs a purchase described in JSON, the other serves deck pictures drawn by
 * DeckPicture. A signing request passes the caller check, the size limit, TryFacts and the product
 * check before ReceiptSigner sees it. A picture request is reduced to a deck number, answered from
 * a cache shared by all requests, and written at the pace the settings give.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tonk.Protocol.Messages.Economy;
using Tonk.Server.Hosting;

namespace Tonk.Server.Economy;

/// <summary>
/// HTTP side of the economy: the sandbox store's signing service (a real store signs its receipts with its
/// own key; ours signs with the server's store key, from this machine only unless the settings say otherwise)
/// and the file store that serves the deck pictures.
/// </summary>
public sealed class EconomyEndpoints(EconomySettings settings, ReceiptSigner signer) : IEndpointModule
{
    public const string SignPath = "/store/sandbox/sign";
    /// <summary>The one object a deck purchase downloads, whatever the deck.</summary>
    public const string DeckObject = "fennimar/korvanefennimardeckpack1/deck.png";

    private const long MaxSignBody = 4096;
    private readonly ConcurrentDictionary<int, byte[]> _pictures = new();

    public void Map(IEndpointRouteBuilder app)
    {
        // POST {"orderId", "productId", "obfuscatedAccountId", "purchaseTime", "purchaseToken"} -> {"signature"}.
        app.MapPost(SignPath, async (HttpContext http) =>
        {
            if (!SigningAllowed(http)) return Results.Json(new JsonObject { ["error"] = "The sandbox store is not open here." }, statusCode: 403);
            // One byte more than the limit, so a body of exactly 4096 bytes can be told from a
            // longer one without reading the rest.
            var buffer = new byte[MaxSignBody + 1];
            // A single read may return only part of the body, so reading goes on until it gives 0
            // at the end or the buffer is full.
            int got = 0, read;
            while (got < buffer.Length && (read = await http.Request.Body.ReadAsync(buffer.AsMemory(got), http.RequestAborted)) > 0) got += read;
            if (got > MaxSignBody)
                return Results.Json(new JsonObject { ["error"] = "Send the purchase as a short JSON object." }, statusCode: 413);
            JsonObject? body;
            // Broken or empty JSON throws, and valid JSON that is not an object becomes null
            // through the cast; both end in the same 400 answer.
            try { body = JsonNode.Parse(buffer.AsSpan(0, got)) as JsonObject; }
            catch (JsonException) { body = null; }
            if (body is null || !TryFacts(body, out var facts))
                return Results.BadRequest(new JsonObject { ["error"] = "Send the purchase's order, product, account, time and token." });
            if (!ProductIds.IsKnown(facts.ProductId))
                return Results.BadRequest(new JsonObject { ["error"] = "This product is not sold in the game." });
            return Results.Json(new JsonObject { [EconomyFields.Signature] = signer.Sign(facts) });
        });

        // Slashes are trimmed from both ends, so a setting of "/files/" and one of "files" give
        // the same route.
        var root = "/" + settings.FileStorePath.Trim('/');
        app.MapGet(root + "/{**path}", async (HttpContext http, string path) =>
        {
            var deck = DeckNumberOf(path);
            if (deck is null) return Results.NotFound();
            // Each deck is drawn on first request and its bytes are kept from then on.
            // Simultaneous first requests may each draw it, but one array is stored and returned
            // to them all.
            var bytes = _pictures.GetOrAdd(deck.Value, DeckPicture.Png);
            http.Response.ContentType = "image/png";
            // Must be set before the first write, which sends the headers.
            http.Response.ContentLength = bytes.Length;
            await SendPacedAsync(http, bytes);
            return Results.Empty;
        });
    }

    /// <summary>"fennimar/&lt;deck product&gt;/deck.png" names a deck picture; nothing else is served.</summary>
    internal static int? DeckNumberOf(string path)
    {
        var parts = path.Split('/');
        if (parts.Length != 3 || parts[0] != "fennimar" || parts[2] != "deck.png" || !ProductIds.IsDeckPack(parts[1])) return null;
        // Relies on IsDeckPack having accepted the id: what follows the prefix must be a number or
        // the parse throws. DeckObject, for example, gives 1.
        return int.Parse(parts[1]["korvanefennimardeckpack".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Any setting other than "any" or "off", in whatever case, falls through to the loopback
    /// check; a connection with no remote address is refused.
    /// </summary>
    private bool SigningAllowed(HttpContext http) => settings.SandboxSigning.ToLowerInvariant() switch
    {
        "any" => true,
        "off" => false,
        _ => http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip),
    };

    private async Task SendPacedAsync(HttpContext http, byte[] bytes)
    {
        var rate = settings.FileStoreBytesPerSecond;
        if (rate <= 0)
        {
            await http.Response.Body.WriteAsync(bytes, http.RequestAborted);
            return;
        }
        // Ten slices a second at the set pace.
        var slice = Math.Max(1, rate / 10);
        // At a rate of 50000 a 12000-byte picture goes out as 5000, 5000 and 2000 bytes, with 100
        // ms after each. Below a rate of 10 the division gives 0, and the minimum of 1 keeps this
        // loop advancing.
        for (var at = 0; at < bytes.Length; at += slice)
        {
            await http.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(slice, bytes.Length - at)), http.RequestAborted);
            // Without the flush, slices could gather in the response buffer and the pace would not
            // reach the client.
            await http.Response.Body.FlushAsync(http.RequestAborted);
            await Task.Delay(100, http.RequestAborted);
        }
    }

    private static bool TryFacts(JsonObject body, out PurchaseFacts facts)
    {
        static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
        // A missing or non-integer time becomes 0 and is not a reason to refuse.
        long time = body[SandboxReceipt.PurchaseTime] is JsonValue t && t.TryGetValue<long>(out var l) ? l : 0;
        facts = new PurchaseFacts(Text(body[SandboxReceipt.OrderId]), Text(body[SandboxReceipt.ProductId]),
            Text(body[SandboxReceipt.AccountId]), time, Text(body[SandboxReceipt.PurchaseToken]));
        // The token may be empty, while order, product and account may not.
        return facts.OrderId.Length is > 0 and <= 256 && facts.ProductId.Length > 0 && facts.AccountId.Length is > 0 and <= 256
            && facts.PurchaseToken.Length <= 256;
    }
}
