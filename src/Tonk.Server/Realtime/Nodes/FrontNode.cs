using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Tonk.Server.Realtime.Nodes;

/// <summary>
/// This process's front node: it hands out <see cref="SeatLink"/>s for the links (sessions, test channels) it holds
/// and delivers what tables send to them. Links are held weakly: a session that is gone simply gets nothing.
/// </summary>
public sealed class FrontNode : IFrontNode
{
    private readonly ConditionalWeakTable<IPlayerChannel, string> _ids = new();
    private readonly ConcurrentDictionary<string, WeakReference<IPlayerChannel>> _links = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _tableOf = new(StringComparer.Ordinal);
    private readonly Lazy<IGrainFactory> _grains;
    private readonly ILogger _log;
    private IFrontNode? _reference;
    private long _next;
    private readonly OrderedStreams _ordered = new();

    public FrontNode(IServiceProvider services, ILogger<FrontNode> log)
    {
        // the silo's client side is built on first use, not while the server starts
        _grains = new Lazy<IGrainFactory>(() => (IGrainFactory)services.GetService(typeof(IGrainFactory))!);
        _log = log;
    }

    /// <summary>Unique per process and start, so a restarted node is never mistaken for its old self.</summary>
    public string Id { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Raised on <see cref="SeatChanged"/>, for the sessions' own record of their table.</summary>
    public event Action<string, string?>? SeatMoved;

    /// <summary>Raised on <see cref="Notify"/>: player id, link id, topic.</summary>
    public event Action<string, string, string>? Notified;

    /// <summary>The link for a channel of this node (the same one each time for the same channel).</summary>
    public SeatLink LinkFor(IPlayerChannel channel)
    {
        var id = _ids.GetValue(channel, c =>
        {
            var linkId = Interlocked.Increment(ref _next).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _links[linkId] = new WeakReference<IPlayerChannel>(c);
            return linkId;
        });
        if ((_next & 0x3ff) == 0) Prune();
        return new SeatLink(Id, id, channel.PlayerId, Reference());
    }

    /// <summary>The channel behind a link of this node, while it lives.</summary>
    public IPlayerChannel? Resolve(string linkId) =>
        _links.TryGetValue(linkId, out var weak) && weak.TryGetTarget(out var channel) ? channel : null;

    /// <summary>The table this node last heard a player sits at.</summary>
    public string? TableOf(string playerId) => _tableOf.TryGetValue(playerId, out var t) ? t : null;

    public void Remember(string playerId, string? tableId)
    {
        if (tableId is null) _tableOf.TryRemove(playerId, out _);
        else _tableOf[playerId] = tableId;
        SeatMoved?.Invoke(playerId, tableId);
    }

    public Task DeliverInOrder(string stream, long sequence, Delivery[] messages)
    {
        _ordered.Accept(stream, sequence, messages, batch => Deliver(batch));
        return Task.CompletedTask;
    }

    public Task Deliver(Delivery[] messages)
    {
        foreach (var m in messages)
        {
            if (Resolve(m.LinkId) is not { } channel) continue;
            try { channel.Send(m.Event, m.Json is null ? null : JsonNode.Parse(m.Json), m.Status, m.Message); }
            catch (Exception e) { _log.LogWarning(e, "A table's {Code} could not be handed to its player", m.Event); }
        }
        return Task.CompletedTask;
    }

    public Task SeatChanged(string playerId, string? tableId)
    {
        Remember(playerId, tableId);
        return Task.CompletedTask;
    }

    public Task Notify(string playerId, string linkId, string topic)
    {
        try { Notified?.Invoke(playerId, linkId, topic); }
        catch (Exception e) { _log.LogWarning(e, "A notice {Topic} for {Player} failed", topic, playerId); }
        return Task.CompletedTask;
    }

    /// <summary>The observer other silos call; made once the silo runs (grain calls need it).</summary>
    private IFrontNode? Reference()
    {
        if (_reference is not null) return _reference;
        try { return _reference = _grains.Value.CreateObjectReference<IFrontNode>(this); }
        catch (Exception e)
        {
            _log.LogDebug(e, "The front node's observer is not available yet");
            return null;
        }
    }

    private void Prune()
    {
        foreach (var (id, weak) in _links)
            if (!weak.TryGetTarget(out _)) _links.TryRemove(id, out _);
    }
}
