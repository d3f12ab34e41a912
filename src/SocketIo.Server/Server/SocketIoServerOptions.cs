namespace SocketIo.Server;

public sealed class SocketIoServerOptions
{
    /// <summary>Time between the server's pings.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromMilliseconds(25000);

    /// <summary>How long a ping may go unanswered before the connection counts as lost.</summary>
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromMilliseconds(20000);

    /// <summary>Largest accepted message in bytes (after joining fragments); larger ones close with 1009.</summary>
    public int MaxPayload { get; set; } = 1_000_000;

    /// <summary>How long a new connection may stay without joining a namespace.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromMilliseconds(45000);

    /// <summary>Namespaces clients may join; others are answered with CONNECT_ERROR "Invalid namespace".</summary>
    public ISet<string> Namespaces { get; set; } = new HashSet<string> { "/" };

    /// <summary>
    /// Messages a connection may have waiting to be written; a peer that stops reading past this is
    /// disconnected instead of growing the server's memory without bound.
    /// </summary>
    public int MaxQueuedMessages { get; set; } = 10_000;

    /// <summary>
    /// Bytes of the messages waiting to be written; past it the peer is disconnected as for
    /// <see cref="MaxQueuedMessages"/>. Caps a slow reader however large the messages are.
    /// </summary>
    public long MaxQueuedBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Open connections in total; a handshake past it is refused with 503. 0 for no limit.</summary>
    public int MaxConnections { get; set; } = 20_000;

    /// <summary>Open connections from one remote address; a handshake past it is refused with 429. 0 for no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; }

    /// <summary>
    /// Events whose handlers are short and never block. When the host runs socket I/O inline
    /// (<see cref="SocketIoHosting.UseInlineIo"/>) only these run on the I/O thread, and every other handler
    /// runs from the thread pool; otherwise every handler runs on the connection's reader.
    /// </summary>
    public ISet<string> InlineEvents { get; set; } = new HashSet<string>();

    /// <summary>How long a closing connection waits for the peer's close handshake before it is cut.</summary>
    public TimeSpan CloseGrace { get; set; } = TimeSpan.FromSeconds(2);
}
