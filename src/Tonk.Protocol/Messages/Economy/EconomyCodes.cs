namespace Tonk.Protocol.Messages.Economy;

/// <summary>Requests of the economy beyond the shared catalogue: collecting the timed chips and choosing an owned deck.</summary>
public static class EconomyCodes
{
    /// <summary>Client: {} once the collect timer ran out. Server: "chips" paid, "index" and "seconds" of the next wait.</summary>
    public const string CollectTimedChips = EventCodes.CollectTimedChips;
    /// <summary>Client: "sku" of an owned deck. Server: "selectedPurchasedDeckSku".</summary>
    public const string SelectDeck = EventCodes.SelectDeck;
}

/// <summary>Keys of the economy's bodies that the shared catalogue does not name.</summary>
public static class EconomyFields
{
    // The daily bonus and timed chips in the login answer.
    public const string IsDailyBonus = "isDailyBonus";
    public const string BonusIndex = "bonus_index";
    public const string DayBonus = "DAY_BONUS";
    public const string TotalChips = "total_chips";
    public const string Day = "DAY";
    public const string TimerIndex = "timerIndex";
    public const string TimerSeconds = "timerSeconds";
    /// <summary>The client's offset from UTC in minutes, sent with the login; it decides the player's calendar day.</summary>
    public const string ZoneOffset = "tz";

    // Purchases.
    public const string PlanId = "PlanId";
    public const string PurchaseData = "PurchaseData";
    public const string Store = "Store";
    public const string TransactionId = "TransactionID";
    public const string Payload = "Payload";
    public const string PayloadJson = "json";
    public const string Signature = "signature";
    public const string Sku = "sku";
    public const string Deck = "deck";
    public const string GiftBonus = "inAppGiftBonus";

    // Video bonus, timed chips.
    public const string VideoToken = "token";
    public const string ChipsLower = "chips";
    public const string Index = "index";
    public const string Seconds = "seconds";
}

/// <summary>
/// The sandbox store's purchase data, as the store signs it: the signature covers these fields joined in
/// this order, so it does not depend on how a JSON writer spaces or orders the object.
/// </summary>
public static class SandboxReceipt
{
    public const string StoreName = "sandbox";
    public const string OrderId = "orderId";
    public const string ProductId = "productId";
    public const string AccountId = "obfuscatedAccountId";
    public const string PurchaseTime = "purchaseTime";
    public const string PurchaseToken = "purchaseToken";

    public static string SignedText(string orderId, string productId, string accountId, long purchaseTime, string purchaseToken) =>
        string.Join('\n', StoreName, orderId, productId, accountId, purchaseTime.ToString(System.Globalization.CultureInfo.InvariantCulture), purchaseToken);
}
