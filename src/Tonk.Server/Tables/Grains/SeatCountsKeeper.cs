using Microsoft.Extensions.Hosting;
using Orleans.Runtime;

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
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var died = false;
                foreach (var member in snapshot.Members.Values)
                    if (member.Status == SiloStatus.Dead && dead.Add(member.SiloAddress)) died = true;
                if (died) tables.ReportSeatsAgain();
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }
}
