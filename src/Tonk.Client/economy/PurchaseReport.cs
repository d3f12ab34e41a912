using System.Text.Json;
using System.Text.Json.Nodes;
using Tonk.Protocol.Messages.Economy;

namespace Tonk.Client.Economy;

/// <summary>Builds the "HP" report from a store receipt: "Store", "TransactionID", then the payload.</summary>
public static class PurchaseReport
{
    /// <summary>The server's refusal of a receipt bought under another account.</summary>
    public const string OtherPlayerRefusal = "The purchase receipt belongs to another player.";

    /// <summary>
    /// False when the receipt lacks "Store", "Payload" or "TransactionID". On Android the payload is JSON
    /// text holding "json" (the purchase data, itself JSON text, sent as a nested object) and "signature".
    /// </summary>
    public static bool TryBuild(string productId, string deviceType, string receipt, out PurchaseReportRequest report)
    {
        report = new PurchaseReportRequest { PlanId = productId, DeviceType = deviceType };
        var r = Parse(receipt);
        if (r is null || !Has(r, EconomyFields.Store) || !Has(r, EconomyFields.Payload) || !Has(r, EconomyFields.TransactionId)) return false;
        var data = new JsonObject
        {
            [EconomyFields.Store] = r[EconomyFields.Store]!.DeepClone(),
            [EconomyFields.TransactionId] = r[EconomyFields.TransactionId]!.DeepClone(),
        };
        var payload = r[EconomyFields.Payload]!;
        if (deviceType == "android")
        {
            var pair = payload is JsonValue v && v.TryGetValue<string>(out var text) ? Parse(text) : payload as JsonObject;
            var json = pair?[EconomyFields.PayloadJson];
            data[EconomyFields.Payload] = new JsonObject
            {
                [EconomyFields.PayloadJson] = json is JsonValue jv && jv.TryGetValue<string>(out var inner) ? Parse(inner) : json?.DeepClone(),
                [EconomyFields.Signature] = pair?[EconomyFields.Signature] is JsonValue sv && sv.TryGetValue<string>(out var sig) ? sig : "",
            };
        }
        else if (deviceType == "ios") data[EconomyFields.Payload] = payload.DeepClone();
        report.PurchaseData = data;
        return true;
    }

    private static bool Has(JsonObject o, string key) => o.ContainsKey(key) && o[key] is not null;

    private static JsonObject? Parse(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }
}
