/*
 * Exercises the server's resource limits: bytes queued for a peer that does not read, memory held
 * after a connection ends, and the number of open sockets. The tests act as clients through
 * RawPeer and watch the server by its SessionCount and by the reasons that Connections collects.
 * Because the server notices a closed socket some time after the client drops it, they wait for
 * SessionCount to fall before relying on the freed place or memory.
 */
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using SocketIo.Server;
using SocketIo.Tests.Support;

namespace SocketIo.Tests.Server;

/// <summary>Caps that keep one client, or one address, from taking the server's memory or sockets.</summary>
public class LimitsTests
{
    [Fact]
    public async Task A_peer_that_stops_reading_is_disconnected_once_its_queue_passes_the_byte_cap()
    {
        var options = TestHost.FastOptions();
        options.PingInterval = TimeSpan.FromSeconds(30);
        options.MaxQueuedBytes = 256 * 1024; // far below the frame count cap
        var connections = new Connections();
        await using var host = await TestHost.StartAsync(options, connections.Attach);
        var (peer, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        await using var _ = peer;
        var connection = await connections.NextAsync();

        // The peer reads nothing more: socket buffers fill, then the server's queue.
        string chunk = new('z', 50_000);
        // 256 KiB is 262,144 bytes, so five waiting chunks of 50,000 fit and a sixth passes the
        // cap. The 2000 rounds, 100 MB in all, are there to fill the socket buffers first.
        for (int i = 0; i < 2000 && connection.IsConnected; i++)
            connection.Emit("flood", chunk);

        Assert.Equal(DisconnectReasons.SendQueueFull, await connections.ReasonAsync(connection));
        await Wait.UntilAsync(() => host.Server.SessionCount == 0, "session removal");
    }

    [Fact]
    public async Task A_closed_connection_is_not_kept_alive_by_its_pending_deadlines()
    {
        var options = TestHost.FastOptions();
        // Both deadlines lie far beyond the test's end, so a timer that still held the connection
        // would keep it alive and the wait below would fail.
        options.PingInterval = TimeSpan.FromMinutes(5);
        options.ConnectTimeout = TimeSpan.FromMinutes(5);
        var connections = new Connections();
        await using var host = await TestHost.StartAsync(options, connections.Attach);

        var gone = await OpenAndCloseAsync(host, connections);
        // Collection is retried because the last references may be dropped by tasks that are still
        // finishing.
        await Wait.UntilAsync(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return !gone.IsAlive;
        }, "the closed connection to be collected");
    }

    /// <summary>
    /// Kept as a separate, non-inlined method so that the test's own frame holds no strong
    /// reference to the connection. Connections does not hold one either: reading the channel
    /// removes the entry, and the reasons are stored under the id string.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task<WeakReference> OpenAndCloseAsync(TestHost host, Connections connections)
    {
        var (peer, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        var connection = await connections.NextAsync();
        await peer.DisposeAsync();
        await connections.ReasonAsync(connection);
        await Wait.UntilAsync(() => host.Server.SessionCount == 0, "session removal");
        return new WeakReference(connection);
    }

    /// <summary>
    /// One cap is set per row and the other is 0, which means no limit: with a total of 0, two
    /// sockets still get in.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 429)]
    [InlineData(0, 3, 503)]
    public async Task Sockets_past_the_cap_per_address_or_in_total_are_refused_until_one_closes(int perAddress, int total, int status)
    {
        var options = TestHost.FastOptions();
        options.MaxConnectionsPerAddress = perAddress;
        options.MaxConnections = total;
        await using var host = await TestHost.StartAsync(options);
        int allowed = perAddress > 0 ? perAddress : total;
        var open = new List<RawPeer>();
        for (int i = 0; i < allowed; i++)
            open.Add((await RawPeer.JoinAsync(host.SocketUrl)).Peer);

        // The refusal comes as an HTTP status during the upgrade, and the client reports it in the
        // exception's message.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => RawPeer.ConnectAsync(host.SocketUrl));
        Assert.Contains(status.ToString(), refused.Message);

        await open[0].DisposeAsync();
        // Until the server has dropped the session its place still counts, and a new join could be
        // refused.
        await Wait.UntilAsync(() => host.Server.SessionCount == allowed - 1, "the closed socket to leave");
        open[0] = (await RawPeer.JoinAsync(host.SocketUrl)).Peer;
        foreach (var peer in open)
            await peer.DisposeAsync();
    }
}
