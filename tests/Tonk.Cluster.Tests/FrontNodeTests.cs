using Tonk.Cluster.Tests.Support;

namespace Tonk.Cluster.Tests;

/// <summary>Three nodes on loopback: the bootstrap spreads players over them and drops a node that dies.</summary>
[Collection(ClusterCollection.Name)]
public class FrontNodeTests
{
    [SkippableFact]
    public async Task Guests_spread_over_the_nodes_and_those_of_a_killed_node_log_in_again_elsewhere()
    {
        await using var cluster = await ClusterNodes.StartAsync();
        var (a, b, c) = (cluster.Nodes[0], cluster.Nodes[1], cluster.Nodes[2]);
        var guests = Enumerable.Range(0, 60).Select(i => new ClusterGuest(a.BaseAddress, "front-" + i)).ToList();
        try
        {
            // in a few waves, as players arrive: every node reports its sessions each second
            foreach (var wave in guests.Chunk(15))
            {
                await Task.WhenAll(wave.Select(g => g.ConnectAndLoginAsync()));
                await Task.Delay(1200);
            }
            var perNode = cluster.Nodes.ToDictionary(n => n.Port, n => guests.Count(g => g.NodePort == n.Port));
            // even to within the players sent between two reports of a node's load
            Assert.All(perNode.Values, count => Assert.InRange(count, 12, 28));

            var onB = guests.Where(g => g.NodePort == b.Port).ToList();
            await b.KillAsync();
            var back = await cluster.WaitUntilAsync(() => onB.All(g => g.NodePort != b.Port && g.Id.Length > 0 && g.Reconnects == 1),
                TimeSpan.FromSeconds(15), "the killed node's guests to log in elsewhere");
            Assert.All(onB, g => Assert.Contains(g.NodePort, new[] { a.Port, c.Port }));
            // soon the membership no longer counts it either
            await cluster.WaitUntilAsync(async () => (int?)(await a.HealthAsync())?["node"]?["activeNodes"] == 2,
                TimeSpan.FromSeconds(15), "the membership to declare the killed node dead");
            // and the other survivor's directory lists only the two live nodes
            await cluster.WaitUntilAsync(async () => (await c.MetricsAsync())?["nodes"]?.AsArray().Count == 2,
                TimeSpan.FromSeconds(10), "the directory to drop the killed node");
            Console.WriteLine($"guests of the killed node logged in elsewhere within {back.TotalSeconds:F1} s");
        }
        finally
        {
            await Task.WhenAll(guests.Select(g => g.DisposeAsync().AsTask()));
        }
    }
}
