using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Realtime;
using Tonk.Server.Realtime.Nodes;

namespace Tonk.Server.Tables.Grains;

/// <summary>
/// A seated player's link as its table grain holds it. A link of this process's own node is used directly, as a
/// table outside a silo would; one of another node gets its messages batched to that node's observer, and counts
/// as connected until that node reports it gone. Both kinds are sent when the turn's work is done, after the seat
/// changes it made are known cluster-wide, so a player who acts on a message at once is never refused as seatless.
/// </summary>
internal sealed class SeatChannel(SeatLink link, FrontNode here, Action<IFrontNode, Delivery> send, Action<LocalSend> sendHere) : IPlayerChannel
{
    private volatile bool _connected = true;

    public SeatLink Link => link;
    private bool IsLocal => link.NodeId == here.Id;
    private IPlayerChannel? Local => IsLocal ? here.Resolve(link.LinkId) : null;

    public string PlayerId => Local?.PlayerId ?? link.PlayerId;
    public bool IsConnected => IsLocal ? Local?.IsConnected == true : _connected;

    public void MarkDisconnected() => _connected = false;

    public void Send(string en, JsonNode? data, string status = MessageStatus.Success, string message = "")
    {
        if (IsLocal)
        {
            if (Local is { } local) sendHere(new LocalSend(local, en, data, status, message));
        }
        else if (link.Node is { } node) send(node, new Delivery(link.LinkId, en, data?.ToJsonString(), status, message));
    }
}

/// <summary>A message for a session of this node, held until the turn that made it is done.</summary>
internal readonly record struct LocalSend(IPlayerChannel Channel, string En, JsonNode? Data, string Status, string Message)
{
    /// <summary>
    /// Sends a turn's messages in order, but not on the grain's scheduler: the sockets' own awaits must not queue
    /// behind the table's turns. One hop for the whole batch.
    /// </summary>
    public static void SendAll(LocalSend[] batch)
    {
        void Run()
        {
            foreach (var m in batch) m.Channel.Send(m.En, m.Data, m.Status, m.Message);
        }
        if (TaskScheduler.Current == TaskScheduler.Default) Run();
        else new Task(Run).RunSynchronously(TaskScheduler.Default);
    }
}
