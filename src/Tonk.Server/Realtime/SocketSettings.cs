using SocketIo.Server;
using Tonk.Protocol;

namespace Tonk.Server.Realtime;

/// <summary>The socket layer's settings ("Tonk:Socket"): connection caps, the send queue's limits, inline I/O.</summary>
public sealed class SocketSettings
{
    /// <summary>Open sockets in total; more are refused with 503 (0: no limit).</summary>
    public int MaxConnections { get; set; } = 20_000;

    /// <summary>Open sockets from one address; more are refused with 429 (0: no limit). Players behind one NAT share an address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 100;

    /// <summary>Messages and bytes a socket may have waiting to be written before it is disconnected as a reader that stopped.</summary>
    public int MaxQueuedMessages { get; set; } = 10_000;
    public long MaxQueuedBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>
    /// Socket I/O on the I/O thread with no hand-off per message (Linux and macOS): the heartbeat is answered
    /// there, requests and HTTP endpoints still run from the thread pool. The standalone server turns it on.
    /// </summary>
    public bool InlineIo { get; set; }

    public SocketIoServerOptions ToServerOptions() => new()
    {
        MaxConnections = MaxConnections,
        MaxConnectionsPerAddress = MaxConnectionsPerAddress,
        MaxQueuedMessages = MaxQueuedMessages,
        MaxQueuedBytes = MaxQueuedBytes,
        // The heartbeat's answer is one queued frame: it may run on the I/O thread.
        InlineEvents = new HashSet<string> { EventCodes.Socket.Heartbeat },
    };
}
