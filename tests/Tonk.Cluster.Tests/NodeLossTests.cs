using System.Diagnostics;
using Tonk.Cluster.Tests.Support;

namespace Tonk.Cluster.Tests;

/// <summary>
/// Three nodes with bot tables and guests playing whole rounds (150 and 60 when a node is killed mid-round); one node
/// is lost, killed or stopped on purpose. Every guest of a lost node is seated again at its table, or refunded, within the stated time,
/// the rounds that were running go back to their payers, and the ledger balances.
/// </summary>
[Collection(ClusterCollection.Name)]
public class NodeLossTests
{
    /// <summary>From the node's end (its process gone) to the guest seated again at its table.</summary>
    private static readonly TimeSpan SeatedAgainWithin = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public Task Players_of_a_killed_node_are_seated_again_or_refunded_and_no_chip_is_lost() =>
        LoseOneNodeAsync(kill: true, botTablesPerNode: 50, guestCount: 60);

    [SkippableFact]
    public Task Players_of_a_node_stopped_on_purpose_are_handed_over_and_no_chip_is_lost() =>
        LoseOneNodeAsync(kill: false, botTablesPerNode: 10, guestCount: 30);

    private static async Task LoseOneNodeAsync(bool kill, int botTablesPerNode, int guestCount)
    {
        await using var cluster = await ClusterNodes.StartAsync(3,
            $"Tonk:Game:BotTables={botTablesPerNode}", "Tonk:Game:KeepBotOnlyTables=true", "Tonk:Game:BotWaitSeconds=0.2",
            "Tonk:Game:DisconnectGraceSeconds=30");
        var (a, b, c) = (cluster.Nodes[0], cluster.Nodes[1], cluster.Nodes[2]);
        var guests = Enumerable.Range(0, guestCount).Select(i => new ClusterGuest(a.BaseAddress, "loss-" + i)).ToList();
        try
        {
            // in waves, so that each node's reported load is fresh for the next wave's bootstraps
            foreach (var wave in guests.Chunk(10))
            {
                await Task.WhenAll(wave.Select(g => g.ConnectAndLoginAsync()));
                Assert.All(await Task.WhenAll(wave.Select(g => g.JoinAsync())), Assert.Null);
                await Task.Delay(1100);
            }
            Assert.All(cluster.Nodes, n => Assert.Contains(guests, g => g.NodePort == n.Port));
            await cluster.WaitUntilAsync(async () =>
            {
                var tables = 0L;
                foreach (var n in cluster.Nodes) tables += (long?)(await n.MetricsAsync())?["tables"] ?? 0;
                return tables >= 3 * botTablesPerNode && guests.All(g => g.RoundsSeen >= 1);
            }, TimeSpan.FromSeconds(60), $"{3 * botTablesPerNode} bot tables and every guest through a whole round");

            await LoseNodeAsync(cluster, b, guests, kill);

            // the other nodes' own stops settle what is left; then nothing may be open and every chip accounted for
            await c.StopAsync(TimeSpan.FromSeconds(40));
            await a.StopAsync(TimeSpan.FromSeconds(40));
            var check = await Ledger.CheckAsync(cluster.Database);
            Assert.True(check.Balanced, check.ToString());
            Assert.True(check.Refunds > 0, "the lost node's running rounds were refunded: " + check);
        }
        finally
        {
            await Task.WhenAll(guests.Select(g => g.DisposeAsync().AsTask()));
        }
    }

    private static async Task LoseNodeAsync(ClusterNodes cluster, NodeProcess node, List<ClusterGuest> guests, bool kill)
    {
        var lost = guests.Where(g => g.NodePort == node.Port).ToList();
        Assert.NotEmpty(lost);
        var tables = lost.ToDictionary(g => g, g => g.TableId!);
        var clock = Stopwatch.StartNew();
        if (kill) await node.KillAsync();
        else await node.StopAsync(TimeSpan.FromSeconds(30));
        var ended = clock.Elapsed;

        bool Back(ClusterGuest g) => g.NodePort != node.Port && g.Id.Length > 0 && g.IsLoggedIn;
        // at the same table when another node hosts it, at the table opened again when the lost node did
        bool SeatedAgain(ClusterGuest g) => Back(g) && g.TableId is not null && Stopwatch.GetElapsedTime(g.LastSnapshotAt) < clock.Elapsed;
        var refunded = new HashSet<ClusterGuest>();
        async Task<bool> AllSettled()
        {
            // refunded: back at another node, and the old table's running round back with its payers
            foreach (var g in lost.Where(g => !SeatedAgain(g) && Back(g) && !refunded.Contains(g)))
                if (await Ledger.OpenPotsOfAsync(cluster.Database, [tables[g]]) == 0) refunded.Add(g);
            return lost.All(g => SeatedAgain(g) || refunded.Contains(g));
        }
        TimeSpan settled;
        try { settled = await cluster.WaitUntilAsync(AllSettled, SeatedAgainWithin + ended, $"the guests of {node} to be seated again or refunded"); }
        catch (TimeoutException e)
        {
            var waiting = new List<string>();
            foreach (var g in lost.Where(g => !SeatedAgain(g) && !refunded.Contains(g)))
            {
                var rows = await cluster.Database.RowsAsync($"SELECT owner_silo, record::text FROM cluster_tables WHERE table_id = '{tables[g]}'");
                waiting.Add($"{g.Id} on {g.NodePort}, table {tables[g]} -> {g.TableId}, reconnects {g.Reconnects}, logged in {g.IsLoggedIn}, " +
                            $"last snapshot {Stopwatch.GetElapsedTime(g.LastSnapshotAt).TotalSeconds:F1} s ago, open pots {await Ledger.OpenPotsOfAsync(cluster.Database, [tables[g]])}, " +
                            $"registry {string.Join(" ", rows.Select(r => r[0] + " " + r[1]))}");
            }
            throw new TimeoutException(string.Join("\n", waiting) + "\n" + e.Message);
        }
        // a table opened again sends its people their seats within a sweep or two
        await Task.Delay(3000);
        var seated = lost.Count(SeatedAgain);
        Console.WriteLine($"{(kill ? "killed" : "stopped")} {node}: of its {lost.Count} guests {seated} were seated again and " +
                          $"{lost.Count - seated} refunded within {settled.TotalSeconds:F1} s of the {(kill ? "kill" : "stop signal")} " +
                          $"(the process ended after {ended.TotalSeconds:F1} s)");

        // no table of theirs holds chips any more: a round that was running went back to its payers
        Assert.Equal(0, await Ledger.OpenPotsOfAsync(cluster.Database, tables.Values));
        // most get their seat back: a node's loss is no reason to leave the game
        Assert.True(seated * 4 >= lost.Count * 3, $"only {seated} of {lost.Count} guests were seated again");
        // the refunded ones sit down again at once, and everybody plays on
        foreach (var g in lost.Where(g => !SeatedAgain(g))) Assert.Null(await g.JoinAsync());
        var rounds = lost.ToDictionary(g => g, g => g.RoundsSeen);
        await cluster.WaitUntilAsync(() => lost.All(g => g.RoundsSeen > rounds[g]), TimeSpan.FromSeconds(30),
            $"the guests of {node} to play a round at their new seat");
    }
}
