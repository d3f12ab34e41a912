using Tonk.Protocol.Messages.Economy;

namespace Tonk.Client.Economy;

/// <summary>One purchasable row of the store: its plan, product id, fallback price and place in its catalogue.</summary>
public class StoreDetails
{
    public string _id = "";
    public string sku_Name = "";
    public string price = "";
    public int index;
}

/// <summary>One chip pack.</summary>
public sealed class PackStore : StoreDetails
{
    public double chips;
    public double bonusChips;
    public bool isActive;
    public bool isBonus;

    public static PackStore From(ChipPackRow row, int index) => new()
    {
        _id = row.Id, sku_Name = row.PlanId, price = row.Price, index = index,
        chips = row.Chips, bonusChips = row.BonusChips, isActive = row.IsActive == 1, isBonus = row.IsBonus == 1,
    };
}

/// <summary>One deck pack.</summary>
public sealed class DeckStore : StoreDetails
{
    public string name = "";
    public bool isPurchased;

    public static DeckStore From(DeckPackRow row, int index) => new()
    {
        _id = row.Id, sku_Name = row.PlanId, price = row.Price, index = index, name = row.Title, isPurchased = row.IsPurchased == 1,
    };
}
