using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;
using Tonk.Server.Realtime.Presence;
using Tonk.Server.Storage;
using Tonk.Server.Tables;

namespace Tonk.Server.Social;

/// <summary>The quests the server keeps, when a host gives its own (tests, events); otherwise the default ones.</summary>
public sealed record QuestList(IReadOnlyList<QuestDefinition> Quests);

/// <summary>One quest: how a round result moves it, how far it must go and what it pays.</summary>
public sealed record QuestDefinition(string Code, string Title, int Target, long Reward, Func<RoundResult, int> Step);

/// <summary>
/// Quests per player, advanced from the tables' round results. A quest that reaches its target is marked
/// completed and paid from "house" through the ledger in ONE transaction (a crash can neither lose nor double
/// the reward), then announced with "CACHB" once committed. The round results also add the week's winnings
/// for the weekly leaderboard.
/// </summary>
public sealed class QuestBook : IRoundObserver
{
    public const string RewardType = "chips";

    public static readonly IReadOnlyList<QuestDefinition> Default =
    [
        new("play5", "Play 5 rounds", 5, 500, _ => 1),
        new("win3", "Win 3 rounds", 3, 1000, r => r.Won ? 1 : 0),
        new("tonk1", "Make a Tonk", 1, 1500, r => r.Tonk ? 1 : 0),
        new("spread10", "Spread 10 times", 10, 800, r => r.Spreads),
    ];

    private readonly ISocialStore _store;
    private readonly ILedgerTransactions _accounts;
    private readonly IPlayerMessenger? _messenger;
    private readonly IServerClock _clock;
    private readonly ILogger _log;

    public QuestBook(ISocialStore store, ILedgerTransactions accounts, IPlayerMessenger? messenger, IServerClock clock, ILogger log,
        IReadOnlyList<QuestDefinition>? quests = null)
    {
        _store = store;
        _accounts = accounts;
        _messenger = messenger;
        _clock = clock;
        _log = log;
        Quests = quests ?? Default;
    }

    public IReadOnlyList<QuestDefinition> Quests { get; }

    /// <summary>"myQuests".</summary>
    public async Task<JsonArray> ListOfAsync(string playerId)
    {
        var state = await _store.QuestsAsync(playerId);
        return new JsonArray(Quests.Select(q =>
        {
            var (progress, done) = state.TryGetValue(q.Code, out var s) ? s : (0, false);
            return (JsonNode)new JsonObject
            {
                [Fields.Id] = q.Code,
                ["uid"] = playerId,
                ["title"] = q.Title,
                [Fields.Type] = RewardType,
                ["s_p"] = progress,
                ["e_p"] = q.Target,
                [Fields.Bonus] = q.Reward,
                ["_ic"] = done,
            };
        }).ToArray());
    }

    public async Task<long?> RoundPlayedAsync(RoundResult result)
    {
        try
        {
            if (result.ChipsWon > 0) await _store.AddWeeklyWinAsync(WeekOf(_clock.UtcNow), result.PlayerId, result.ChipsWon);
            var (completed, balance) = await _accounts.WriteWithLedgerAsync(async s =>
            {
                var codes = await _store.AdvanceAsync(s, result.PlayerId, Quests.Select(q => (q.Code, q.Step(result), q.Target)));
                long? paid = null;
                foreach (var code in codes)
                    paid = await s.TransferAsync(result.PlayerId, RewardOf(code), IAccountStore.House, "quest:" + code);
                return (codes, paid);
            });
            // the round may run on another node than the one the player is connected to
            if (_messenger is not null)
                foreach (var code in completed)
                    await _messenger.SendAsync(result.PlayerId, EventCodes.ClaimAchievement,
                        new JsonObject { ["id"] = code, ["rewardChips"] = RewardOf(code) });
            return balance;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
        {
            // A round's result must never stop the table; the quest simply does not move this time.
            _log.LogError(e, "Quests of {Player} not advanced", result.PlayerId);
            return null;
        }
    }

    private long RewardOf(string code) => Quests.First(q => q.Code == code).Reward;

    /// <summary>The ISO week as yyyyww, so weeks sort and never repeat.</summary>
    public static int WeekOf(DateTimeOffset at) =>
        ISOWeek.GetYear(at.UtcDateTime) * 100 + ISOWeek.GetWeekOfYear(at.UtcDateTime);
}
