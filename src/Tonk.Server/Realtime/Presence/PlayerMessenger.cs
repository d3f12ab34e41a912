using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Orleans;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Realtime.Nodes;

namespace Tonk.Server.Realtime.Presence;

/// <summary>
/// Alone, a player is either on this node or nowhere: only the registry is asked. In a cluster the player's
/// presence grain says where he is, and this node keeps it up to date for the sessions it holds; a newer login
/// on another node ends the one here as a newer login on this node does.
/// </summary>
public sealed class PlayerMessenger : IPlayerMessenger
{
    public const string ReplacedTopic = "replaced";

    private readonly ISessionRegistry _sessions;
    private readonly FrontNode? _node;
    private readonly IGrainFactory? _grains;
    private readonly ILogger _log;
    // a session's leave waits for its arrival, so the grain never sees them the wrong way round
    private readonly ConditionalWeakTable<PlayerSession, Task> _arrivals = new();

    /// <summary>This node only (a single node, tests).</summary>
    public PlayerMessenger(ISessionRegistry sessions, ILogger? log = null)
    {
        _sessions = sessions;
        _log = log ?? NullLogger.Instance;
    }

    /// <summary>A node of a cluster.</summary>
    public PlayerMessenger(SessionRegistry sessions, FrontNode node, IGrainFactory grains, ILogger log) : this(sessions, log)
    {
        _node = node;
        _grains = grains;
        sessions.Disconnected += Left;
        node.Notified += OnNotice;
    }

    public event Action<string, string>? Notified;

    private bool Clustered => _grains is not null;

    public async ValueTask<bool> SendAsync(string playerId, string en, JsonNode? data, string status = MessageStatus.Success, string message = "")
    {
        if (_sessions.Find(playerId) is { } here)
        {
            here.Send(en, data, status, message);
            return true;
        }
        if (await ElsewhereAsync(playerId) is not { Node: { } node } link) return false;
        await node.Deliver([new Delivery(link.LinkId, en, data?.ToJsonString(), status, message)]);
        return true;
    }

    public async ValueTask<bool> IsOnlineAsync(string playerId) =>
        _sessions.Find(playerId) is not null || await ElsewhereAsync(playerId) is not null;

    public async ValueTask NotifyAsync(string playerId, string topic)
    {
        if (_sessions.Find(playerId) is not null) Raise(playerId, topic);
        else if (await ElsewhereAsync(playerId) is { Node: { } node } link) await node.Notify(playerId, link.LinkId, topic);
    }

    /// <summary>The player's live link on another node; null when he has none or it is on this node (and so gone).</summary>
    private async ValueTask<SeatLink?> ElsewhereAsync(string playerId)
    {
        if (!Clustered || playerId.Length == 0) return null;
        try
        {
            var link = await _grains!.GetGrain<IPresenceGrain>(playerId).Where();
            return link is not null && link.NodeId != _node!.Id ? link : null;
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "Where {Player} is connected could not be found", playerId);
            return null;
        }
    }

    /// <summary>
    /// Records a session that just became its player's live one; the login awaits it before it answers, so of two
    /// logins the one a player made last is the one that stays.
    /// </summary>
    public Task ArriveAsync(PlayerSession session)
    {
        if (!Clustered) return Task.CompletedTask;
        var arrival = ArriveAsync(session.PlayerId, _node!.LinkFor(session));
        _arrivals.AddOrUpdate(session, arrival);
        return arrival;
    }

    /// <summary>
    /// As <see cref="ArriveAsync(PlayerSession)"/>, but a login waits only so long: while the cluster gives a dead
    /// node's share of the grains up, the recording goes on behind the answer rather than holding the player back.
    /// </summary>
    public async Task ArriveWithinAsync(PlayerSession session)
    {
        var arrival = ArriveAsync(session);
        if (arrival.IsCompleted) return;
        try { await arrival.WaitAsync(ArrivalWait); }
        catch (TimeoutException) { _log.LogInformation("Recording where {Player} is goes on after the login", session.PlayerId); }
    }

    private static readonly TimeSpan ArrivalWait = TimeSpan.FromSeconds(1);

    private async Task ArriveAsync(string playerId, SeatLink link)
    {
        try
        {
            var previous = await _grains!.GetGrain<IPresenceGrain>(playerId).Arrive(link);
            // one on this node was closed by the login itself
            if (previous is { Node: { } node } && previous.NodeId != link.NodeId)
                await node.Notify(playerId, previous.LinkId, ReplacedTopic);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "The presence of {Player} could not be recorded", playerId);
        }
    }

    private void Left(PlayerSession session)
    {
        var playerId = session.PlayerId;
        var link = _node!.LinkFor(session);
        var arrival = _arrivals.TryGetValue(session, out var a) ? a : Task.CompletedTask;
        _ = LeaveAsync(playerId, link, arrival);
    }

    private async Task LeaveAsync(string playerId, SeatLink link, Task arrival)
    {
        try
        {
            await arrival;
            await _grains!.GetGrain<IPresenceGrain>(playerId).Leave(link.NodeId, link.LinkId);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "The presence of {Player} could not be cleared", playerId);
        }
    }

    private void OnNotice(string playerId, string linkId, string topic)
    {
        if (topic != ReplacedTopic)
        {
            if (_sessions.Find(playerId) is not null) Raise(playerId, topic);
            return;
        }
        if (_node!.Resolve(linkId) is not PlayerSession old || old.PlayerId != playerId ||
            _sessions is not SessionRegistry registry || !registry.Evict(old)) return;
        _log.LogInformation("Player {Player} logged in on another node; closing session {Old}", playerId, old.SessionId);
        old.Send(EventCodes.Login, null, MessageStatus.Error, LoginHandler.ReplacedMessage);
        _ = old.CloseAsync();
    }

    private void Raise(string playerId, string topic)
    {
        if (Notified is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<string, string>>())
        {
            try { handler(playerId, topic); }
            catch (Exception e) { _log.LogError(e, "A {Topic} notice for {Player} failed", topic, playerId); }
        }
    }
}
