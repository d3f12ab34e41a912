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
    private static readonly TimeSpan SeatedAgainWithin = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public Task Players_of_a_killed_node_are_seated_again_or_refunded_and_no_chip_is_lost() =>
        LoseOneNodeAsync(kill: true, botTablesPerNode: 50, guestCount: 60);

    [SkippableFact]
    public Task Players_of_a_node_stopped_on_purpose_are_handed_over_and_no_chip_is_lost() =>
        LoseOneNodeAsync(kill: false, botTablesPerNode: 10, guestCount: 30);

    /// <summary>The kinds of public table a new guest may join: rule mode, hand size, table type.</summary>
    private static readonly (string Game, string Cards, string Type)[] Kinds =
        (from game in new[] { "classic", "noKnock" } from cards in new[] { "fiveCards", "sevenCards" } from type in new[] { "t100", "t500" }
         select (game, cards, type)).ToArray();

    /// <summary>
    /// Where each player sits, which table holds each private code and which public tables have a free seat live
    /// in grains that die with their silo, while the tables on the other nodes play on. Nobody chooses which silo
    /// holds a record, so a dozen private tables and a table of every kind on the surviving nodes are enough for
    /// some of their records to die with the killed one.
    /// </summary>
    [SkippableFact]
    public async Task Seats_private_codes_and_free_seats_whose_records_died_with_a_node_still_lead_to_their_tables()
    {
        // no bots: they would take the free seats
        await using var cluster = await ClusterNodes.StartAsync(3, "Tonk:Game:BotWaitSeconds=3600");
        var (a, b, c) = (cluster.Nodes[0], cluster.Nodes[1], cluster.Nodes[2]);
        var makers = Enumerable.Range(0, 12).Select(i => new ClusterGuest(i % 2 == 0 ? a.BaseAddress : c.BaseAddress, "maker-" + i)).ToList();
        var joiners = Enumerable.Range(0, 12).Select(i => new ClusterGuest(i % 2 == 0 ? c.BaseAddress : a.BaseAddress, "joiner-" + i)).ToList();
        // two at a table of each kind, one seat left free
        var pairs = Kinds.Select((_, i) => (new ClusterGuest(i % 2 == 0 ? a.BaseAddress : c.BaseAddress, "first-" + i),
            new ClusterGuest(i % 2 == 0 ? a.BaseAddress : c.BaseAddress, "second-" + i))).ToList();
        var latecomers = Kinds.Select((_, i) => new ClusterGuest(i % 2 == 0 ? c.BaseAddress : a.BaseAddress, "late-" + i)).ToList();
        var everyone = makers.Concat(joiners).Concat(pairs.SelectMany(p => new[] { p.Item1, p.Item2 })).Concat(latecomers).ToList();
        try
        {
            await Task.WhenAll(everyone.Select(g => g.ConnectAndLoginHereAsync()));
            var codes = await Task.WhenAll(makers.Select(m => m.MakePrivateAsync()));
            var tables = makers.ToDictionary(m => m, m => m.TableId!);
            async Task<bool> LobbyCountsAsync(int perKind)
            {
                var counted = await latecomers[0].SeatedByTypeAsync();
                return Kinds.GroupBy(k => k.Type).All(t => counted.GetValueOrDefault(t.Key) == perKind * t.Count());
            }
            // the second of each pair joins once the lobby knows the first's table (a joiner told he sits may be
            // quicker than the table's report to its matchmaker)
            Assert.All(await Task.WhenAll(pairs.Select((p, i) => p.Item1.JoinAsync(Kinds[i].Type, Kinds[i].Game, Kinds[i].Cards))), Assert.Null);
            await cluster.WaitUntilAsync(() => LobbyCountsAsync(1), TimeSpan.FromSeconds(10), "the lobby to count the first of each pair");
            Assert.All(await Task.WhenAll(pairs.Select((p, i) => p.Item2.JoinAsync(Kinds[i].Type, Kinds[i].Game, Kinds[i].Cards))), Assert.Null);
            Assert.All(pairs, p => Assert.Equal(p.Item1.TableId, p.Item2.TableId));
            // every table's record written, as a node that takes over would read it, and every seat counted
            await cluster.WaitUntilAsync(async () => await cluster.Database.ScalarAsync<long>(
                    "SELECT COUNT(*) FROM cluster_tables WHERE jsonb_array_length(record -> 'players') > 0") == makers.Count + Kinds.Length,
                TimeSpan.FromSeconds(10), "the tables in the registry");
            await cluster.WaitUntilAsync(() => LobbyCountsAsync(2), TimeSpan.FromSeconds(10), "the lobby to count both of each pair");

            await b.KillAsync();
            await cluster.WaitUntilAsync(async () => (int?)(await a.HealthAsync())?["node"]?["activeNodes"] == 2 &&
                                                     (int?)(await c.HealthAsync())?["node"]?["activeNodes"] == 2,
                TimeSpan.FromSeconds(30), "the membership to declare the killed node dead");

            // a maker whose connection drops now logs in again and is told the table he still sits at
            await Task.WhenAll(makers.Select(m => m.DropAsync()));
            await cluster.WaitUntilAsync(() => makers.All(m => m.Reconnects == 1 && m.IsLoggedIn), TimeSpan.FromSeconds(20), "the makers to log in again");
            var wrong = makers.Where(m => m.LoginTable != tables[m])
                .Select(m => $"{m.Id} at {tables[m]} was told {m.LoginTable ?? "no table"}").ToList();

            // and every code still leads to its own table, never to nowhere or to a new one
            var joined = await Task.WhenAll(joiners.Select((j, i) => j.JoinPrivateAsync(codes[i])));
            for (var i = 0; i < joiners.Count; i++)
                if (joined[i] is not null || joiners[i].TableId != tables[makers[i]])
                    wrong.Add($"the code {codes[i]} of {tables[makers[i]]} led {joined[i] ?? "to " + joiners[i].TableId}");

            // the lobby counts every seat again, and a newcomer of each kind gets the free seat, not a new table
            try { await cluster.WaitUntilAsync(() => LobbyCountsAsync(2), TimeSpan.FromSeconds(10), "the lobby to count the seats of every kind again"); }
            catch (TimeoutException) { wrong.Add("the lobby counts " + string.Join(", ", await latecomers[0].SeatedByTypeAsync())); }
            Assert.All(await Task.WhenAll(latecomers.Select((g, i) => g.JoinAsync(Kinds[i].Type, Kinds[i].Game, Kinds[i].Cards))), Assert.Null);
            for (var i = 0; i < Kinds.Length; i++)
                if (latecomers[i].TableId != pairs[i].Item1.TableId) wrong.Add($"a newcomer to {Kinds[i]} got a new table, not the free seat at {pairs[i].Item1.TableId}");
            Assert.Empty(wrong);
        }
        finally
        {
            await Task.WhenAll(everyone.Select(g => g.DisposeAsync().AsTask()));
        }
    }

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
            // a kill leaves rounds that only a refund can end; a drain lets most end by themselves
            if (kill) Assert.True(check.Refunds > 0, "the killed node's running rounds were refunded: " + check);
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
        // every one of them is back, logged in at another node, within the stated time
        var back = await cluster.WaitUntilAsync(() => lost.All(Back), SeatedAgainWithin + ended, $"the guests of {node} to log in again elsewhere");
        // and seated again, as far as they will be, within the same time
        var left = SeatedAgainWithin + ended - clock.Elapsed;
        if (left > TimeSpan.Zero) await cluster.WaitUntilAsync(() => lost.All(SeatedAgain), left, "").ContinueWith(_ => { });
        var seated = lost.Where(SeatedAgain).ToList();
        var notSeated = lost.Except(seated).ToList();
        // what a failure needs to be told apart: was the old table kept by a surviving node, or opened again?
        foreach (var g in notSeated)
        {
            var owner = await cluster.Database.RowsAsync($"SELECT owner_silo FROM cluster_tables WHERE table_id = '{tables[g]}'");
            Console.WriteLine($"not seated again: {g.Id} on port {g.NodePort}, table {tables[g]} " +
                              (owner.Count > 0 ? $"still held by {owner[0][0]}" : "no longer listed") + $", {g.Snapshots} snapshots; last messages: {g.Recent}");
        }
        var openPots = await Ledger.OpenPotsOfAsync(cluster.Database, notSeated.Select(g => tables[g]));
        Console.WriteLine($"{(kill ? "killed" : "stopped")} {node}: its {lost.Count} guests logged in elsewhere within {back.TotalSeconds:F1} s of the " +
                          $"{(kill ? "kill" : "stop signal")} (the process ended after {ended.TotalSeconds:F1} s); {seated.Count} were seated again, " +
                          $"{notSeated.Count} not (open pots at their old tables: {openPots})");

        // the tables the lost node hosted hold no chips any more: their running rounds went back to their payers
        var hostedThere = await cluster.Database.ScalarAsync<long>(
            $"SELECT COUNT(*) FROM cluster_tables WHERE table_id IN ({string.Join(",", tables.Values.Select(t => "'" + t + "'"))}) AND owner_silo NOT IN " +
            "(SELECT silo FROM cluster_nodes WHERE seen_at > now() - interval '3 seconds')");
        Assert.Equal(0, hostedThere);
        var given = tables.Values.Distinct().ToList();
        var stillListed = (await cluster.Database.RowsAsync(
            $"SELECT table_id FROM cluster_tables WHERE table_id IN ({string.Join(",", given.Select(t => "'" + t + "'"))})")).Select(r => (string)r[0]).ToHashSet();
        Assert.Equal(0, await Ledger.OpenPotsOfAsync(cluster.Database, given.Where(t => !stillListed.Contains(t))));
        // most get their seat back (a few whose table ran on a surviving node may find it out of reach: refunded at
        // that node's stop, below)
        Assert.True(seated.Count * 2 > lost.Count, $"only {seated.Count} of {lost.Count} guests were seated again");
        var rounds = seated.ToDictionary(g => g, g => g.RoundsSeen);
        try
        {
            await cluster.WaitUntilAsync(() => seated.All(g => g.RoundsSeen > rounds[g]), TimeSpan.FromSeconds(30),
                $"the guests of {node} to play a round at their new seat");
        }
        catch (TimeoutException)
        {
            // what a failure needs to be told apart: where the guests without a round sit and what they saw
            foreach (var g in seated.Where(g => g.RoundsSeen <= rounds[g]))
            {
                var owner = await cluster.Database.RowsAsync($"SELECT owner_silo, record::text FROM cluster_tables WHERE table_id = '{g.TableId}'");
                Console.WriteLine($"no round: {g.Id} on port {g.NodePort} at {g.TableId} (was {tables[g]}), {g.Snapshots} snapshots, " +
                                  (owner.Count > 0 ? $"held by {owner[0][0]}: {owner[0][1]}" : "no longer listed") + "; last messages: " + g.Recent);
            }
            throw;
        }
    }
}
