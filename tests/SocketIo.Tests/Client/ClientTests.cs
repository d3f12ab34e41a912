/*
 * Exercises SocketIoClient over live WebSocket connections, with an in-process server from
 * TestHost or a scripted FakeServer on the other end, and checks the address rules of SocketIoUrl
 * without a network. Callbacks write to a log or queue, the test waits until it holds the expected
 * number of entries, and then the whole sequence is compared, so order matters as much as content.
 * Handlers are attached before ConnectAsync, because the first events can arrive as soon as the
 * session opens. Tests that pass main.Post see callbacks only while they pump the queue; the
 * others collect into concurrent queues.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using SocketIo.Client;
using SocketIo.Server;
using SocketIo.Tests.Support;

namespace SocketIo.Tests.Client;

public class ClientTests
{
    /// <summary>
    /// Checks that a client given a post delegate hands it its callbacks instead of running them
    /// itself. Each callback calls main.Check, and the log must stay empty until the test pumps the
    /// queue.
    /// </summary>
    [Fact]
    public async Task Every_callback_is_raised_through_the_post_queue()
    {
        var connections = new Connections();
        // The server emits as soon as the connection is set up, so the welcome follows directly
        // behind the open and the test needs no extra trigger.
        connections.Setup = c => c.Emit("welcome", new JsonObject { ["n"] = 1 });
        await using var host = await TestHost.StartAsync(TestHost.FastOptions(), connections.Attach);
        var main = new MainQueue();
        var log = new List<string>();
        await using var client = new SocketIoClient(host.SocketUrl, post: main.Post);
        client.OnOpen += () => { main.Check(); log.Add("open"); };
        client.OnEvent += (name, args) => { main.Check(); log.Add("event " + name + args.ToJsonString()); };
        client.On("welcome", args => { main.Check(); log.Add("handler " + args.ToJsonString()); });
        client.OnClose += reason => { main.Check(); log.Add("close " + reason); };
        client.OnError += message => { main.Check(); log.Add("error " + message); };

        var connecting = client.ConnectAsync();
        // The connect task has to finish while nobody is pumping. If its completion depended on a
        // posted callback, this wait would never be satisfied.
        await Wait.ForAsync(connecting, "connect");
        Assert.Empty(log); // nothing ran on the socket thread
        // Three entries come from two happenings: the open, then the single welcome event, which
        // reaches both OnEvent and the handler registered with On, in that order.
        await main.PumpUntilAsync(() => log.Count == 3, "open and welcome");
        Assert.True(client.IsOpen);

        var connection = await connections.NextAsync();
        Assert.Equal(connection.Id, client.SocketId);
        Assert.Equal(connection.Sid, client.Sid);
        await connection.DisconnectAsync();
        await main.PumpUntilAsync(() => log.Count == 4, "close");

        Assert.Equal(["open", "event welcome[{\"n\":1}]", "handler [{\"n\":1}]", "close io server disconnect"], log);
        // Read after the last callback, so the count covers the close as well as the open and the
        // event.
        Assert.Equal(0, main.OutsideDrain);
        Assert.False(client.IsOpen);
        Assert.Null(client.Sid);
    }

    /// <summary>
    /// Covers two kinds of failed attempt, a server that answers with a refusal and a port without
    /// a listener. Both must make ConnectAsync return false and raise OnError, with no OnClose,
    /// since no session was ever open.
    /// </summary>
    [Fact]
    public async Task A_failed_connect_reports_an_error_without_a_close_and_without_throwing()
    {
        var options = TestHost.FastOptions();
        await using var host = await TestHost.StartAsync(options);
        var main = new MainQueue();
        var log = new List<string>();

        // A namespace the server refuses.
        await using var refused = new SocketIoClient(host.SocketUrl, new SocketIoClientOptions { Namespace = "/nope" }, main.Post);
        refused.OnError += m => { main.Check(); log.Add("error " + m); };
        // Writes to the same log as the errors, so an unexpected close would show up as an extra
        // entry in the final comparison.
        refused.OnClose += r => log.Add("close " + r);
        Assert.False(await Wait.ForAsync(refused.ConnectAsync(), "refusal"));
        await main.PumpUntilAsync(() => log.Count == 1, "error");
        Assert.Equal("error Invalid namespace", log[0]);

        // Nobody listening.
        var port = host.Port;
        // Stops the server so that the remembered port has no listener. The await using above
        // disposes the host again at the end of the test, so DisposeAsync must tolerate a second
        // call.
        await host.DisposeAsync();
        await using var nobody = new SocketIoClient(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"), post: main.Post);
        // Logs no message text, because this error describes a network failure and not a fixed
        // answer from the server as in the first half.
        nobody.OnError += m => { main.Check(); log.Add("error"); };
        nobody.OnClose += r => log.Add("close " + r);
        Assert.False(await Wait.ForAsync(nobody.ConnectAsync(), "connect failure"));
        await main.PumpUntilAsync(() => log.Count == 2, "second error");
        Assert.Equal(["error Invalid namespace", "error"], log);
        Assert.Equal(0, main.OutsideDrain);
    }

    /// <summary>
    /// Follows one client object through two sessions and pins what happens to an Emit in each
    /// state: dropped before connecting, held while connecting, sent while open, dropped again
    /// after closing.
    /// </summary>
    [Fact]
    public async Task Close_then_connect_again_starts_a_new_session_and_events_flow_both_ways()
    {
        var connections = new Connections();
        var received = new ConcurrentQueue<string>();
        connections.Setup = c =>
        {
            // Null arguments stay null through the ?. operator, so [{"a":[1,"x"]},null] comes back
            // unchanged.
            c.On("echo", args => c.Emit("echo", [.. args.Select(a => a?.DeepClone())]));
            // OnAny acts as a fallback here: the echo event has its own On handler and is absent
            // from the expected list at the end. Adding an On handler for another name would
            // therefore take it out of received.
            c.OnAny((name, args) => received.Enqueue(name + args.ToJsonString()));
        };
        await using var host = await TestHost.StartAsync(TestHost.FastOptions(), connections.Attach);
        var echoes = new ConcurrentQueue<string>();
        var closes = new ConcurrentQueue<string>();
        await using var client = new SocketIoClient(host.SocketUrl);
        client.On("echo", args => echoes.Enqueue(args.ToJsonString()));
        client.OnClose += closes.Enqueue;

        client.Emit("early"); // not connecting yet: dropped
        var connecting = client.ConnectAsync();
        client.Emit("held", 1); // connecting: held until the namespace answer
        client.Emit("held", 2);
        Assert.True(await Wait.ForAsync(connecting, "first connect"));
        var first = await connections.NextAsync();
        // Kept in a local because closing resets client.Sid to null, and the second session's id
        // has to be compared with this one.
        string sid1 = client.Sid!;

        client.Emit("echo", new JsonObject { ["a"] = new JsonArray(1, "x") }, null);
        await Wait.UntilAsync(() => echoes.Count == 1, "echo");
        Assert.Equal("[{\"a\":[1,\"x\"]},null]", echoes.Single());

        await client.CloseAsync();
        Assert.Null(client.Sid);
        Assert.False(client.IsOpen);
        // Checked without waiting: with no post delegate, the close callback must have run by the
        // time CloseAsync completes.
        Assert.Equal(["io client disconnect"], closes);
        Assert.Equal(DisconnectReasons.ClientDisconnect, await connections.ReasonAsync(first));
        client.Emit("while-closed"); // dropped

        Assert.True(await Wait.ForAsync(client.ConnectAsync(), "second connect"));
        // A second connection object on the server shows that reconnecting opens a new session and
        // does not resume the first.
        var second = await connections.NextAsync();
        Assert.NotEqual(sid1, client.Sid);
        Assert.Equal(second.Sid, client.Sid);
        client.Emit("hb", null);
        // The three are the two held events of the first session and hb from the second. Since hb
        // is emitted last, a late replay of while-closed would arrive before it and break the
        // comparison below.
        await Wait.UntilAsync(() => received.Count == 3, "hb on the new session");
        Assert.Equal(["held[1]", "held[2]", "hb[null]"], received);
    }

    /// <summary>
    /// Checks that concurrent Emit calls neither mix their frames nor reorder the events of one
    /// thread. The order between different threads is left open.
    /// </summary>
    [Fact]
    public async Task Emits_from_many_threads_reach_the_server_whole_and_in_each_threads_order()
    {
        var connections = new Connections();
        var received = new ConcurrentQueue<JsonNode>();
        connections.Setup = c => c.On("seq", args => received.Enqueue(args[0]!.DeepClone()));
        await using var host = await TestHost.StartAsync(TestHost.FastOptions(), connections.Attach);
        await using var client = new SocketIoClient(host.SocketUrl);
        Assert.True(await Wait.ForAsync(client.ConnectAsync(), "connect"));

        const int threads = 6, each = 500;
        // Here t is a lambda parameter, so each thread captures its own number and not a shared
        // loop variable.
        var emitters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
                client.Emit("seq", new JsonObject { ["t"] = t, ["i"] = i, ["pad"] = new string('q', 200) });
        })).ToList();
        emitters.ForEach(e => e.Start());
        // Join only proves that the Emit calls have returned. Delivery may still be under way,
        // which is why the test then waits for all 6 * 500 = 3000 events.
        emitters.ForEach(e => e.Join());

        await Wait.UntilAsync(() => received.Count == threads * each, "every event");
        // next[t] is the index expected next from thread t. If thread 2 has delivered 0 and 1,
        // next[2] is 2, and a body with i = 3 arriving then would fail the comparison.
        var next = new int[threads];
        foreach (var body in received)
            Assert.Equal(next[(int)body["t"]!]++, (int)body["i"]!);
    }

    [Fact]
    public async Task Stays_connected_across_many_pings_and_after_its_connect_token_is_cancelled()
    {
        var connections = new Connections();
        await using var host = await TestHost.StartAsync(TestHost.FastOptions(), connections.Attach);
        await using var client = new SocketIoClient(host.SocketUrl);
        var closes = new ConcurrentQueue<string>();
        client.OnClose += closes.Enqueue;
        using var connectLimit = new CancellationTokenSource();
        Assert.True(await Wait.ForAsync(client.ConnectAsync(connectLimit.Token), "connect"));
        var connection = await connections.NextAsync();
        connectLimit.Cancel(); // bounds the attempt only, not the session

        await Task.Delay(TimeSpan.FromSeconds(3)); // past one ping timeout window: unanswered pings, or a watchdog armed only once, would have closed it
        Assert.True(client.IsOpen);
        Assert.True(connection.IsConnected);
        Assert.Empty(closes);
    }

    [Fact]
    public async Task Stopping_the_host_closes_its_sockets_promptly_and_the_client_sees_a_transport_close()
    {
        // Not declared with await using, because stopping the host is the action under test and
        // happens explicitly below.
        var host = await TestHost.StartAsync();
        await using var client = new SocketIoClient(host.SocketUrl);
        var closes = new ConcurrentQueue<string>();
        client.OnClose += closes.Enqueue;
        Assert.True(await Wait.ForAsync(client.ConnectAsync(), "connect"));

        // Without closing the sockets on stop, the host would wait out its shutdown timeout for the open requests.
        await Wait.ForAsync(host.DisposeAsync().AsTask().ContinueWith(_ => true), "host stop");
        await Wait.UntilAsync(() => !closes.IsEmpty, "close");
        // The reason is not "io server disconnect", which the client reports when the server
        // disconnects its connection deliberately.
        Assert.Equal(["transport close"], closes);
    }

    [Fact]
    public async Task A_server_that_stops_pinging_is_noticed_as_a_ping_timeout()
    {
        await using var fake = await FakeServer.StartAsync(async s =>
        {
            // An Engine.IO client allows pingInterval plus pingTimeout between pings, here 200 +
            // 1000 = 1200 ms. The fake server then keeps the connection open, so silence is the
            // only sign of trouble.
            await s.HandshakeAsync(pingInterval: 200, pingTimeout: 1000);
            await s.DrainAsync(); // never pings
        });
        await using var client = new SocketIoClient(fake.Url);
        var closes = new ConcurrentQueue<string>();
        client.OnClose += closes.Enqueue;
        Assert.True(await Wait.ForAsync(client.ConnectAsync(), "connect"));

        await Wait.UntilAsync(() => !closes.IsEmpty, "ping timeout");
        Assert.Equal(["ping timeout"], closes);
        Assert.False(client.IsOpen);
        Assert.Null(client.Sid);
    }

    /// <summary>
    /// The rows fail at different levels: a binary event announcing one attachment, an event whose
    /// JSON is cut off, and an unknown engine packet type. They differ in the error text but all
    /// close with "parse error".
    /// </summary>
    [Theory]
    [InlineData("451-[\"file\",{\"_placeholder\":true,\"num\":0}]", "Binary packets are not supported")]
    [InlineData("42[\"x\"", "Malformed packet from the server")]
    [InlineData("8", "Malformed packet from the server")]
    public async Task Binary_or_malformed_server_frames_close_with_an_error(string frame, string error)
    {
        await using var fake = await FakeServer.StartAsync(async s =>
        {
            await s.HandshakeAsync();
            // The valid events on both sides of the bad frame show that earlier events are still
            // delivered and that nothing after it is.
            await s.SendAsync("42[\"ok\"]");
            await s.SendAsync(frame);
            await s.SendAsync("42[\"after\"]");
            await s.DrainAsync();
        });
        await using var client = new SocketIoClient(fake.Url);
        var log = new ConcurrentQueue<string>();
        client.OnEvent += (name, _) => log.Enqueue("event " + name);
        client.OnError += m => log.Enqueue("error " + m);
        client.OnClose += r => log.Enqueue("close " + r);
        await client.ConnectAsync();

        await Wait.UntilAsync(() => log.Count == 3, "error and close");
        Assert.Equal(["event ok", "error " + error, "close parse error"], log);
    }

    /// <summary>
    /// Only "http" gives ws. Every other value tried, including "ws" and an empty string, gives
    /// wss, so an unset protocol ends up encrypted.
    /// </summary>
    [Theory]
    [InlineData("http", "ws://example.org:3000/socket.io/?EIO=4&transport=websocket")]
    [InlineData("https", "wss://example.org:3000/socket.io/?EIO=4&transport=websocket")]
    [InlineData("ws", "wss://example.org:3000/socket.io/?EIO=4&transport=websocket")]
    [InlineData("", "wss://example.org:3000/socket.io/?EIO=4&transport=websocket")]
    public void Url_is_plain_only_for_http(string proto, string expected) =>
        Assert.Equal(expected, SocketIoUrl.Build("example.org", "3000", proto).ToString());

    /// <summary>
    /// The scheme is mapped from http to ws and from https to wss. The engine path and query are
    /// added only when the address has no path beyond "/"; a custom path such as /custom/ is left
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("http://h:1", "ws://h:1/socket.io/?EIO=4&transport=websocket")]
    [InlineData("https://h:1/", "wss://h:1/socket.io/?EIO=4&transport=websocket")]
    [InlineData("ws://h:1/custom/?EIO=4&transport=websocket", "ws://h:1/custom/?EIO=4&transport=websocket")]
    public void Full_urls_are_kept_and_bare_addresses_get_the_engine_path(string given, string expected) =>
        Assert.Equal(expected, SocketIoUrl.Normalize(new Uri(given)).ToString());
}
