/*
 * Drives socket.io-client in a Node process against our in-process server. StartAsync wires the
 * server's handlers, starts both ends and pairs them by id; tests then send commands to the Node
 * process and check its reports against what the server recorded. Keep-alive is tested from both
 * sides: a live client must outlast the timeout and a frozen one must be closed by it.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using SocketIo.Server;
using SocketIo.Tests.Support;

namespace SocketIo.Tests.Interop;

/// <summary>The npm socket.io-client against our server.</summary>
public class TheirClientOurServerTests
{
    /// <summary>
    /// The caller owns the returned host and node. A tuple cannot be disposed as a whole, so each
    /// test puts both into await using variables, and the node, declared last, is disposed before
    /// the host.
    /// </summary>
    private static async Task<(TestHost Host, Connections Connections, NodePeer Node, SocketIoConnection Connection, ConcurrentQueue<string> Received)> StartAsync()
    {
        var connections = new Connections();
        var received = new ConcurrentQueue<string>();
        // Set before the host starts, so the first connection already finds its handlers.
        connections.Setup = c =>
        {
            c.Emit("welcome", new JsonObject { ["hello"] = "world" });
            c.OnAny((name, args) =>
            {
                received.Enqueue(name + " " + args.ToJsonString());
                // Echoes the arguments as they came, with null kept as null, while hb is always
                // answered with a single null whatever was sent.
                if (name == "echo")
                    c.Emit("echo", [.. args.Select(a => a?.DeepClone())]);
                if (name == "hb")
                    c.Emit("hb", null);
            });
        };
        var host = await TestHost.StartAsync(TestHost.FastOptions(), connections.Attach);
        var node = await NodePeer.StartAsync("client.js", host.HttpUrl.ToString(), "{\"token\":\"abc\"}");
        var open = await node.NextAsync("open");
        var connection = await connections.NextAsync();
        // Proves that the connection taken from the server is the one this Node client opened,
        // which the tests rely on when they act on one end and observe the other.
        Assert.Equal(connection.Id, (string?)open["id"]);
        return (host, connections, node, connection, received);
    }

    [Fact]
    public async Task Connects_with_auth_and_exchanges_objects_and_null_heartbeats()
    {
        var (host, _, node, connection, received) = await StartAsync();
        await using var h = host;
        await using var n = node;
        Assert.Equal("abc", (string?)connection.Auth?["token"]);

        var welcome = await node.NextAsync("event", e => (string?)e["name"] == "welcome");
        Assert.Equal("[{\"hello\":\"world\"}]", welcome["args"]!.ToJsonString());

        var payload = new JsonObject { ["en"] = "STAJ", ["data"] = new JsonObject { ["boot"] = 100, ["txt"] = "ä\"q" } };
        await node.SendAsync(new JsonObject { ["cmd"] = "emit", ["name"] = "echo", ["args"] = new JsonArray(payload, null) });
        // The cast makes this an array with one null element; a bare null would not be read as an
        // element.
        await node.SendAsync(new JsonObject { ["cmd"] = "emit", ["name"] = "hb", ["args"] = new JsonArray((JsonNode?)null) });

        var echo = await node.NextAsync("event", e => (string?)e["name"] == "echo");
        Assert.Equal("[" + payload.ToJsonString() + ",null]", echo["args"]!.ToJsonString());
        var hb = await node.NextAsync("event", e => (string?)e["name"] == "hb");
        Assert.Equal("[null]", hb["args"]!.ToJsonString());
        // received holds only what the client sent, so the welcome does not count towards the two.
        await Wait.UntilAsync(() => received.Count == 2, "both events");
        Assert.Equal(["echo [" + payload.ToJsonString() + ",null]", "hb [null]"], received);
    }

    [Fact]
    public async Task A_server_side_disconnect_reaches_their_client()
    {
        var (host, connections, node, connection, _) = await StartAsync();
        await using var h = host;
        await using var n = node;
        await connection.DisconnectAsync();
        var close = await node.NextAsync("close");
        Assert.Equal("io server disconnect", (string?)close["reason"]);
        Assert.Equal(DisconnectReasons.ServerDisconnect, await connections.ReasonAsync(connection));
    }

    [Fact]
    public async Task Their_client_closing_is_a_client_disconnect_and_their_pongs_keep_it_alive()
    {
        var (host, connections, node, connection, _) = await StartAsync();
        await using var h = host;
        await using var n = node;
        await Task.Delay(3000); // past one ping timeout window, so socket.io-client must have answered
        Assert.True(connection.IsConnected);
        // The client closes by itself here, so the server must report a client disconnect and not
        // a lost transport.
        await node.SendAsync(new JsonObject { ["cmd"] = "close" });
        Assert.Equal(DisconnectReasons.ClientDisconnect, await connections.ReasonAsync(connection));
    }

    [Fact]
    public async Task A_frozen_client_is_closed_by_the_ping_timeout()
    {
        var (host, connections, node, connection, _) = await StartAsync();
        await using var h = host;
        await using var n = node;
        // A frozen process answers no pings but does not close its socket, so the server has only
        // its own timer to go by.
        node.Freeze();
        Assert.Equal(DisconnectReasons.PingTimeout, await connections.ReasonAsync(connection));
        // Read without polling, so the connection must already be out of the count when its reason
        // is reported.
        Assert.Equal(0, host.Server.ConnectedCount);
    }
}
