using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Realtime.Nodes;

namespace Tonk.Server.Realtime.Presence;

/// <summary>
/// In a cluster: when a silo dies, the presence grains it held come back empty elsewhere; this node then sets
/// them again for the sessions it holds (only where empty, so a newer login elsewhere is never undone).
/// </summary>
public sealed class PresenceKeeper(IClusterMembershipService membership, SessionRegistry sessions, FrontNode node,
    IGrainFactory grains, ILogger<PresenceKeeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var _ in membership.DeathsAsync(stoppingToken)) await HoldAllAsync();
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }

    private async Task HoldAllAsync()
    {
        var here = sessions.All.OfType<PlayerSession>().Where(s => s.IsLoggedIn).ToList();
        foreach (var batch in here.Chunk(100))
        {
            try { await Task.WhenAll(batch.Select(s => grains.GetGrain<IPresenceGrain>(s.PlayerId).Hold(node.LinkFor(s)))); }
            catch (Exception e) { log.LogWarning(e, "Presence of this node's players could not all be set again"); }
        }
    }
}
