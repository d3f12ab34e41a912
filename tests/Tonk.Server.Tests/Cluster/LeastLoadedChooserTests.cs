/*
 * Checks how new sessions are spread over front nodes using loads that are read only now and then.
 * Between two calls of Update the chooser has to count the sessions it hands out itself, or a
 * whole burst would go to the node that was emptiest at the last read. Update replaces both the
 * known nodes and those counts.
 */
using Tonk.Server.Hosting.Cluster;

namespace Tonk.Server.Tests.Cluster;

public class LeastLoadedChooserTests
{
    /// <summary>
    /// The silo name doubles as the port, so a choice can be read back from its endpoint.
    /// </summary>
    private static FrontNodeLoad Node(string silo, int sessions, bool draining = false) =>
        new(silo, new FrontNodeEndpoint("127.0.0.1", silo, "http"), sessions, 0, draining);

    [Fact]
    public void Knows_no_node_until_the_directory_is_read()
    {
        Assert.Null(new LeastLoadedChooser().Choose());
    }

    [Fact]
    public void A_burst_between_two_reads_fills_the_emptier_nodes_first_and_then_spreads_evenly()
    {
        var chooser = new LeastLoadedChooser();
        chooser.Update([Node("a", 10), Node("b", 4), Node("c", 7)]);
        var sent = Enumerable.Range(0, 15).Select(_ => chooser.Choose()!.Port).ToList();
        // b takes 3 to reach c, then both take turns up to a's 10, then all three alike
        Assert.Equal(["b", "b", "b", "b", "c", "b", "c", "b", "c", "a", "b", "c", "a", "b", "c"], sent);
    }

    [Fact]
    public void A_draining_node_gets_nobody_and_a_fresh_read_starts_the_count_again()
    {
        var chooser = new LeastLoadedChooser();
        chooser.Update([Node("a", 0, draining: true), Node("b", 50)]);
        Assert.All(Enumerable.Range(0, 5), _ => Assert.Equal("b", chooser.Choose()!.Port));
        // With only a draining node left there is no choice at all: null, not the draining node as
        // a last resort.
        chooser.Update([Node("a", 0, draining: true)]);
        Assert.Null(chooser.Choose());
        chooser.Update([Node("b", 3), Node("c", 3)]);
        Assert.Equal("b", chooser.Choose()!.Port);
        Assert.Equal("c", chooser.Choose()!.Port);
    }
}
