/*
 * Follows connections to their end and checks how each kind of ending looks from both sides: the
 * last frames or close status the peer sees, and the reason recorded on the server. The endings
 * covered are missed pings, no namespace joined, oversized or malformed input, a server-side
 * disconnect, a full send queue and shutdown. Most tests join a raw peer, take its server-side
 * connection from Connections, trigger the ending and then wait for the reason. The ping and
 * shutdown tests keep the short default ping interval; the others lengthen it so that a ping
 * timeout cannot end the connection first.
 */
using System.Net.WebSockets;
using SocketIo.Server;
using SocketIo.Tests.Support;

namespace SocketIo.Tests.Server;

public class LifecycleTests
{
    [Fact]
    public async Task A_peer_that_stops_answering_pings_is_closed_while_one_that_answers_stays()
    {
        var connections = new Connections();
        await using var host = await TestHost.StartAsync(TestHost.FastOptions(), connections.Attach);
        var (silent, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        // The connection is taken before the second peer joins, because NextAsync returns
        // connections in arrival order and knows nothing of which peer they belong to.
        var silentConnection = await connections.NextAsync();
        var (polite, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        var politeConnection = await connections.NextAsync();
        await using var s = silent;
        await using var p = polite;

        // Runs beside the silent peer's read below: the polite peer has to answer "2" with "3"
        // during that wait or it would time out as well. The loop ends after four pings, or
        // earlier if the socket closes and ReceiveAsync returns null, which then fails the count.
        var answering = Task.Run(async () =>
        {
            int pings = 0;
            while (pings < 4 && await polite.ReceiveAsync() is { } frame)
            {
                if (frame == "2")
                {
                    pings++;
                    await polite.SendAsync("3");
                }
            }
            return pings;
        });

        // This peer does read its pings but sends nothing back, so what closes it is the missing
        // answer and not a stalled socket.
        var seen = await silent.ReceiveUntilClosedAsync();
        Assert.Contains("2", seen);
        Assert.Equal(DisconnectReasons.PingTimeout, await connections.ReasonAsync(silentConnection));

        Assert.Equal(4, await Wait.ForAsync(answering, "four pings"));
        Assert.True(politeConnection.IsConnected);
        Assert.Equal(1, host.Server.ConnectedCount);
    }

    [Fact]
    public async Task A_peer_that_joins_no_namespace_is_closed_after_the_connect_timeout()
    {
        var options = TestHost.FastOptions();
        options.PingInterval = TimeSpan.FromSeconds(10);
        // Far shorter than the ping interval, so the close can be put down to the connect timeout.
        options.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        await using var host = await TestHost.StartAsync(options);
        // ConnectAsync opens the socket without sending "40", which leaves the session without a
        // namespace.
        await using var peer = await RawPeer.ConnectAsync(host.SocketUrl);

        var frames = await peer.ReceiveUntilClosedAsync();
        Assert.StartsWith("0{", frames[0]);
        // "1" is the engine-level close packet, sent as the last text frame before the socket goes
        // away.
        Assert.Equal("1", frames[^1]);
        await Wait.UntilAsync(() => host.Server.SessionCount == 0, "session removal");
    }

    [Fact]
    public async Task Fragmented_messages_are_joined_and_ones_over_the_limit_close_with_1009()
    {
        var options = TestHost.FastOptions();
        options.PingInterval = TimeSpan.FromSeconds(10);
        options.MaxPayload = 2000;
        var connections = new Connections();
        var received = new List<string>();
        connections.Setup = c => c.On("big", args => received.Add((string)args[0]!));
        await using var host = await TestHost.StartAsync(options, connections.Attach);
        var (peer, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        await using var _ = peer;
        var connection = await connections.NextAsync();

        string text = new string('é', 900); // two bytes each: fragments split characters
        // The message takes 10 + 1800 + 2 = 1812 bytes, under the limit of 2000. The run of é
        // starts at byte 10 and the fourth cut falls at 5 + 1 + 600 + 3 = 609, an odd distance
        // into it and so in the middle of a character. Decoding fragment by fragment would corrupt
        // the text.
        await peer.SendFragmentedAsync("42[\"big\",\"" + text + "\"]", 5, 1, 600, 3);
        await Wait.UntilAsync(() => received.Count == 1, "the joined event");
        Assert.Equal(text, received[0]);

        // The total is 10 + 2100 + 2 = 2112 bytes, while no single fragment exceeds 1000. The
        // limit therefore has to be applied to the running sum.
        await peer.SendFragmentedAsync("42[\"big\",\"" + new string('x', 2100) + "\"]", 1000, 1000);
        // The refusal arrives as a WebSocket close status alone, with no "41" or "1" frame before
        // it.
        Assert.Empty(await peer.ReceiveUntilClosedAsync());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, peer.CloseStatus);
        Assert.Equal(DisconnectReasons.MessageTooBig, await connections.ReasonAsync(connection));
        Assert.Single(received);
    }

    /// <summary>
    /// Binary content is refused as an invalid type, whether it is a real binary frame or a "451-"
    /// event announcing one attachment. The rest are protocol errors: cut-off JSON, an event
    /// without a name, packets a client has no business sending ("44" and "0"), an unknown type and
    /// an empty frame. "binary-frame" is a marker that the test swaps for real bytes.
    /// </summary>
    public static TheoryData<string, WebSocketCloseStatus> Refused => new()
    {
        { "binary-frame", WebSocketCloseStatus.InvalidMessageType },
        { "451-[\"up\",{\"_placeholder\":true,\"num\":0}]", WebSocketCloseStatus.InvalidMessageType },
        { "42[\"broken\"", WebSocketCloseStatus.ProtocolError },
        { "42[]", WebSocketCloseStatus.ProtocolError },
        { "44{\"message\":\"x\"}", WebSocketCloseStatus.ProtocolError },
        { "9", WebSocketCloseStatus.ProtocolError },
        { "", WebSocketCloseStatus.ProtocolError },
        { "0{}", WebSocketCloseStatus.ProtocolError },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Binary_and_malformed_frames_close_the_connection(string frame, WebSocketCloseStatus status)
    {
        var options = TestHost.FastOptions();
        options.PingInterval = TimeSpan.FromSeconds(10);
        var connections = new Connections();
        int events = 0;
        // With no named handlers registered, an event that slipped through to dispatch would be
        // counted here.
        connections.Setup = c => c.OnAny((_, _) => events++);
        await using var host = await TestHost.StartAsync(options, connections.Attach);
        var (peer, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        await using var _ = peer;
        var connection = await connections.NextAsync();

        if (frame == "binary-frame")
            await peer.SendBinaryAsync([1, 2, 3]);
        else
            await peer.SendAsync(frame);

        Assert.Empty(await peer.ReceiveUntilClosedAsync());
        Assert.Equal(status, peer.CloseStatus);
        Assert.Equal(DisconnectReasons.ParseError, await connections.ReasonAsync(connection));
        Assert.Equal(0, events);
    }

    [Fact]
    public async Task DisconnectAsync_sends_disconnect_then_engine_close()
    {
        var connections = new Connections();
        var options = TestHost.FastOptions();
        options.PingInterval = TimeSpan.FromSeconds(10);
        await using var host = await TestHost.StartAsync(options, connections.Attach);
        var (peer, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        await using var _ = peer;
        var connection = await connections.NextAsync();

        // Queued just before the disconnect, to show that pending frames are flushed ahead of the
        // closing ones.
        connection.Emit("bye", "now");
        // The continuation gives the plain task a result, which lets Wait.ForAsync put a time
        // limit on it.
        await Wait.ForAsync(connection.DisconnectAsync().ContinueWith(_ => true), "disconnect");

        // The order matters: the event, then "41" to leave the namespace, then "1" to close the
        // engine session.
        Assert.Equal(["42[\"bye\",\"now\"]", "41", "1"], await peer.ReceiveUntilClosedAsync());
        Assert.Equal(DisconnectReasons.ServerDisconnect, await connections.ReasonAsync(connection));
        Assert.False(connection.IsConnected);
        connection.Emit("late"); // dropped, never throws
        Assert.Equal(0, host.Server.ConnectedCount);
    }

    [Fact]
    public async Task A_peer_that_stops_reading_is_disconnected_instead_of_queueing_without_bound()
    {
        var options = TestHost.FastOptions();
        options.PingInterval = TimeSpan.FromSeconds(10);
        // Counts frames, not bytes. Socket buffers absorb the first part of the flood, and the
        // queue begins to grow once they are full.
        options.MaxQueuedMessages = 50;
        var connections = new Connections();
        await using var host = await TestHost.StartAsync(options, connections.Attach);
        var (peer, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        await using var _ = peer;
        var connection = await connections.NextAsync();

        var chunk = new string('z', 16 * 1024);
        // The bound of 20,000 chunks of 16 KiB, about 312 MiB, ends the test if the server never
        // cuts the peer off; normally the loop stops when IsConnected turns false.
        for (int i = 0; i < 20_000 && connection.IsConnected; i++)
            connection.Emit("flood", chunk); // never blocks, even with nobody reading
        Assert.Equal(DisconnectReasons.SendQueueFull, await connections.ReasonAsync(connection));
    }

    [Fact]
    public async Task Shutdown_closes_every_connection_with_an_engine_close()
    {
        var connections = new Connections();
        await using var host = await TestHost.StartAsync(TestHost.FastOptions(), connections.Attach);
        var (a, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        var (b, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        await using var pa = a;
        await using var pb = b;
        var ca = await connections.NextAsync();
        var cb = await connections.NextAsync();

        // Both reads start before the shutdown, so the peers are already listening when the close
        // is sent.
        var closing = Task.WhenAll(a.ReceiveUntilClosedAsync(), b.ReceiveUntilClosedAsync());
        await host.Server.ShutdownAsync();
        foreach (var frames in await Wait.ForAsync(closing, "both closes"))
            Assert.Equal("1", frames.Last(f => f != "2"));
        Assert.Equal(DisconnectReasons.ServerShutdown, await connections.ReasonAsync(ca));
        Assert.Equal(DisconnectReasons.ServerShutdown, await connections.ReasonAsync(cb));
        Assert.Equal(0, host.Server.ConnectedCount);
    }
}
