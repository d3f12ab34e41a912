using Microsoft.Extensions.Hosting;
using Orleans.Runtime;
using Tonk.Server.Hosting.Cluster;

namespace Tonk.Server.Tables.Grains;

/// <summary>
/// In a cluster: a matchmaker that died with its silo comes back knowing no table, and would learn a surviving
/// table's free seats only at that table's next seat change. When a silo dies, every table of this node tells its
/// matchmaker its seats again, each from a turn of its own.
/// </summary>
public sealed class SeatCountsKeeper(IClusterMembershipService membership, LocalTables tables) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var _ in membership.DeathsAsync(stoppingToken)) tables.ReportSeatsAgain();
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }
}
