/*
 * A fixed table from product id to display price, which SandboxStore falls back on when it is
 * constructed without prices of its own.
 */
namespace Tonk.Client.Platform.Store;

/// <summary>The sandbox store's prices: what the player's store would show in the local currency.</summary>
public static class SandboxCatalogue
{
    /// <summary>
    /// Ids match by ordinal, case-sensitive comparison. With this table in use, SandboxStore still
    /// lists a product whose id is not a key here, but marks it unavailable and gives it an empty
    /// price.
    /// </summary>
    public static IReadOnlyDictionary<string, string> DefaultPrices { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["korvanefennimarremoveads"] = "US$2.99",
        ["korvanefennimarpack1"] = "US$0.99",
        ["korvanefennimarpack2"] = "US$1.99",
        ["korvanefennimarpack3"] = "US$4.99",
        ["korvanefennimarpack4"] = "US$9.99",
        ["korvanefennimarpack5"] = "US$19.99",
        ["korvanefennimarpack6"] = "US$49.99",
        ["korvanefennimarpack7"] = "US$74.99",
        ["korvanefennimarpack8"] = "US$99.99",
        ["korvanefennimardeckpack1"] = "US$0.99",
        ["korvanefennimardeckpack2"] = "US$0.99",
        ["korvanefennimardeckpack3"] = "US$1.99",
        ["korvanefennimardeckpack4"] = "US$1.99",
        ["korvanefennimardeckpack5"] = "US$1.99",
        ["korvanefennimardeckpack6"] = "US$2.99",
        ["korvanefennimardeckpack7"] = "US$2.99",
        ["korvanefennimardeckpack8"] = "US$2.99",
    };
}
