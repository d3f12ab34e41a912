using System.Data.Common;
using System.Globalization;
using Tonk.Server.Accounts;

namespace Tonk.Server.Storage;

/// <summary>
/// One player row, read in the column order both stores select, so SQLite and PostgreSQL build the
/// same record. The bot flag is the only column whose type differs (integer against boolean).
/// </summary>
internal static class PlayerRows
{
    /// <summary>The columns <see cref="Read"/> expects, in its order.</summary>
    public const string Columns =
        "id, public_id, login_type, name, email, avatar, facebook_id, chips, coins, level, level_progress, " +
        "hands_won, hands_played, tonk_count, knock_count, deck_sku, is_bot";

    public static PlayerRecord Read(DbDataReader r, LevelRules levels, IReadOnlyList<string> achievements)
    {
        var level = r.GetInt32(9);
        return new PlayerRecord(
            Id: r.GetString(0),
            Name: r.GetString(3),
            Avatar: r.GetString(5),
            Chips: r.GetInt64(7),
            Level: level,
            LevelProgress: r.GetInt32(10),
            LevelTarget: levels.TargetOf(level),
            LoginType: r.GetString(2),
            IsBot: Convert.ToBoolean(r.GetValue(16), CultureInfo.InvariantCulture))
        {
            PublicId = r.GetInt64(1).ToString(CultureInfo.InvariantCulture),
            Email = r.GetString(4),
            FacebookId = r.GetString(6),
            Coins = r.GetInt64(8),
            HandsWon = r.GetInt32(11),
            HandsPlayed = r.GetInt32(12),
            TonkCount = r.GetInt32(13),
            KnockCount = r.GetInt32(14),
            SelectedDeckSku = r.GetString(15),
            Achievements = achievements,
        };
    }

    public static string NewPlayerId() => Guid.NewGuid().ToString("N")[..24];
}
