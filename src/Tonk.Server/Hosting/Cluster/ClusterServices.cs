using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>
/// What a node adds for the cluster: the table registry and the pot settlement (alone: nobody else to tell, every
/// open pot is this node's), and in cluster mode the front-node directory and the chooser the bootstrap asks.
/// </summary>
public static class ClusterServices
{
    public static void Add(IServiceCollection s, ServerOptions options)
    {
        s.AddSingleton<NodeStatus>();
        if (!options.Cluster.Enabled)
        {
            s.AddSingleton<ITableRegistry, LocalTableRegistry>();
            s.AddSingleton<IOpenPotSettlement, AllOpenPots>();
            return;
        }
        s.AddSingleton<ClusterTables>();
        s.AddSingleton<ITableRegistry>(sp => sp.GetRequiredService<ClusterTables>());
        s.AddSingleton<IOpenPotSettlement>(sp => sp.GetRequiredService<ClusterTables>());
        s.AddSingleton<IHostedService>(sp => sp.GetRequiredService<ClusterTables>());
        s.AddSingleton<LeastLoadedChooser>();
        s.AddSingleton<IFrontNodeChooser>(sp => sp.GetRequiredService<LeastLoadedChooser>());
        s.AddSingleton<FrontNodeDirectory>();
        s.AddSingleton<IHostedService>(sp => sp.GetRequiredService<FrontNodeDirectory>());
    }
}
