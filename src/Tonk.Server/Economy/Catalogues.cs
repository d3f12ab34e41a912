/*
 * Turns the configured chip and deck packs into the JSON arrays sent to the client, with flags
 * written as 1 or 0 rather than true or false.
 */
using System.Text.Json.Nodes;

namespace Tonk.Server.Economy;

/// <summary>The store catalogues as the client reads them: "CS" (chip packs) and "DeckStore" (decks, owned ones marked).</summary>
public static class Catalogues
{
    /// <summary>
    /// Inactive packs are filtered out first, so every entry sent has isActive 1.
    /// </summary>
    public static JsonArray ChipStore(EconomySettings settings) =>
        new(settings.ChipPacks.Where(p => p.IsActive).Select(p => (JsonNode)new JsonObject
        {
            ["_id"] = p.Id,
            ["PlanId"] = p.PlanId,
            ["Price"] = p.Price,
            ["Chips"] = p.Chips,
            ["bonusChips"] = p.BonusChips,
            ["isActive"] = p.IsActive ? 1 : 0,
            ["isBonus"] = p.IsBonus ? 1 : 0,
        }).ToArray());

    public static JsonArray DeckStore(EconomySettings settings, IReadOnlySet<string> owned) =>
        new(settings.DeckPacks.Select(d => (JsonNode)new JsonObject
        {
            // Ownership is looked up by PlanId, not by this id, so the owned set must hold plan
            // ids.
            ["_id"] = d.Id,
            ["PlanId"] = d.PlanId,
            ["Price"] = d.Price,
            ["PlanTitle"] = d.Title,
            ["isPurchased"] = owned.Contains(d.PlanId) ? 1 : 0,
        }).ToArray());
}
