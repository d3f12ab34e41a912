using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>What /health and /metrics say about this node and its cluster.</summary>
public sealed class NodeStatus(IServiceProvider services, ServerOptions options)
{
    /// <summary>The node, its cluster mode and how many nodes the membership counts as active.</summary>
    public JsonObject Node()
    {
        var silo = services.GetRequiredService<ILocalSiloDetails>();
        var members = services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.Members.Values;
        return new JsonObject
        {
            ["mode"] = options.Cluster.Enabled ? "cluster" : "alone",
            ["silo"] = silo.SiloAddress.ToParsableString(),
            ["clusterId"] = options.Cluster.Enabled ? options.Cluster.ClusterId : null,
            ["activeNodes"] = members.Count(m => m.Status == SiloStatus.Active),
            ["draining"] = services.GetService<FrontNodeDirectory>()?.IsDraining ?? false,
        };
    }

    /// <summary>Grain activations on this node by grain type, and in all.</summary>
    public async Task<JsonObject> GrainsAsync()
    {
        // the private silo starts beside the web host: until it runs there is nothing to count
        if (services.GetService<SiloReadiness>() is { } ready && !ready.Task.IsCompletedSuccessfully)
            return new JsonObject { ["error"] = "the silo is not running yet" };
        var silo = services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var management = services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        var byType = new JsonObject();
        var total = 0;
        try
        {
            foreach (var stat in (await management.GetSimpleGrainStatistics([silo])).OrderBy(s => s.GrainType, StringComparer.Ordinal))
            {
                // the runtime's own grains are not the game's
                if (stat.GrainType.StartsWith("Orleans.", StringComparison.Ordinal)) continue;
                // "Namespace.TypeName,Assembly" → "TypeName"
                var type = stat.GrainType.Split(',')[0];
                var name = type[(type.LastIndexOf('.') + 1)..];
                byType[name] = (byType[name]?.GetValue<int>() ?? 0) + stat.ActivationCount;
                total += stat.ActivationCount;
            }
        }
        catch (Exception e) when (e is OrleansException or TimeoutException or InvalidOperationException) { return new JsonObject { ["error"] = e.Message }; }
        return new JsonObject { ["total"] = total, ["byType"] = byType };
    }

    /// <summary>The live front nodes and their load as the directory last read them (cluster mode only).</summary>
    public JsonArray? Nodes() =>
        services.GetService<FrontNodeDirectory>() is { } directory
            ? new JsonArray(directory.Nodes.Select(n => (JsonNode)new JsonObject
            {
                ["silo"] = n.Silo, ["host"] = n.Endpoint.Host, ["port"] = n.Endpoint.Port, ["sessions"] = n.Sessions,
                ["tables"] = n.Tables, ["draining"] = n.Draining,
            }).ToArray())
            : null;
}
