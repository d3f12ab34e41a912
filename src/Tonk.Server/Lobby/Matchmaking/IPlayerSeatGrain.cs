using Orleans;
using Tonk.Server.Tables;

namespace Tonk.Server.Lobby.Matchmaking;

/// <summary>
/// Where one player sits, kept by the tables themselves (they report seats taken and left at the end of the turn
/// that changed them). Used by rejoin, login, moves, leave and invitations.
/// </summary>
public interface IPlayerSeatGrain : IGrainWithStringKey
{
    Task Seated(string tableId, TableOptions options);
    /// <summary>Forgets the seat, only if it is at <paramref name="tableId"/>.</summary>
    Task Left(string tableId);
    Task<TableOptions?> Table();
}

public sealed class PlayerSeatGrain : Grain, IPlayerSeatGrain
{
    private TableOptions? _table;

    public Task Seated(string tableId, TableOptions options)
    {
        _table = options;
        DelayDeactivation(TimeSpan.FromDays(3650));
        return Task.CompletedTask;
    }

    public Task Left(string tableId)
    {
        if (_table?.Id == tableId)
        {
            _table = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public Task<TableOptions?> Table() => Task.FromResult(_table);
}
