/*
 * Answers a leaderboard request by picking one of two queries and sending its rows back as a
 * single JSON array. The rows keep the order the query gave them, and both rankings pass through
 * Entry, so a client reads one shape for either.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;
using Tonk.Server.Tables;

namespace Tonk.Server.Social;

/// <summary>"LB": "global" ranks by chips held; "weekly" by chips won in the current ISO week. One indexed query each.</summary>
public sealed class LeaderboardService(ISocialStore store, IAccountStore accounts, ProfileHandlers profiles, ServerOptions options, IServerClock clock)
{
    public const string Weekly = "weekly";

    public async Task ListAsync(IPlayerChannel me, JsonObject data)
    {
        // A configured size of 0 or less still asks for one row, and a large one stops at
        // ListRows.
        var size = Math.Clamp(options.LeaderboardSize, 1, SocialLimits.ListRows);
        var rows = new JsonArray();
        // A missing or unknown type falls through to the ranking by chips held.
        if (JsonRead.Text(data, Fields.Type) == Weekly)
        {
            foreach (var (p, level, won) in await store.WeeklyTopAsync(QuestBook.WeekOf(clock.UtcNow), size))
                rows.Add(Entry(p.Id, p.Name, level, won, p.Avatar));
        }
        else
        {
            foreach (var p in await accounts.TopByChipsAsync(size))
                rows.Add(Entry(p.Id, p.Name, p.Level, p.Chips, p.Avatar));
        }
        me.Send(EventCodes.Leaderboard, rows);
    }

    /// <summary>
    /// The chips value is the week's winnings in the weekly list and the current balance otherwise.
    /// </summary>
    private JsonObject Entry(string id, string name, int level, long chips, string avatar) => new()
    {
        [Fields.Id] = id,
        [Fields.UserName] = name,
        [Fields.Rank] = profiles.RankTitle(level),
        [Fields.Level] = level,
        [Fields.Chips] = chips,
        [Fields.Picture] = avatar,
    };
}
