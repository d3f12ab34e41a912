using Orleans.Hosting;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>How a node finds the other nodes of its cluster.</summary>
public static class ClusterMembership
{
    public static void Configure(ISiloBuilder silo, ClusterSettings cluster, DatabaseSettings database) =>
        throw new InvalidOperationException("Tonk:Cluster:Enabled is set, but cluster mode is not available yet; leave it unset to run one node.");
}
