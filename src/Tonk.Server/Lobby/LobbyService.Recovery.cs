using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Lobby.Matchmaking;
using Tonk.Server.Realtime;
using Tonk.Server.Realtime.Nodes;
using Tonk.Server.Tables;
using Tonk.Server.Tables.Grains;

namespace Tonk.Server.Lobby;

/// <summary>
/// Opening again a table whose node died (or stopped): a new table grain here with the same options under a new id,
/// so its rounds' pots never mix with the old table's, and every person's seat kept until he comes back.
/// </summary>
public sealed partial class LobbyService : ITableRecovery
{
    /// <summary>The link of a player who is not back yet: what the table sends him is dropped, his seat waits.</summary>
    private static SeatLink Away(string playerId) => new("away", "", playerId, null);

    public async Task<string?> RecoverAsync(TableRecord record)
    {
        if (_stopping) return null;
        var grains = await GrainsAsync();
        var old = record.Options;
        var code = old.PrivateCode is { } c ? grains.GetGrain<IPrivateCodeGrain>(c) : null;
        var holder = old.Id;
        string id;
        while (true)
        {
            id = NewTableId(old.IsPrivate ? TableOptions.PrivatePrefix : TableOptions.PublicPrefix);
            // the code moves with its table in one step (a lost code record comes back naming the old table);
            // if another table took it meanwhile, this one goes on without it, joined by id only
            var keepsCode = code is not null && await code.Pass(holder, id);
            if (keepsCode) holder = id;
            if (await Table(id).Open(old with { Id = id, PrivateCode = keepsCode ? old.PrivateCode : null })) break;
        }
        var table = Table(id);
        var seated = 0;
        foreach (var playerId in record.Players)
        {
            if (await _services.Accounts.GetAsync(playerId) is not { } player) continue;
            if (await table.Join(player, Away(playerId)) != JoinStatus.Seated) continue;
            await table.Disconnected(playerId);
            seated++;
        }
        if (seated == 0)
        {
            await table.Abort();
            return null;
        }
        return id;
    }

    public async Task<SeatAgain> SeatAgainHereAsync(string playerId, string tableId, string formerTableId)
    {
        if (_sessions?.Find(playerId) is not PlayerSession { IsConnected: true } session) return SeatAgain.Elsewhere;
        // only a player who is still at the old table, or at none (he logged in while it was gone)
        var seat = await SeatOfAsync(playerId);
        if (seat is not null && seat.Id != tableId && seat.Id != formerTableId) return SeatAgain.Elsewhere;
        if (!await Table(tableId).Rejoin(playerId, Link(session))) return SeatAgain.Refused;
        _cluster.Node.Remember(playerId, tableId);
        return SeatAgain.Back;
    }

    public async Task<IReadOnlyList<string>> UnreachableHereAsync()
    {
        var lost = new List<string>();
        foreach (var table in _cluster.Local.All.ToArray())
        {
            if (table.IsClosed) continue;
            // asked only after a node's death is settled: a call that fails now points at the dead node for good
            TableInfo? info;
            try { info = await Table(table.Id).Info(); }
            catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException) { info = null; }
            if (info is null && !table.IsClosed) lost.Add(table.Id);
        }
        return lost;
    }

    public void ForgetHere(string tableId)
    {
        if (_cluster.Local.Find(tableId) is { } table) _cluster.Local.Remove(table);
    }
}
