using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Server.Accounts;

/// <summary>The player record as the client reads it (login answer, profile, seat entries).</summary>
public static class PlayerJson
{
    public static JsonObject Record(PlayerRecord p) => new()
    {
        [Fields.Id] = p.Id,
        [Fields.FacebookId] = p.FacebookId,
        [Fields.UserName] = p.Name,
        [Fields.Picture] = p.Avatar,
        [Fields.ChipsLower] = p.Chips,
        [Fields.Chips] = p.Chips,
        [Fields.Coins] = p.Coins,
        [Fields.KnockCount] = p.KnockCount,
        [Fields.TonkCount] = p.TonkCount,
        [Fields.HandsWon] = p.HandsWon,
        [Fields.HandsPlayed] = p.HandsPlayed,
        [Fields.Level] = p.Level,
        [Fields.LevelProgress] = p.LevelProgress,
        [Fields.LevelTarget] = p.LevelTarget,
        [Fields.SelectedDeck] = p.SelectedDeckSku,
    };
}
