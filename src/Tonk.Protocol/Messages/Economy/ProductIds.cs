namespace Tonk.Protocol.Messages.Economy;

/// <summary>The store products of the game, in their fixed order: remove-ads, eight chip packs, eight deck packs.</summary>
public static class ProductIds
{
    public const string RemoveAds = "korvanefennimarremoveads";
    public const int RemoveAdsIndex = 0;
    /// <summary>The first chip pack doubles as the wheel pack.</summary>
    public const int WheelPackIndex = 1;

    public static IReadOnlyList<string> All { get; } =
    [
        RemoveAds,
        .. Enumerable.Range(1, 8).Select(i => "korvanefennimarpack" + i),
        .. Enumerable.Range(1, 8).Select(i => "korvanefennimardeckpack" + i),
    ];

    public static bool IsKnown(string id) => All.Contains(id, StringComparer.Ordinal);
    public static bool IsChipPack(string id) => id.StartsWith("korvanefennimarpack", StringComparison.Ordinal) && IsKnown(id);
    public static bool IsDeckPack(string id) => id.StartsWith("korvanefennimardeckpack", StringComparison.Ordinal) && IsKnown(id);
}
