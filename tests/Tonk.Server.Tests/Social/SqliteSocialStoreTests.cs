/*
 * Runs the inherited social store contract against a SQLite file in a temporary directory and adds
 * two checks that need raw SQL on that file. OpenNode builds an account store and a social store
 * on the same path, so the test's own connections see what the stores wrote. One test breaks the
 * quest payment with a trigger and then lets it through. The other asks SQLite for the plans of
 * the list queries.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Social;
using Tonk.Server.Storage;
using Tonk.Server.Tables;
using Tonk.Server.Tests.Support;
using Tonk.Server.Tests.Tables;

namespace Tonk.Server.Tests.Social;

public sealed class SqliteSocialStoreTests : SocialStoreContract
{
    private readonly TempDir _dir = new();

    private string DatabasePath => Path.Combine(_dir.Path, "tonk.db");

    protected override Node OpenNode()
    {
        var options = new ServerOptions();
        var accounts = new SqliteAccountStore(DatabasePath, options, new LevelRules(options), Clock);
        // One account store object fills the first two places of the node, so both work on the
        // same ledger.
        return new Node(accounts, accounts, new SqliteSocialStore(DatabasePath, Clock));
    }

    [Fact]
    public async Task A_quest_whose_payment_fails_stays_open_and_is_paid_once_later()
    {
        var id = await PlayerAsync("crash");
        var start = (await Accounts.GetAsync(id))!.Chips;
        var tonk = new RoundResult(id, Won: false, Tonk: true, Spreads: 0, ChipsWon: 0);
        // the payment dies after the quest has been moved, as a crash between the two would leave it
        Execute("CREATE TRIGGER lose_quest_pay BEFORE INSERT ON ledger WHEN NEW.reason LIKE 'quest:%' BEGIN SELECT RAISE(ABORT, 'crash'); END");
        // The aborted insert does not surface here as an exception; the round is still reported as
        // played and only the quest stays open.
        await Quests.RoundPlayedAsync(tonk);
        Assert.False((bool)Quest(await Quests.ListOfAsync(id), "tonk1")["_ic"]!);
        Assert.Empty(Sessions.Channels[id].Of(EventCodes.ClaimAchievement));

        Execute("DROP TRIGGER lose_quest_pay");
        await Quests.RoundPlayedAsync(tonk);
        // A repeat of the round that has just paid: the balance and the single claim message below
        // would show a second payment.
        await Quests.RoundPlayedAsync(tonk);
        Assert.True((bool)Quest(await Quests.ListOfAsync(id), "tonk1")["_ic"]!);
        Assert.Equal(start + 1500, (await Accounts.GetAsync(id))!.Chips);
        Assert.Equal(0, await Accounts.LedgerSumAsync());
        Assert.Single(Sessions.Channels[id].Of(EventCodes.ClaimAchievement), m => (string)m.Body["id"]! == "tonk1");
    }

    /// <summary>
    /// A trigger is part of the database schema, so one created on this separate connection also
    /// fires for the stores' inserts.
    /// </summary>
    private void Execute(string sql)
    {
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabasePath);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void Every_list_query_reads_through_an_index()
    {
        // EXPLAIN QUERY PLAN fails on a missing table, so the store must have set up the file
        // before the plain connection reads it.
        _ = Social;
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabasePath);
        conn.Open();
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
            cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
            using var r = cmd.ExecuteReader();
            var plan = new List<string>();
            while (r.Read()) plan.Add(r.GetString(3));
            // In SQLite's plan text (column 3) SCAN means walking a whole table or index, and TEMP
            // B-TREE means sorting outside an index.
            Assert.DoesNotContain(plan, step => step.StartsWith("SCAN") || step.Contains("TEMP B-TREE"));
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        // Pooled connections keep the file open after they are closed, which can block its
        // deletion, so the pools are emptied before the directory is disposed.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }
}
