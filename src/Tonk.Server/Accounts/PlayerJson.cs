/*
 * Copies an account's public figures into the two shapes that answers are built from: Fill writes
 * into a typed message, Record builds a JSON tree. The two lists run in parallel, so a field the
 * client should see in both shapes has to be added to each.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Server.Accounts;

/// <summary>The player record as the client reads it (login answer, profile, seat entries).</summary>
public static class PlayerJson
{
    /// <summary>Fills a typed player record (the login answer, a seat entry) from the account.</summary>
    public static T Fill<T>(T record, PlayerRecord p) where T : Tonk.Protocol.Messages.PlayerRecord
    {
        // Changes and returns the object passed in; what it does not assign stays, such as the
        // login type and achievements that LoginHandler sets beforehand.
        record.Id = p.Id;
        record.FacebookId = p.FacebookId;
        record.UserName = p.Name;
        record.Picture = p.Avatar;
        record.ChipsLower = p.Chips;
        record.ChipsUpper = p.Chips;
        record.Coins = p.Coins;
        record.KnockCount = p.KnockCount;
        record.TonkCount = p.TonkCount;
        record.HandsWon = p.HandsWon;
        record.HandsPlayed = p.HandsPlayed;
        record.Level = p.Level;
        record.LevelProgress = p.LevelProgress;
        record.LevelTarget = p.LevelTarget;
        record.SelectedDeck = p.SelectedDeckSku;
        return record;
    }

    /// <summary>
    /// Builds a new tree on each call, so ProfileAsync can add its own fields without touching
    /// another answer.
    /// </summary>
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
