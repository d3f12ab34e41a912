using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Lobby.Matchmaking;
using Tonk.Server.Realtime.Nodes;
using Tonk.Server.Realtime.Presence;

namespace Tonk.Server.Tables.Grains;

/// <summary>
/// In a cluster: when a silo dies, the seat and private-code grains it held come back empty elsewhere, while the
/// tables running on the other silos still seat their players. This node then sets those records again for each of
/// its tables. A player whose seat was lost and who already logged in again elsewhere (and so was told he sits
/// nowhere) is sent his table's snapshot by the node he is on now.
/// </summary>
public sealed class TableKeeper(IClusterMembershipService membership, LocalTables tables, IGrainFactory grains,
    IPlayerMessenger messenger, ITableRecovery recovery, FrontNode node, ILogger<TableKeeper> log) : BackgroundService
{
    private const string SeatTopicPrefix = "seat:";

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        messenger.Notified += OnNotice;
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var died = false;
                foreach (var member in snapshot.Members.Values)
                    if (member.Status == SiloStatus.Dead && dead.Add(member.SiloAddress)) died = true;
                if (died) await ReassertAllAsync(stoppingToken);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
        finally
        {
            messenger.Notified -= OnNotice;
        }
    }

    private async Task ReassertAllAsync(CancellationToken cancel)
    {
        var here = tables.All.Where(t => !t.IsClosed).Select(t => t.Options).ToList();
        var restored = 0;
        // side by side: each call may wait for the dead silo's directory range to be taken over
        await Parallel.ForEachAsync(here, new ParallelOptions { MaxDegreeOfParallelism = 16, CancellationToken = cancel }, async (options, _) =>
        {
            try { Interlocked.Add(ref restored, await ReassertAsync(options)); }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                log.LogWarning(e, "Table {Table}: its seats could not be set again after a silo died", options.Id);
            }
        });
        log.LogInformation("A silo died: {Seats} seats of this node's {Tables} tables were set again", restored, here.Count);
    }

    private async Task<int> ReassertAsync(TableOptions options)
    {
        var restored = 0;
        foreach (var person in await grains.GetGrain<ITableGrain>(options.Id).People())
        {
            if (!await grains.GetGrain<IPlayerSeatGrain>(person).Restore(options.Id, options)) continue;
            restored++;
            await messenger.NotifyAsync(person, SeatTopicPrefix + options.Id);
        }
        if (options.PrivateCode is { } code && !await grains.GetGrain<IPrivateCodeGrain>(code).Restore(options.Id))
            log.LogWarning("Table {Table}: its private code went to another table while the code's record was lost", options.Id);
        return restored;
    }

    /// <summary>On the player's node: he sits at the table but was told otherwise when he logged in here.</summary>
    private void OnNotice(string playerId, string topic)
    {
        if (!topic.StartsWith(SeatTopicPrefix, StringComparison.Ordinal)) return;
        var tableId = topic[SeatTopicPrefix.Length..];
        if (node.TableOf(playerId) == tableId) return; // this node already has him there
        _ = SeatAgainAsync(playerId, tableId);
    }

    private async Task SeatAgainAsync(string playerId, string tableId)
    {
        try { await recovery.SeatAgainHereAsync(playerId, tableId, tableId); }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            log.LogWarning(e, "Player {Player} could not be sent back to table {Table}", playerId, tableId);
        }
    }
}
