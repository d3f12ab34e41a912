using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>
/// The players this node has sent to the table another node opened again for them: each once, and again at the
/// next sweep when the try failed or the table did not take him back. Right after a node's death a player's seat
/// may still point at the dead node, so a try can fail; that must neither skip the players after him nor leave
/// him out for good.
/// </summary>
internal sealed class RecoveredSeats(ITableRecovery recovery, ILogger log)
{
    private readonly HashSet<(string Player, string Table)> _sent = new();

    public async Task SendAsync(IEnumerable<(string Player, string Table, string Former)> online, CancellationToken cancel = default)
    {
        foreach (var (player, table, former) in online.ToList())
        {
            if (cancel.IsCancellationRequested) return;
            if (!_sent.Add((player, table))) continue;
            try
            {
                switch (await recovery.SeatAgainHereAsync(player, table, former))
                {
                    case SeatAgain.Back:
                        log.LogInformation("Player {Player} of table {Former} sent to {Table}", player, former, table);
                        break;
                    case SeatAgain.Refused:
                        _sent.Remove((player, table));
                        log.LogInformation("Player {Player} not seated again at {Table} yet: the table did not take him back", player, table);
                        break;
                }
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                _sent.Remove((player, table));
                log.LogInformation("Player {Player} not seated again at {Table} yet: {Error}", player, table, e.Message);
            }
        }
    }
}
