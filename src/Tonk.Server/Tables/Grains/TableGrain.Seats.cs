using Microsoft.Extensions.Logging;
using Orleans;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Lobby.Matchmaking;
using Tonk.Server.Realtime.Nodes;

namespace Tonk.Server.Tables.Grains;

/// <summary>
/// The table grain's life and its seats as the rest of the cluster learns them: opened, a seat taken or left,
/// closed. The table reports these inside its turn; they are sent, in order, when the turn's work is done, so a
/// caller whose call returned sees the player locator and the matchmaker already updated.
/// </summary>
public sealed partial class TableGrain : ITableHost
{
    private readonly Dictionary<string, SeatChannel> _channels = new(StringComparer.Ordinal);
    /// <summary>Seat shard writes of the turn, in the order the table made them (one player may leave and sit again in one turn).</summary>
    private readonly List<Func<Task>> _seatWrites = new();
    private readonly List<Action> _nodeNotices = new();
    private readonly Dictionary<IFrontNode, List<Delivery>> _outbox = new();
    private readonly List<LocalSend> _outboxHere = new();
    /// <summary>Batches sent to each other node by this activation, which numbers them so that node keeps their order.</summary>
    private readonly Dictionary<IFrontNode, long> _sentTo = new();
    private readonly string _stream = Guid.NewGuid().ToString("N");
    private static readonly TimeSpan NoticeTimeout = TimeSpan.FromSeconds(5);
    private bool _countsChanged;
    private bool _peopleChanged;
    private bool _closed;
    private ITableRegistry? _registry;

    /// <summary>Where the cluster keeps this table's options and people, for the node that takes it over should this one die.</summary>
    private ITableRegistry Registry => _registry ??= ServiceProvider.GetService<ITableRegistry>() ?? new LocalTableRegistry();

    private TableRecord Record() =>
        TableRecord.Of(_table!.Options, _channels.Keys.Order(StringComparer.Ordinal).ToList(), _table.RoundNumber);

    /// <summary>
    /// The table is live: kept active however long it stays idle (its timers run on the injected clock, not on
    /// grain calls), and listed among this silo's tables.
    /// </summary>
    private void Opened(TableActor table)
    {
        _table = table;
        _local.Add(table, () => _mailbox.Post(() =>
        {
            _countsChanged = true;
            return Task.CompletedTask;
        }));
        DelayDeactivation(TimeSpan.FromDays(3650));
        _countsChanged = true;
    }

    private SeatChannel ChannelFor(SeatLink link)
    {
        if (_channels.TryGetValue(link.PlayerId, out var known) && known.Link == link) return known;
        // a new link replaces the old one only when the table seats or re-seats the player on it
        return new SeatChannel(link, _node, Outgoing, _outboxHere.Add);
    }

    /// <summary>Remembers the link a (re)seated player is on now, for when it leaves.</summary>
    private void KeepChannel(string playerId)
    {
        if (_table?.ChannelOf(playerId) is SeatChannel channel) _channels[playerId] = channel;
    }

    private void Outgoing(IFrontNode node, Delivery message)
    {
        if (!_outbox.TryGetValue(node, out var list)) _outbox[node] = list = new List<Delivery>();
        list.Add(message);
    }

    void ITableHost.PlayerSeated(string playerId, TableActor table)
    {
        _countsChanged = true;
        if (table.ChannelOf(playerId) is not SeatChannel channel) return; // a bot
        _channels[playerId] = channel;
        _peopleChanged = true;
        var link = channel.Link;
        var seats = PlayerSeats.Of(GrainFactory, playerId);
        _seatWrites.Add(() => seats.Seated(playerId, table.Options));
        _nodeNotices.Add(() => TellNode(link, playerId, table.Id));
    }

    void ITableHost.PlayerLeft(string playerId, TableActor table)
    {
        _countsChanged = true;
        if (!_channels.Remove(playerId, out var channel)) return;
        _peopleChanged = true;
        var seats = PlayerSeats.Of(GrainFactory, playerId);
        _seatWrites.Add(() => seats.Left(playerId, table.Id));
        _nodeNotices.Add(() => TellNode(channel.Link, playerId, null));
    }

    void ITableHost.TableClosed(TableActor table) => _closed = true;

    private void TellNode(SeatLink link, string playerId, string? tableId)
    {
        if (link.NodeId == _node.Id) _node.Remember(playerId, tableId);
        else link.Node?.SeatChanged(playerId, tableId);
    }

    private async Task WriteSeatsAsync(Func<Task>[] writes)
    {
        foreach (var write in writes)
        {
            // an unreachable silo must not hold the table's turn for Orleans' whole response time
            try { await write().WaitAsync(NoticeTimeout); }
            catch (Exception e) { _log.LogWarning(e, "Table {Table}: a seat change could not be passed on", this.GetPrimaryKeyString()); }
        }
    }

    /// <summary>Sends what the turn produced: messages to other nodes, seat changes, counts, a close.</summary>
    private async Task FlushAsync()
    {
        // Seat changes before the messages that tell of them: a player told "you sit here" may act on it at once.
        // This node's own players are looked up in its memory, set here before they hear anything, so their
        // messages need not wait for the seat shards; players of other nodes may be looked up there, so their
        // messages go once the seat shards have it.
        var writing = _seatWrites.Count == 0 ? Task.CompletedTask : WriteSeatsAsync(_seatWrites.ToArray());
        _seatWrites.Clear();
        foreach (var notice in _nodeNotices) notice();
        _nodeNotices.Clear();

        if (_outboxHere.Count > 0)
        {
            var here = _outboxHere.ToArray();
            _outboxHere.Clear();
            LocalSend.SendAll(here);
        }
        await writing;
        foreach (var (node, messages) in _outbox)
        {
            _sentTo.TryGetValue(node, out var sequence);
            _sentTo[node] = sequence + 1;
            _ = node.DeliverInOrder(_stream, sequence, messages.ToArray());
        }
        _outbox.Clear();

        if (_table is { } seated && (_peopleChanged || _closed))
        {
            _peopleChanged = false;
            if (_closed) await Registry.ClosedAsync(seated.Id);
            else await Registry.ChangedAsync(Record());
        }

        if (_table is not { } table || !(_countsChanged || _closed)) return;
        _countsChanged = false;
        try
        {
            if (!table.Options.IsPrivate && table.Options.TypeId is { } type)
            {
                var matchmaker = Matchmakers.For(GrainFactory, table.Options.Mode, table.Options.HandSize, type);
                await (_closed ? matchmaker.Closed(table.Id) : matchmaker.Update(table.Id, table.SeatedCount, table.FreeSeats, _channels.Keys.ToArray()))
                    .WaitAsync(NoticeTimeout);
            }
            if (_closed && table.Options.PrivateCode is { } code)
                await GrainFactory.GetGrain<IPrivateCodeGrain>(code).Release(table.Id).WaitAsync(NoticeTimeout);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "Table {Table}: the lobby could not be told of its seats", table.Id);
        }
        if (_closed)
        {
            _local.Remove(table);
            _table = null;
            DeactivateOnIdle();
        }
    }
}
