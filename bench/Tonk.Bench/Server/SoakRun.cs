/*
 * Runs the server again and again on one data folder under guest load, then judges the ledger it
 * leaves behind. Each pass of RunAsync starts a process, runs one GuestLoopAsync per guest, polls
 * the metrics until enough rounds are played, and ends the process by kill or, on the last pass,
 * by a normal stop. Guests must be finished before they are disposed, and the server must be down
 * before Check reads the database.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Tonk.Bench.Server;

/// <summary>
/// The live server in its own process with guests joining tables, playing and leaving, and bots filling the
/// seats. Every <c>killEvery</c> rounds the process is killed with SIGKILL and started again on the same data;
/// at the end it is stopped normally and the ledger is checked: it sums to zero, no pot holds chips, and every
/// player's balance equals its ledger rows.
/// </summary>
internal static class SoakRun
{
    /// <summary>
    /// Used for the soak passes only; the last start in RunAsync runs without these settings.
    /// </summary>
    private static readonly string[] FastPacing =
    [
        "--Tonk:Config:RST=0", "--Tonk:Config:NRT=0", "--Tonk:Config:STT=5", "--Tonk:Game:DealDelaySeconds=0.05",
        "--Tonk:Game:DealSecondsPerCard=0", "--Tonk:Game:RevealSeconds=0", "--Tonk:Game:EndEventSeconds=0.05",
        "--Tonk:Game:BotWaitSeconds=0.05", "--Tonk:Game:BotThinkSeconds=0.01", "--Tonk:Game:DisconnectGraceSeconds=2",
        "--Tonk:StopGraceSeconds=2",
    ];

    public static async Task<string> RunAsync(int rounds = 2000, int guests = 50, int killEvery = 300)
    {
        // One folder for all passes: every restart has to carry on from the data the killed
        // process left.
        var dir = Path.Combine(Path.GetTempPath(), "tonk-soak-" + Guid.NewGuid().ToString("N"));
        var clock = Stopwatch.StartNew();
        var played = 0;
        var kills = 0;
        using var http = new HttpClient();
        while (played < rounds)
        {
            // Port 0 lets the system pick a port, so the address can change with each start and
            // the players are created anew from it.
            await using var server = await ServerProcess.StartAsync(dir, "http://127.0.0.1:0", FastPacing);
            var players = Enumerable.Range(0, guests).Select(_ => new BenchPlayer(server.BaseAddress) { Plays = true }).ToList();
            using var stop = new CancellationTokenSource();
            var loops = players.Select((p, i) => GuestLoopAsync(p, "soak-guest-" + i, i, stop.Token)).ToList();
            var thisRun = 0;
            // With 2000 rounds and kills every 300, six full passes leave a target of 200. Polling
            // can overshoot a target, so the rounds actually counted are what is added to played.
            var target = Math.Min(killEvery, rounds - played);
            while (thisRun < target)
            {
                await Task.Delay(250);
                // The counter is taken as this process's own total, hence assigned here and added
                // to played once per pass. A failed request is skipped and asked again at the next
                // poll.
                try { thisRun = (await http.GetFromJsonAsync<JsonObject>(new Uri(server.BaseAddress, "metrics")))!["roundsTotal"]!.GetValue<int>(); }
                catch (HttpRequestException) { }
            }
            played += thisRun;
            stop.Cancel();
            if (played < rounds)
            {
                await server.KillAsync();
                kills++;
            }
            else
            {
                await server.StopAsync(TimeSpan.FromSeconds(30));
            }
            // The continuations swallow faults and cancellations, so WhenAll waits for every guest
            // without throwing and no loop still uses a player when it is disposed.
            await Task.WhenAll(loops.Select(l => l.ContinueWith(_ => { })));
            foreach (var p in players) await p.DisposeAsync();
            Console.WriteLine($"  {played} rounds, {kills} kills, {clock.Elapsed.TotalSeconds:F0} s");
        }

        // a last start settles what the final stop could not have left, and must find nothing
        await using (var last = await ServerProcess.StartAsync(dir, "http://127.0.0.1:0")) await last.StopAsync(TimeSpan.FromSeconds(30));
        var check = Check(dir);
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return $"soak: {played} rounds with {guests} guests joining and leaving, {kills} kills (SIGKILL) and restarts, " +
               $"{clock.Elapsed.TotalSeconds:F0} s\n  {check}";
    }

    /// <summary>
    /// Joins and leaves until stopped. Once stop is requested any exception is an expected end;
    /// before that, a timeout or invalid operation ends this guest for the rest of the pass.
    /// </summary>
    private static async Task GuestLoopAsync(BenchPlayer player, string device, int seed, CancellationToken stop)
    {
        var random = new Random(seed);
        try
        {
            await player.LoginAsync(device);
            while (!stop.IsCancellationRequested)
            {
                await player.JoinAsync();
                var seen = player.RoundsSeen;
                // Stays for 1 to 3 rounds, or 30 seconds if the table does not get that far. The
                // seed is the guest's index, so the sequence of stays repeats in each pass.
                var stay = 1 + random.Next(3);
                var until = DateTime.UtcNow.AddSeconds(30);
                while (player.RoundsSeen < seen + stay && DateTime.UtcNow < until && !stop.IsCancellationRequested) await Task.Delay(50, stop);
                await player.LeaveAsync();
            }
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException) { /* the server went away under it */ }
    }

    private static string Check(string dir)
    {
        using var conn = new SqliteConnection($"Data Source={Path.Combine(dir, "tonk.db")};Mode=ReadOnly;Pooling=False");
        conn.Open();
        long Scalar(string sql)
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            return Convert.ToInt64(cmd.ExecuteScalar());
        }
        // COALESCE turns the null sum of an empty ledger into 0, which Convert.ToInt64 can take.
        var sum = Scalar("SELECT COALESCE(SUM(amount), 0) FROM ledger");
        var openPots = Scalar("SELECT COUNT(*) FROM (SELECT account FROM ledger WHERE account LIKE 'pot:%' GROUP BY account HAVING SUM(amount) <> 0)");
        // A player without ledger rows counts as 0, so any chips they hold show up as a mismatch.
        var mismatched = Scalar("SELECT COUNT(*) FROM players p WHERE p.chips <> (SELECT COALESCE(SUM(amount), 0) FROM ledger l WHERE l.account = p.id)");
        var pots = Scalar("SELECT COUNT(DISTINCT account) FROM ledger WHERE account LIKE 'pot:%'");
        var refunded = Scalar("SELECT COUNT(DISTINCT l.account) FROM ledger l WHERE l.account LIKE 'pot:%' AND l.reason = 'refund'");
        // The pot and refund counts are only reported. The word FAIL in the result is what makes
        // ServerCommands return exit code 1.
        var ok = sum == 0 && openPots == 0 && mismatched == 0;
        return $"{(ok ? "PASS" : "FAIL")}: ledger sum {sum}, pots {pots} of which {refunded} refunded, open pots {openPots}, " +
               $"players whose chips differ from their ledger rows {mismatched}";
    }
}
