/*
 * Tests quests and the weekly board on SQLite, with a manual clock and channels that record
 * pushes. Round results go into one QuestBook, which moves quests and weekly wins in the social
 * store, pays through the account store's ledger and announces claims to the recording channels.
 * The tests then compare all of these with each other. Both stores open the same database file,
 * which also lets a test reach behind them with plain SQL to break a payment or inspect query
 * plans.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;
using Tonk.Server.Social;
using Tonk.Server.Storage;
using Tonk.Server.Tables;
using Tonk.Server.Tests.Support;
using Tonk.Server.Tests.Tables;

namespace Tonk.Server.Tests.Social;

/// <summary>Sessions that are recording channels, for services that push to players.</summary>
internal sealed class RecordingSessions : ISessionRegistry
{
    public Dictionary<string, RecordingChannel> Channels { get; } = new();
    /// <summary>
    /// Gives null for a player without a channel, so a test must register one before it expects
    /// pushes.
    /// </summary>
    public IPlayerChannel? Find(string playerId) => Channels.GetValueOrDefault(playerId);
    public IEnumerable<IPlayerChannel> All => Channels.Values;
    public int Count => Channels.Count;
#pragma warning disable CS0067 // not raised by these tests
    public event Action<PlayerSession>? Disconnected;
    public event Action<PlayerSession>? LoggedIn;
#pragma warning restore CS0067
}

/// <summary>
/// xUnit builds a new instance for each test, so each gets its own directory, database and clock.
/// </summary>
public sealed class QuestAndLeaderboardTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ManualServerClock _clock = new();
    private readonly SqliteAccountStore _accounts;
    private readonly SocialStore _social;
    private readonly RecordingSessions _sessions = new();
    private readonly QuestBook _quests;

    public QuestAndLeaderboardTests()
    {
        var options = new ServerOptions();
        var path = Path.Combine(_dir.Path, "tonk.db");
        _accounts = new SqliteAccountStore(path, options, new LevelRules(options), _clock);
        _social = new SocialStore(path, _clock);
        _quests = new QuestBook(_social, _accounts, _sessions, _clock, new ProblemLogger());
    }

    private async Task<string> PlayerAsync(string name)
    {
        var p = await _accounts.FindOrCreateAsync(new LoginIdentity("guest", name, name, "", ""));
        // Without this entry the quest book would find no channel and the claims could not be
        // checked.
        _sessions.Channels[p.Id] = new RecordingChannel(p.Id);
        return p.Id;
    }

    /// <summary>
    /// Throws when the code is not in the list, so a missing quest fails the test at once.
    /// </summary>
    private static JsonObject Quest(JsonArray list, string code) => (JsonObject)list.First(q => (string)q!["_id"]! == code)!;

    [Fact]
    public async Task Quests_move_with_round_results_and_each_pays_once_through_the_ledger()
    {
        var id = await PlayerAsync("q");
        var start = (await _accounts.GetAsync(id))!.Chips;
        // Three lost rounds with 4 spreads each: "play5" reaches 3 of 5, while the 12 spreads are
        // cut to 10 and finish "spread10".
        for (var i = 0; i < 3; i++) await _quests.RoundPlayedAsync(new RoundResult(id, Won: false, Tonk: false, Spreads: 4, ChipsWon: 0));
        var list = _quests.ListOf(id);
        Assert.Equal((3, 5, false, "chips"), ((int)Quest(list, "play5")["s_p"]!, (int)Quest(list, "play5")["e_p"]!, (bool)Quest(list, "play5")["_ic"]!, (string)Quest(list, "play5")["type"]!));
        Assert.Equal(10, (int)Quest(list, "spread10")["s_p"]!); // capped at its target
        Assert.True((bool)Quest(list, "spread10")["_ic"]!);

        long? balance = null;
        // A round may return no balance, so the last one reported is kept. Only the first round
        // has a Tonk, and the rounds played now total 7.
        for (var i = 0; i < 4; i++) balance = await _quests.RoundPlayedAsync(new RoundResult(id, Won: true, Tonk: i == 0, Spreads: 1, ChipsWon: 200)) ?? balance;
        list = _quests.ListOf(id);
        Assert.All(list, q => Assert.True((bool)q!["_ic"]!));
        var rewards = QuestBook.Default.Sum(q => q.Reward);
        var chips = (await _accounts.GetAsync(id))!.Chips;
        // Only rewards are added: the 4 × 200 chips reported as won are not paid by the quest
        // book.
        Assert.Equal(start + rewards, chips);
        Assert.Equal(chips, balance);
        Assert.Equal(chips, await _accounts.LedgerBalanceAsync(id));
        // Chips are moved rather than made, so the entries of players and house cancel out.
        Assert.Equal(0, await _accounts.LedgerSumAsync());
        var claims = _sessions.Channels[id].Of(EventCodes.ClaimAchievement).Select(m => (string)m.Body["id"]!).ToList();
        // Sorting ignores the order of the claims but keeps duplicates, so a quest claimed twice
        // fails here as well as one never claimed.
        Assert.Equal(QuestBook.Default.Select(q => q.Code).Order(), claims.Order());
        Assert.Equal(800, _sessions.Channels[id].Of(EventCodes.ClaimAchievement).First(m => (string)m.Body["id"]! == "spread10").Body["rewardChips"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_quest_whose_payment_fails_stays_open_and_is_paid_once_later()
    {
        var id = await PlayerAsync("crash");
        var start = (await _accounts.GetAsync(id))!.Chips;
        // Used three times, it brings "play5" to 3 of 5 at most, so "tonk1" is the only quest that
        // can pay in this test.
        var tonk = new RoundResult(id, Won: false, Tonk: true, Spreads: 0, ChipsWon: 0);
        // the payment dies after the quest has been moved, as a crash between the two would leave it
        Execute("CREATE TRIGGER lose_quest_pay BEFORE INSERT ON ledger WHEN NEW.reason LIKE 'quest:%' BEGIN SELECT RAISE(ABORT, 'crash'); END");
        // The trigger aborts only ledger entries whose reason starts with "quest:". The call must
        // still return normally, since an exception would end the test here.
        await _quests.RoundPlayedAsync(tonk);
        Assert.False((bool)Quest(_quests.ListOf(id), "tonk1")["_ic"]!);
        Assert.Empty(_sessions.Channels[id].Of(EventCodes.ClaimAchievement));

        Execute("DROP TRIGGER lose_quest_pay");
        // The first of these two rounds finishes and pays the quest; the second must leave the
        // balance alone.
        await _quests.RoundPlayedAsync(tonk);
        await _quests.RoundPlayedAsync(tonk);
        Assert.True((bool)Quest(_quests.ListOf(id), "tonk1")["_ic"]!);
        Assert.Equal(start + 1500, (await _accounts.GetAsync(id))!.Chips);
        Assert.Equal(0, await _accounts.LedgerSumAsync());
        Assert.Single(_sessions.Channels[id].Of(EventCodes.ClaimAchievement), m => (string)m.Body["id"]! == "tonk1");
    }

    /// <summary>
    /// Works on a connection of its own. A trigger is part of the database's schema, so it also
    /// applies to what the stores write through theirs.
    /// </summary>
    private void Execute(string sql)
    {
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _accounts.DatabasePath);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public async Task The_weekly_board_ranks_chips_won_this_week_and_starts_empty_next_week()
    {
        var ann = await PlayerAsync("ann");
        var bob = await PlayerAsync("bob");
        var idle = await PlayerAsync("idle");
        // The clock stands still after this, so the four results fall in the same week.
        _clock.Advance(TimeSpan.FromDays(3));
        await _quests.RoundPlayedAsync(new RoundResult(ann, true, false, 0, 300));
        await _quests.RoundPlayedAsync(new RoundResult(bob, true, false, 0, 500));
        await _quests.RoundPlayedAsync(new RoundResult(ann, true, false, 0, 400));
        await _quests.RoundPlayedAsync(new RoundResult(idle, false, false, 0, 0));

        var week = QuestBook.WeekOf(_clock.UtcNow);
        // Ann's 300 + 400 = 700 beats Bob's 500, though his single win was the largest. A player
        // who won 0 is not listed.
        Assert.Equal([(ann, 700L), (bob, 500L)], _social.WeeklyTop(week, 100).Select(r => (r.Player.Id, r.Won)));
        Assert.Single(_social.WeeklyTop(week, 1));
        // Looks seven days ahead without moving the clock, so this week's rows are still there and
        // must be kept out by their week.
        Assert.Empty(_social.WeeklyTop(QuestBook.WeekOf(_clock.UtcNow.AddDays(7)), 100));
    }

    [Fact]
    public void Every_list_query_reads_through_an_index()
    {
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _accounts.DatabasePath);
        conn.Open();
        // These are the test's own texts: a changed or added list query has to be repeated here to
        // be covered.
        string[] queries =
        [
            "SELECT 1 FROM buddies b JOIN players p ON p.id = b.buddy_id WHERE b.player_id = 'x' AND NOT EXISTS (SELECT 1 FROM blocks k WHERE k.player_id = 'x' AND k.blocked_id = b.buddy_id)",
            "SELECT 1 FROM blocks k JOIN players p ON p.id = k.blocked_id WHERE k.player_id = 'x'",
            "SELECT 1 FROM buddy_requests r JOIN players p ON p.id = r.from_id WHERE r.to_id = 'x' AND r.answered_at IS NULL",
            "SELECT 1 FROM weekly_wins w JOIN players p ON p.id = w.player_id WHERE w.week = 1 ORDER BY w.chips DESC",
            "SELECT 1 FROM quests WHERE player_id = 'x'",
        ];
        foreach (var sql in queries)
        {
            using var cmd = conn.CreateCommand();
            // SQLite only describes how it would run the statement, so the tables may be empty.
            cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
            using var r = cmd.ExecuteReader();
            // Collects the fourth column, the readable description of each step.
            var plan = new List<string>();
            while (r.Read()) plan.Add(r.GetString(3));
            // "SCAN" means walking a whole table or index, and "TEMP B-TREE" means sorting by hand
            // because no index gives the order.
            Assert.DoesNotContain(plan, step => step.StartsWith("SCAN") || step.Contains("TEMP B-TREE"));
        }
    }

    public void Dispose()
    {
        _accounts.Dispose();
        // Closed connections stay in the pool and can hold the file open, which may stop the
        // directory from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }
}
