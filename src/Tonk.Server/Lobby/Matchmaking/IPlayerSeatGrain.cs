using Orleans;
using Orleans.Runtime;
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
    /// <summary>
    /// How long a player's seat grain stays after he left a table: most come back within seconds for the next
    /// one, and a fresh activation for each join costs more than the join itself.
    /// </summary>
    private static readonly TimeSpan KeptAfterLeaving = TimeSpan.FromMinutes(2);

    private TableOptions? _table;
    private IGrainTimer? _goneSoon;

    public Task Seated(string tableId, TableOptions options)
    {
        _table = options;
        _goneSoon?.Dispose();
        _goneSoon = null;
        // the seat lives only here: idle collection would lose it however long the player sits
        DelayDeactivation(TimeSpan.FromDays(3650));
        return Task.CompletedTask;
    }

    public Task Left(string tableId)
    {
        if (_table?.Id == tableId)
        {
            _table = null;
            _goneSoon ??= this.RegisterGrainTimer(() =>
            {
                _goneSoon?.Dispose();
                _goneSoon = null;
                if (_table is null) DeactivateOnIdle();
                return Task.CompletedTask;
            }, new GrainTimerCreationOptions(KeptAfterLeaving, Timeout.InfiniteTimeSpan));
        }
        return Task.CompletedTask;
    }

    public Task<TableOptions?> Table() => Task.FromResult(_table);
}
