/*
 * Turns the loosely typed purchase node of a report into a checked PurchaseReport, or refuses it
 * with one fixed message. TryRead works from the outside in: store, transaction id and payload,
 * then the inner JSON and signature, then the facts. The private readers turn a missing or wrongly
 * typed value into null, an empty string or 0, and TryRead refuses on those results. The signature
 * is only checked for presence and length here, not verified.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tonk.Protocol.Messages.Economy;

namespace Tonk.Server.Economy;

/// <summary>
/// The "PurchaseData" of an "HP" report, read leniently: "Payload" may be the Android pair as an object or
/// as JSON text, and its "json" may be nested or JSON text. Anything missing or out of shape is a refusal.
/// </summary>
public sealed record PurchaseReport(string Store, string TransactionId, PurchaseFacts Facts, string Signature)
{
    public const string IncompleteMessage = "The purchase receipt is incomplete.";
    private const int MaxText = 256;

    public static bool TryRead(JsonNode? purchaseData, out PurchaseReport report, out string error)
    {
        // On false the report stays null despite its non-nullable type, so callers must test the
        // result first.
        report = null!;
        error = IncompleteMessage;
        if (purchaseData is not JsonObject data) return false;
        var store = Text(data[EconomyFields.Store]);
        var transaction = Text(data[EconomyFields.TransactionId]);
        var payload = AsObject(data[EconomyFields.Payload]);
        if (store.Length == 0 || transaction.Length == 0 || transaction.Length > MaxText || payload is null) return false;
        var json = AsObject(payload[EconomyFields.PayloadJson]);
        var signature = Text(payload[EconomyFields.Signature]);
        if (json is null || signature.Length == 0 || signature.Length > MaxText) return false;
        var facts = new PurchaseFacts(
            Text(json[SandboxReceipt.OrderId]),
            Text(json[SandboxReceipt.ProductId]),
            Text(json[SandboxReceipt.AccountId]),
            Number(json[SandboxReceipt.PurchaseTime]),
            Text(json[SandboxReceipt.PurchaseToken]));
        // PurchaseTime and PurchaseToken are not required: when missing they become 0 and "" and
        // the report still passes.
        if (facts.OrderId.Length == 0 || facts.ProductId.Length == 0 || facts.AccountId.Length == 0) return false;
        if (new[] { facts.OrderId, facts.ProductId, facts.AccountId, facts.PurchaseToken }.Any(t => t.Length > MaxText)) return false;
        report = new PurchaseReport(store, transaction, facts, signature);
        return true;
    }

    private static JsonObject? AsObject(JsonNode? node)
    {
        if (node is JsonObject o) return o;
        if (node is JsonValue v && v.TryGetValue<string>(out var text))
        {
            // Text holding valid JSON that is no object, such as "[1]", also gives null through
            // the cast.
            try { return JsonNode.Parse(text) as JsonObject; }
            catch (JsonException) { return null; }
        }
        return null;
    }

    private static string Text(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private static long Number(JsonNode? node)
    {
        if (node is not JsonValue v) return 0;
        if (v.TryGetValue<long>(out var l)) return l;
        // Fractions are cut toward zero, so 1.9 gives 1.
        if (v.TryGetValue<double>(out var d) && d is >= long.MinValue and <= long.MaxValue) return (long)d;
        return v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out l) ? l : 0;
    }
}
