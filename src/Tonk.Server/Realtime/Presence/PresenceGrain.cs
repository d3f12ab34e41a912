using Orleans;
using Orleans.Placement;
using Tonk.Server.Realtime.Nodes;

namespace Tonk.Server.Realtime.Presence;

/// <summary>
/// Kept in memory only. It activates where the player logs in, so it lives and dies with the node holding his
/// socket (a player whose node died logs in again, which sets it anew); an empty one goes away at once, so a
/// look-up from elsewhere does not pin it to the wrong node. One that lived elsewhere and was lost with its silo
/// is set again by the player's node (<see cref="PresenceKeeper"/>).
/// </summary>
[PreferLocalPlacement]
public sealed class PresenceGrain : Grain, IPresenceGrain
{
    private SeatLink? _link;

    public Task<SeatLink?> Arrive(SeatLink link)
    {
        var previous = _link;
        _link = link;
        // held only here: it must outlive any quiet spell of the player's session
        DelayDeactivation(TimeSpan.FromDays(3650));
        return Task.FromResult(previous is not null && !Same(previous, link.NodeId, link.LinkId) ? previous : null);
    }

    public Task Hold(SeatLink link)
    {
        if (_link is null)
        {
            _link = link;
            DelayDeactivation(TimeSpan.FromDays(3650));
        }
        return Task.CompletedTask;
    }

    public Task Leave(string nodeId, string linkId)
    {
        if (_link is not null && Same(_link, nodeId, linkId))
        {
            _link = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public Task<SeatLink?> Where()
    {
        if (_link is null) DeactivateOnIdle();
        return Task.FromResult(_link);
    }

    private static bool Same(SeatLink link, string nodeId, string linkId) => link.NodeId == nodeId && link.LinkId == linkId;
}
