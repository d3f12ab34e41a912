using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Tonk.Protocol.Messages.Json;

namespace Tonk.Protocol.Messages.Economy;

// ----- requests -----

/// <summary>"HP": a store purchase reported for crediting; "PurchaseData" carries the store's receipt.</summary>
public sealed record PurchaseReportRequest
{
    [JsonPropertyName("PlanId")] public string PlanId { get; set; } = "";
    [JsonPropertyName("det")] public string DeviceType { get; set; } = "android";
    [JsonPropertyName("PurchaseData")] public JsonObject? PurchaseData { get; set; }
}

/// <summary>"VB": a rewarded video was watched to the end; "token" is the ad front's proof of it.</summary>
public sealed record VideoBonusRequest
{
    [JsonPropertyName("token")] public string Token { get; set; } = "";
}

/// <summary>"CTB": collect the timed chips once the collect timer ran out.</summary>
public sealed record CollectTimedChipsRequest;

/// <summary>"SPD": choose an owned deck for the card backs ("" for the standard deck).</summary>
public sealed record SelectDeckRequest
{
    [JsonPropertyName("sku")] public string Sku { get; set; } = "";
}

// ----- server messages -----

/// <summary>One chip pack of "CS".</summary>
public sealed record ChipPackRow
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("PlanId")] public string PlanId { get; set; } = "";
    [JsonPropertyName("Price")] public string Price { get; set; } = "";
    [JsonPropertyName("Chips")] public double Chips { get; set; }
    [JsonPropertyName("bonusChips")] public double BonusChips { get; set; }
    [JsonPropertyName("isActive")] public int IsActive { get; set; }
    [JsonPropertyName("isBonus")] public int IsBonus { get; set; }
}

/// <summary>"CS": the chip store catalogue (the body is the array).</summary>
[JsonConverter(typeof(ListBodyConverter<ChipStoreCatalogue, ChipPackRow>))]
public sealed record ChipStoreCatalogue : IListBody<ChipPackRow> { public List<ChipPackRow> Items { get; set; } = new(); }

/// <summary>One deck pack of "DeckStore".</summary>
public sealed record DeckPackRow
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("PlanId")] public string PlanId { get; set; } = "";
    [JsonPropertyName("Price")] public string Price { get; set; } = "";
    [JsonPropertyName("PlanTitle")] public string Title { get; set; } = "";
    [JsonPropertyName("isPurchased")] public int IsPurchased { get; set; }
}

/// <summary>"DeckStore": the deck catalogue, the player's decks marked (the body is the array).</summary>
[JsonConverter(typeof(ListBodyConverter<DeckStoreCatalogue, DeckPackRow>))]
public sealed record DeckStoreCatalogue : IListBody<DeckPackRow> { public List<DeckPackRow> Items { get; set; } = new(); }

/// <summary>
/// "HP": the purchase was credited. Which kind it was shows by the fields present, tested in this order:
/// "Coins", "inAppGiftBonus", "inAppSpinBonus", "deck" true, otherwise "Chips".
/// </summary>
public sealed record PurchaseReply
{
    [JsonPropertyName("Coins")] public double? Coins { get; set; }
    [JsonPropertyName("inAppGiftBonus")] public double? GiftBonus { get; set; }
    [JsonPropertyName("inAppSpinBonus")] public double? SpinBonus { get; set; }
    [JsonPropertyName("deck")] public bool Deck { get; set; }
    [JsonPropertyName("sku")] public string Sku { get; set; } = "";
    [JsonPropertyName("Chips")] public double Chips { get; set; }
}

/// <summary>"VB": the video bonus was paid.</summary>
public sealed record VideoBonusPaid
{
    [JsonPropertyName("chips")] public double Chips { get; set; }
}

/// <summary>"CTB": the timed chips paid (0 when refused) and the next wait of the collect timer.</summary>
public sealed record TimedChipsPaid
{
    [JsonPropertyName("chips")] public double Chips { get; set; }
    [JsonPropertyName("index")] public int Index { get; set; }
    [JsonPropertyName("seconds")] public int Seconds { get; set; } = -1;
}

/// <summary>"SPD": the deck now chosen.</summary>
public sealed record DeckSelected
{
    [JsonPropertyName("selectedPurchasedDeckSku")] public string Sku { get; set; } = "";
}

/// <summary>
/// The economy's fields of the login answer ("GL"): the daily bonus the server already paid, and the
/// collect timer's step and seconds left. Read from the same body as the login answer.
/// </summary>
public sealed record LoginBonusFields
{
    [JsonPropertyName("isDailyBonus")] public bool IsDailyBonus { get; set; }
    [JsonPropertyName("bonus_index")] public int BonusIndex { get; set; }
    [JsonPropertyName("DAY_BONUS")] public long DayBonus { get; set; }
    [JsonPropertyName("total_chips")] public long TotalChips { get; set; }
    [JsonPropertyName("DAY")] public long Day { get; set; }
    [JsonPropertyName("timerIndex")] public int TimerIndex { get; set; }
    [JsonPropertyName("timerSeconds")] public int TimerSeconds { get; set; } = -1;
}
