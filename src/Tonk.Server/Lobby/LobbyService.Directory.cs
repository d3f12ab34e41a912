using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Tonk.Rules.Round;
using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Lobby.Matchmaking;
using Tonk.Server.Realtime;
using Tonk.Server.Realtime.Nodes;
using Tonk.Server.Tables;
using Tonk.Server.Tables.Grains;

namespace Tonk.Server.Lobby;

/// <summary>What the lobby reaches the cluster through: the grains, this node's links and tables, the silo's start.</summary>
public sealed class LobbyCluster(IServiceProvider services, FrontNode node, LocalTables local, SiloReadiness ready)
{
    // resolved at the first table request, not at start: Orleans' client side is a large graph to build
    private readonly Lazy<IGrainFactory> _grains = new(services.GetRequiredService<IGrainFactory>);

    public IGrainFactory Grains => _grains.Value;
    public FrontNode Node => node;
    public LocalTables Local => local;
    public SiloReadiness Ready => ready;
}

public sealed partial class LobbyService
{
    /// <summary>
    /// The table the player sits at, from its seat shard (for the login's "tbid"), or null. A login never waits
    /// for this node's silo to come up: before it runs, nobody can be seated through it.
    /// </summary>
    public async Task<string?> TableOfAsync(string playerId) =>
        _cluster.Ready.Task.IsCompletedSuccessfully ? (await SeatOfAsync(playerId))?.Id : null;

    /// <summary>The table the player sits at, as it stands now, or null.</summary>
    public async Task<TableInfo?> SeatInfoAsync(string playerId) =>
        await SeatOfAsync(playerId) is { } seat ? await TableInfoAsync(seat.Id) : null;

    /// <summary>A table that is open, wherever it runs; null when none is open under the id.</summary>
    public async Task<TableInfo?> TableInfoAsync(string tableId)
    {
        await GrainsAsync();
        return tableId.Length == 0 ? null : await Table(tableId).Info();
    }

    /// <summary>The player's table when it runs on this node (tests and diagnostics).</summary>
    public async Task<TableActor?> TableOfPlayerAsync(string playerId) =>
        await SeatOfAsync(playerId) is { } seat ? _cluster.Local.Find(seat.Id) : null;

    /// <summary>Opens a public table with bots only, on this node (soak runs and benchmarks).</summary>
    public async Task<TableActor> OpenBotTableAsync(GameMode mode, int handSize, TableType type)
    {
        await GrainsAsync();
        var id = await OpenAsync(id => new TableOptions(id, mode, handSize, type.Boot, type.Id, null));
        return _cluster.Local.Find(id) ?? throw new InvalidOperationException("the bot table opened on another node");
    }

    /// <summary>Waits until every request this node sent on and every table here has run all its work.</summary>
    public async Task WhenIdleAsync()
    {
        do
        {
            await _inFlight.WhenIdleAsync();
            await _cluster.Local.WhenIdleAsync();
        }
        while (!_inFlight.IsIdle);
    }

    private async Task<IGrainFactory> GrainsAsync()
    {
        await _cluster.Ready.Task;
        return _cluster.Grains;
    }

    private ITableGrain Table(string tableId) => _cluster.Grains.GetGrain<ITableGrain>(tableId);

    private SeatLink Link(IPlayerChannel channel) => _cluster.Node.LinkFor(channel);

    private async Task<TableOptions?> SeatOfAsync(string playerId)
    {
        if (playerId.Length == 0) return null;
        var grains = await GrainsAsync();
        return await PlayerSeats.Of(grains, playerId).Table(playerId);
    }

    /// <summary>Opens a table under a new id (drawn again in the rare case it is taken).</summary>
    private async Task<string> OpenAsync(Func<string, TableOptions> options)
    {
        while (true)
        {
            var id = NewTableId();
            if (await Table(id).Open(options(id))) return id;
        }
    }

    /// <summary>Moving to another table leaves the old one first (the seat there is forfeited).</summary>
    private async Task LeaveCurrentAsync(string playerId, TableOptions? current)
    {
        if (current is not null) await Table(current.Id).Leave(playerId, false);
    }

    private async Task DisconnectedAsync(string playerId)
    {
        var tableId = _cluster.Node.TableOf(playerId) ?? (await SeatOfAsync(playerId))?.Id;
        if (tableId is not null) await Table(tableId).Disconnected(playerId);
    }

    /// <summary>Work this node started and nobody awaits: counted for <see cref="WhenIdleAsync"/>, its faults logged.</summary>
    private void Track(Task work)
    {
        _inFlight.Begin();
        work.ContinueWith(t =>
        {
            if (t.IsFaulted) Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(_services.Log, t.Exception, "A lobby request failed");
            _inFlight.End();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private string NewTableId(string prefix = TableOptions.PublicPrefix) => prefix + PrivateCodes.New(_random, 9);
}
