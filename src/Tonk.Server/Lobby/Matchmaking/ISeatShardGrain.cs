using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Concurrency;
using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Tables;

namespace Tonk.Server.Lobby.Matchmaking;

/// <summary>
/// Where players sit, kept by the tables themselves (they report seats taken and left at the end of the turn that
/// changed them), for one share of all players (<see cref="PlayerSeats"/>). Used by rejoin, login, moves, leave and
/// invitations.
/// </summary>
public interface ISeatShardGrain : IGrainWithIntegerKey
{
    Task Seated(string playerId, TableOptions options);
    /// <summary>Forgets the player's seat, only if it is at <paramref name="tableId"/>.</summary>
    Task Left(string playerId, string tableId);
    [ReadOnly]
    Task<TableOptions?> Table(string playerId);
}

/// <summary>
/// One shard's seats. A few long-lived shards instead of a grain per player: a login or join of somebody seated
/// nowhere reads an active grain instead of paying for an activation (and its directory entry) just to learn that.
/// A shard lost with its silo comes back from the tables' registry.
/// </summary>
public sealed class SeatShardGrain : Grain, ISeatShardGrain
{
    private readonly Dictionary<string, TableOptions> _seats = new(StringComparer.Ordinal);

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // the seats live only here: idle collection would lose them however long their players sit
        DelayDeactivation(TimeSpan.FromDays(3650));
        // but the shard's silo may die or stop while its players sit on at tables elsewhere: their tables still list them
        if (ServiceProvider.GetService<ITableRegistry>() is not { } registry) return;
        var shard = (int)this.GetPrimaryKeyLong();
        foreach (var table in await registry.SeatedAsync())
        {
            TableOptions? options = null;
            // the latest table first: a player listed twice (his old table not yet replaced) sits at the newer one
            foreach (var player in table.Players)
                if (PlayerSeats.ShardOf(player) == shard && !_seats.ContainsKey(player)) _seats[player] = options ??= table.Options;
        }
    }

    public Task Seated(string playerId, TableOptions options)
    {
        _seats[playerId] = options;
        return Task.CompletedTask;
    }

    public Task Left(string playerId, string tableId)
    {
        if (_seats.TryGetValue(playerId, out var seat) && seat.Id == tableId) _seats.Remove(playerId);
        return Task.CompletedTask;
    }

    public Task<TableOptions?> Table(string playerId) => Task.FromResult(_seats.GetValueOrDefault(playerId));
}
