/*
 * Proves that chips in an unfinished round return to their payers exactly once. One test kills a
 * separate server process and lets the next start do the refund; the other stops a server in the
 * normal way and expects the refund before it exits. Both restart on the same data directory and
 * read the SQLite ledger directly, through OpenPots, LedgerRows and Scalar. An unchanged row count
 * after another start shows that nothing was paid twice, and a ledger sum of zero shows that no
 * chips appeared or vanished.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Tables;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Hosting;

/// <summary>Chips paid into a pot come back when the server stops before the round ends, whichever way it stops.</summary>
public class StopRefundTests
{
    /// <summary>
    /// Builds a new object on each use, since a JSON node can have only one parent. The bv of 100
    /// is the boot each seat pays.
    /// </summary>
    private static JsonObject Join => new() { ["_id"] = "t100", ["bv"] = 100, ["gameType"] = "classic" };

    /// <summary>
    /// Short waits bring the round up quickly, while the 30-second bot and 60-second turn times
    /// keep it open long enough to be interrupted.
    /// </summary>
    private static GameSettings Fast() => new()
    {
        CountdownSeconds = 0.2, DealDelaySeconds = 0.1, DealSecondsPerCard = 0, RevealSeconds = 0.1,
        BotWaitSeconds = 0.1, BotThinkSeconds = 30, TurnSeconds = 60,
    };

    [Fact]
    public async Task A_killed_server_refunds_every_open_pot_once_on_the_next_start_and_tells_the_payer()
    {
        using var dir = new TempDir();
        string player;
        await using (var killed = await ServerProcess.StartAsync(dir.Path, "--Tonk:Game:BotWaitSeconds=0.1", "--Tonk:Config:RST=1",
                         "--Tonk:Game:DealDelaySeconds=0.1", "--Tonk:Game:BotThinkSeconds=30"))
        {
            await using var client = killed.Client();
            await client.ConnectAsync();
            player = (string)(await client.LoginGuestAsync("dev-killed"))["data"]!["_id"]!;
            await client.SendAsync(EventCodes.StartAndJoin, Join);
            // Waiting for SDC places the kill after the boots are paid; the open pot checked below
            // depends on that.
            await client.NextAsync("SDC");
            // The process ends without running its stop code, so the unpaid pot must still be in
            // the database.
            await killed.KillAsync();
        }
        var open = OpenPots(dir.Path);
        Assert.Single(open);
        Assert.Equal(300, open.Values.Single()); // the person's boot and two bots'

        await using (var restarted = await TestServer.StartAsync(dataDir: dir.Path))
        {
            // Checked straight after the start returns, so the refund has to be finished by then
            // and not left to a later job.
            Assert.Empty(OpenPots(dir.Path));
            Assert.Equal(0, await restarted.Server.Accounts.LedgerSumAsync());
            // The balance is whole again: 9,900 after the boot plus the 100 returned.
            Assert.Equal(10_000, (await restarted.Server.Accounts.GetAsync(player))!.Chips);

            await using var back = restarted.Client();
            await back.ConnectAsync();
            await back.LoginGuestAsync("dev-killed");
            // The payer was offline during the refund, so the notice has to wait for the next
            // login. It names the player's own 100 chips, not the pot's 300.
            var notice = await back.NextAsync(RefundNotice.Type);
            Assert.Equal(MessageStatus.Error, (string)notice["status"]!);
            Assert.Contains("100 chips", (string)notice["message"]!);
            Assert.Equal(RefundNotice.Type, (string)notice["data"]!["notificationData"]!["type"]!);
        }
        // Taken after the refund was booked; the second restart must leave this count as it is.
        var rows = LedgerRows(dir.Path);

        await using (var again = await TestServer.StartAsync(dataDir: dir.Path))
        {
            Assert.Equal(rows, LedgerRows(dir.Path));
            Assert.Equal(0, await again.Server.Accounts.LedgerSumAsync());
            // The notice delivered above must be gone, or the player would be told again at every
            // login.
            Assert.Equal(0L, Scalar(dir.Path, "SELECT COUNT(*) FROM notices"));
        }
    }

    [Fact]
    public async Task A_normal_stop_tells_the_players_then_refunds_the_running_round_and_a_restart_refunds_nothing_more()
    {
        using var dir = new TempDir();
        var settings = Fast();
        string player;
        long rows, refunded;
        // Not declared with await using, because the test starts the disposal itself midway and
        // reads messages while it runs.
        var server = await TestServer.StartAsync(dataDir: dir.Path, configure: o =>
        {
            o.StopGraceSeconds = 0.3;
            o.ConfigureServices = s => s.AddSingleton(settings);
        });
        try
        {
            await using var client = server.Client();
            await client.ConnectAsync();
            player = (string)(await client.LoginGuestAsync("dev-stopped"))["data"]!["_id"]!;
            await client.SendAsync(EventCodes.StartAndJoin, Join);
            // Once UTS arrives a round is running and its pot is open.
            await client.NextAsync("UTS");
            Assert.Single(OpenPots(dir.Path));
            // a deal may end its round at once (a hand that is a Tonk as dealt), so the running round is not always
            // the first: what comes back is its boot
            refunded = (await server.Server.Accounts.GetAsync(player))!.Chips + 100;

            // Starts the stop without awaiting it, so the client can still read what the server
            // sends on its way down: first the maintenance message, then the restored balance.
            // Awaiting here would end the server before either was read.
            var stopping = server.DisposeAsync().AsTask();
            var mmof = await client.NextAsync(EventCodes.MaintenanceUpdate);
            Assert.True((bool)mmof["data"]![Fields.MaintenanceNow]!);
            var chips = await client.NextAsync(EventCodes.UpdateChips);
            Assert.Equal(refunded, (long)chips["data"]![Fields.Chips]!);
            await stopping;
        }
        finally
        {
            // Covers a failed assertion before the stop began. On the normal path this is a second
            // disposal, which TestServer has to tolerate.
            await server.DisposeAsync();
        }
        Assert.Empty(OpenPots(dir.Path));
        // Counted after the stop has booked its refund, so any row added by the restart would
        // show.
        rows = LedgerRows(dir.Path);

        await using var restarted = await TestServer.StartAsync(dataDir: dir.Path);
        Assert.Equal(rows, LedgerRows(dir.Path));
        Assert.Equal(0, await restarted.Server.Accounts.LedgerSumAsync());
        Assert.Equal(refunded, (await restarted.Server.Accounts.GetAsync(player))!.Chips);
    }

    /// <summary>
    /// Sums the ledger per pot and keeps those that are not zero. Three boots of 100 give 300 while
    /// the round runs; paying the pot out or refunding it brings the sum to 0, and the pot drops
    /// out of the result.
    /// </summary>
    private static Dictionary<string, long> OpenPots(string dataDir)
    {
        var pots = new Dictionary<string, long>();
        using var conn = Open(dataDir);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT account, SUM(amount) FROM ledger WHERE account LIKE 'pot:%' GROUP BY account HAVING SUM(amount) <> 0";
        using var r = cmd.ExecuteReader();
        while (r.Read()) pots[r.GetString(0)] = r.GetInt64(1);
        return pots;
    }

    private static long LedgerRows(string dataDir) => Scalar(dataDir, "SELECT COUNT(*) FROM ledger");

    /// <summary>
    /// Opens a connection for a single query, so each call sees what is committed at that moment.
    /// </summary>
    private static long Scalar(string dataDir, string sql)
    {
        using var conn = Open(dataDir);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>
    /// Returns an open connection that the caller must dispose. With pooling off, disposal really
    /// closes the database file, so no handle lingers when a server restarts on it or the directory
    /// is deleted.
    /// </summary>
    private static SqliteConnection Open(string dataDir)
    {
        var conn = new SqliteConnection($"Data Source={Path.Combine(dataDir, "tonk.db")};Pooling=False");
        conn.Open();
        return conn;
    }
}
