using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>What a node adds in cluster mode: the front-node directory and the chooser the bootstrap asks.</summary>
public static class ClusterServices
{
    public static void Add(IServiceCollection s, ServerOptions options)
    {
        s.AddSingleton<NodeStatus>();
        if (!options.Cluster.Enabled) return;
        s.AddSingleton<LeastLoadedChooser>();
        s.AddSingleton<IFrontNodeChooser>(sp => sp.GetRequiredService<LeastLoadedChooser>());
        s.AddSingleton<FrontNodeDirectory>();
        s.AddSingleton<IHostedService>(sp => sp.GetRequiredService<FrontNodeDirectory>());
    }
}
