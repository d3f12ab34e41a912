/*
 * Sends hand-written frames through RawPeer, since a normal client would not produce them, and
 * runs the same table against both servers. The npm run shows only that the connection is closed;
 * the run against our server also checks the reason, that no handler saw the event and that the
 * session is removed. Each test waits until the server has reported the connection before sending,
 * so the disconnect that follows is a reaction to the frame.
 */
using SocketIo.Server;
using SocketIo.Tests.Support;

namespace SocketIo.Tests.Interop;

/// <summary>
/// Frames a well-behaved client never sends, each tried on the npm socket.io server and on ours: both
/// close the connection, and both accept a numeric event name.
/// </summary>
public class ProtocolStrictnessTests
{
    /// <summary>
    /// Each row holds a frame and the reason our server must give. The leading 4 marks an engine
    /// message and the next digit the Socket.IO type, so 42 is an event and 40 a connect. In 421
    /// the final 1 is an ack id, which does not exempt a reserved name.
    /// </summary>
    public static TheoryData<string, string> Closing => new()
    {
        { "42/chat,[\"msg\",1]", DisconnectReasons.ForcedServerClose },   // a namespace it never joined
        { "40", DisconnectReasons.ForcedServerClose },                    // a second CONNECT for "/"
        { "42[\"disconnect\",\"x\"]", DisconnectReasons.ParseError },       // reserved event names
        { "42[\"connect\"]", DisconnectReasons.ParseError },
        { "42[\"disconnecting\"]", DisconnectReasons.ParseError },
        { "42[\"newListener\",\"x\"]", DisconnectReasons.ParseError },
        { "421[\"removeListener\"]", DisconnectReasons.ParseError },
    };

    /// <summary>
    /// Shares its rows with the test for our server, so the reason column is received but ignored
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Closing))]
    public async Task The_reference_server_closes_the_connection(string frame, string _)
    {
        await using var node = await NodePeer.StartAsync("server.js");
        int port = await node.ReadPortAsync();
        var (peer, _, _) = await RawPeer.JoinAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"));
        // A deconstructed variable cannot be declared with await using, so a second variable takes
        // over the disposal.
        await using var p = peer;
        await node.NextAsync("connect");

        await peer.SendAsync(frame);
        await peer.ReceiveUntilClosedAsync();
        await node.NextAsync("disconnect");
    }

    [Theory]
    [MemberData(nameof(Closing))]
    public async Task Our_server_closes_the_connection_with_a_reason(string frame, string reason)
    {
        var connections = new Connections();
        var events = new List<string>();
        connections.Setup = c => c.OnAny((name, _) => { lock (events) events.Add(name); });
        await using var host = await TestHost.StartAsync(TestHost.FastOptions(), connections.Attach);
        var (peer, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        await using var p = peer;
        var connection = await connections.NextAsync();

        await peer.SendAsync(frame);
        await peer.ReceiveUntilClosedAsync();
        // Waiting for the reason first ensures the frame has been dealt with before the list of
        // events is checked for emptiness.
        Assert.Equal(reason, await connections.ReasonAsync(connection));
        Assert.Empty(events);
        // Polled, because the session may leave the server's table slightly after the disconnect
        // is reported.
        await Wait.UntilAsync(() => host.Server.SessionCount == 0, "session removal");
    }

    [Fact]
    public async Task A_numeric_event_name_is_accepted_by_both()
    {
        await using var node = await NodePeer.StartAsync("server.js");
        int port = await node.ReadPortAsync();
        var (theirs, _, _) = await RawPeer.JoinAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"));
        await using var t = theirs;
        await node.NextAsync("connect");
        await theirs.SendAsync("42[7,\"seven\"]");
        var seen = await node.NextAsync("event");
        // The npm server reports the name as the number 7, whereas ours passes it to OnAny as the
        // text "7", as the assertion further down shows.
        Assert.Equal(7, (int)seen["name"]!);
        Assert.Equal("seven", (string?)seen["args"]![0]);

        var connections = new Connections();
        // Runs the waiting test code asynchronously instead of inside TrySetResult, which would
        // hold up the server's event callback.
        var received = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        connections.Setup = c => c.OnAny((name, args) => received.TrySetResult(name + " " + args.ToJsonString()));
        await using var host = await TestHost.StartAsync(TestHost.FastOptions(), connections.Attach);
        var (ours, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        await using var o = ours;
        var connection = await connections.NextAsync();
        await ours.SendAsync("42[7,\"seven\"]");
        Assert.Equal("7 [\"seven\"]", await Wait.ForAsync(received.Task, "the numeric event"));
        // Delivery alone is not enough: the frame must not have closed the connection either.
        Assert.True(connection.IsConnected);
    }
}
