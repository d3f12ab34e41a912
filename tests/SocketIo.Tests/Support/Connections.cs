/*
 * Bridges the server's connection events to awaiting tests: Attach hooks the server, each new
 * connection is queued for NextAsync, and its disconnect reason is stored for ReasonAsync to poll.
 */
using System.Collections.Concurrent;
using System.Threading.Channels;
using SocketIo.Server;

namespace SocketIo.Tests.Support;

/// <summary>Collects the server's new connections and their disconnect reasons.</summary>
public sealed class Connections
{
    private readonly Channel<SocketIoConnection> _joined = Channel.CreateUnbounded<SocketIoConnection>();

    public ConcurrentDictionary<string, string> Reasons { get; } = new();

    public Action<SocketIoConnection>? Setup { get; set; }

    /// <summary>
    /// The order matters: the reason hook and the test's own handlers are in place before the
    /// connection is queued, so a test never receives one that is half set up.
    /// </summary>
    public void Attach(SocketIoServer server) => server.OnConnection += connection =>
    {
        connection.Disconnected += reason => Reasons[connection.Id] = reason;
        Setup?.Invoke(connection);
        _joined.Writer.TryWrite(connection);
    };

    public async Task<SocketIoConnection> NextAsync()
    {
        // Gives up with a cancellation exception when no connection arrives in time, so a failing
        // test does not hang.
        using var cts = new CancellationTokenSource(Wait.Patience);
        return await _joined.Reader.ReadAsync(cts.Token);
    }

    public async Task<string> ReasonAsync(SocketIoConnection connection)
    {
        await Wait.UntilAsync(() => Reasons.ContainsKey(connection.Id), "disconnect of " + connection.Id);
        return Reasons[connection.Id];
    }
}
