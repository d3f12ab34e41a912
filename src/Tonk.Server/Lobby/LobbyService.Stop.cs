using Tonk.Server.Hosting;
using Tonk.Server.Realtime;
using Tonk.Server.Tables;

namespace Tonk.Server.Lobby;

public sealed partial class LobbyService : IGameDrain
{
    private volatile bool _stopping;

    /// <summary>Set once a stop has begun: nobody sits down any more.</summary>
    public bool IsStopping => _stopping;

    public async Task DrainAsync(TimeSpan grace, CancellationToken cancel)
    {
        _stopping = true;
        var running = Task.WhenAll(_tables.Values.ToArray().Select(t => t.DrainAsync()));
        try { await running.WaitAsync(grace, cancel); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException) { /* the rest are called off below */ }
        await Task.WhenAll(_tables.Values.ToArray().Select(t => t.AbortAsync()));
    }

    public async Task RemovePlayerAsync(string playerId)
    {
        if (TableOfPlayer(playerId) is { } table) await table.LeaveAsync(playerId, notifyLeaver: false);
    }

    /// <summary>True (and the player told) when a stop has begun and no table may be joined.</summary>
    private bool RefuseWhileStopping(IPlayerChannel channel, string code)
    {
        if (!_stopping) return false;
        Refuse(channel, code, LobbyMessages.ServerStopping);
        return true;
    }
}
