using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Placement;
using Orleans.Runtime;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Realtime.Nodes;

namespace Tonk.Server.Tables.Grains;

/// <summary>
/// Runs one <see cref="TableActor"/> in a grain: the grain's one-call-at-a-time turns are the table's mailbox.
/// Each call posts its work and runs the queue within the same turn; what the table reports about its seats
/// (<see cref="ITableHost"/>) goes out at the end of that turn (TableGrain.Seats.cs).
/// </summary>
[PreferLocalPlacement]
public sealed partial class TableGrain : Grain, ITableGrain
{
    private readonly TableServices _services;
    private readonly FrontNode _node;
    private readonly LocalTables _local;
    private readonly ILogger _log;
    private GrainMailbox _mailbox = null!;
    private TableActor? _table;
    private Task _drained = Task.CompletedTask;

    public TableGrain(TableServices services, FrontNode node, LocalTables local, ILogger<TableGrain> log)
    {
        _services = services;
        _node = node;
        _local = local;
        _log = log;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // Work queued from outside (the clock's timers) is run by a grain timer of this very activation, never by
        // a call through the directory: when a silo leaves, the directory may briefly lose this activation.
        var kick = this.RegisterGrainTimer(_ => Pump(), new GrainTimerCreationOptions(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan));
        _mailbox = new GrainMailbox(TaskScheduler.Current, () => kick.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan), _log);
        return Task.CompletedTask;
    }

    public async Task<bool> Open(TableOptions options)
    {
        if (_table is not null || options.Id != this.GetPrimaryKeyString()) return false;
        Opened(new TableActor(options, _services, this, _mailbox));
        // written down before its first round, so its pots are never taken for a dead node's
        await Registry.OpenedAsync(Record());
        return true;
    }

    public async Task<JoinStatus> OpenWith(TableOptions options, PlayerRecord first, SeatLink link) =>
        await Open(options) ? await Join(first, link) : JoinStatus.Closed;

    public Task<TableInfo?> Info() =>
        Task.FromResult(_table is { IsClosed: false } t ? new TableInfo(t.Options, t.SeatedCount, t.HasFreeSeat, false) : null);

    public async Task<JoinStatus> Join(PlayerRecord player, SeatLink link)
    {
        if (_table is null) return JoinStatus.Closed;
        var status = await Turn(() => _table.JoinAsync(player, ChannelFor(link)));
        KeepChannel(player.Id);
        return status;
    }

    public async Task<bool> Rejoin(string playerId, SeatLink link)
    {
        if (_table is null) return false;
        var back = await Turn(() => _table.RejoinAsync(playerId, ChannelFor(link)));
        KeepChannel(playerId);
        return back;
    }

    public Task<bool> Leave(string playerId, bool notifyLeaver) =>
        _table is null ? Task.FromResult(false) : Turn(() => _table.LeaveAsync(playerId, notifyLeaver));

    public Task Disconnected(string playerId)
    {
        if (_table is null) return Task.CompletedTask;
        (_table.ChannelOf(playerId) as SeatChannel)?.MarkDisconnected();
        return Turn(() =>
        {
            _table.Disconnected(playerId);
            return Task.FromResult(true);
        });
    }

    public Task Submit(string playerId, string code, string json, SeatLink replyTo)
    {
        var channel = ChannelFor(replyTo);
        if (_table is null)
        {
            channel.Send(code, null, MessageStatus.Error, Lobby.LobbyMessages.TableGone);
            return FlushAsync();
        }
        return Turn(() =>
        {
            _table.Submit(playerId, code, JsonNode.Parse(json) as JsonObject ?? new JsonObject(), channel);
            return Task.FromResult(true);
        });
    }

    public Task<bool> AddBot() => _table is null ? Task.FromResult(false) : Turn(() => _table.AddBotAsync());

    public async Task Drain()
    {
        if (_table is null) return;
        var drained = _table.DrainAsync();
        await Turn(() => Task.FromResult(true));
        _drained = drained;
    }

    public Task WhenDrained() => _drained;

    public Task Abort() => _table is null ? Task.CompletedTask : Turn(async () => { await _table.AbortAsync(); return true; });

    public Task Pump() => Turn(() => Task.FromResult(true));

    /// <summary>
    /// One turn of the table: the call posts its work, the queue runs (with whatever that work posts in turn),
    /// then the seat changes go out. Never awaits the table's own mailbox from outside the queue.
    /// </summary>
    private async Task<T> Turn<T>(Func<Task<T>> call)
    {
        using var turn = _mailbox.Turn();
        var result = call();
        do
        {
            await _mailbox.RunQueuedAsync();
            await FlushAsync();
        }
        while (_mailbox.HasWork);
        return await result;
    }
}
