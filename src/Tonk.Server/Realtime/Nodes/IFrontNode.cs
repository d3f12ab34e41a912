using Orleans;
using Orleans.Concurrency;

namespace Tonk.Server.Realtime.Nodes;

/// <summary>
/// A server process as the tables see it: the node that holds some players' sockets. Tables on other silos reach
/// those players through it; one observer per node, registered once its silo runs.
/// </summary>
public interface IFrontNode : IGrainObserver
{
    /// <summary>Messages for links held by this node, in the order the table sent them.</summary>
    [OneWay]
    Task Deliver(Delivery[] messages);

    /// <summary>
    /// Batch <paramref name="sequence"/> (counted from 0) of one sender's stream to this node; batches are handed
    /// on in that order whatever order they arrive in.
    /// </summary>
    [OneWay]
    Task DeliverInOrder(string stream, long sequence, Delivery[] messages);

    /// <summary>The table a player of this node sits at changed (null: it sits nowhere now).</summary>
    [OneWay]
    Task SeatChanged(string playerId, string? tableId);

    /// <summary>Something about a player of this node that only this node can act on (its link there, a tab it has open).</summary>
    [OneWay]
    Task Notify(string playerId, string linkId, string topic);
}

/// <summary>One message for one link; the body as JSON text.</summary>
[GenerateSerializer, Immutable]
public sealed record Delivery(string LinkId, string Event, string? Json, string Status, string Message);

/// <summary>
/// How a table reaches one player's link: the front node that holds it and the link's id there. The player id is
/// the one the link had when it was handed over.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record SeatLink(string NodeId, string LinkId, string PlayerId, IFrontNode? Node);
