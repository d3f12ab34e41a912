using Tonk.Server.Hosting;
using Tonk.Server.Realtime;

namespace Tonk.Server.Lobby;

public sealed partial class LobbyService : IGameDrain
{
    private volatile bool _stopping;

    /// <summary>Set once a stop has begun: nobody sits down any more.</summary>
    public bool IsStopping => _stopping;

    /// <summary>The tables of this node's silo deal no new round; running ones may end within the grace, the rest are refunded.</summary>
    public async Task DrainAsync(TimeSpan grace, CancellationToken cancel)
    {
        _stopping = true;
        var running = Task.WhenAll(Tables.ToArray().Select(t => t.DrainAsync()));
        try { await running.WaitAsync(grace, cancel); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException) { /* the rest are called off below */ }
        await Task.WhenAll(Tables.ToArray().Select(t => t.AbortAsync()));
    }

    public async Task RemovePlayerAsync(string playerId)
    {
        if (await SeatOfAsync(playerId) is { } seat) await Table(seat.Id).Leave(playerId, false);
    }

    /// <summary>True (and the player told) when a stop has begun and no table may be joined.</summary>
    private bool RefuseWhileStopping(IPlayerChannel channel, string code)
    {
        if (!_stopping) return false;
        Refuse(channel, code, LobbyMessages.ServerStopping);
        return true;
    }
}
