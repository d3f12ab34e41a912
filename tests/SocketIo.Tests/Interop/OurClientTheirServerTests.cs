/*
 * Runs the npm server in a Node process for each test and compares two views of the same session:
 * what the server process reports through NodePeer and what our client's callbacks wrote to
 * Session.Log. ConnectAsync starts the process, learns its port, attaches the logging and only
 * then connects, so each test begins with an open session. The later tests end that session from
 * the server side by a disconnect, a kill or a freeze, and check the close reason.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using SocketIo.Client;
using SocketIo.Tests.Support;

namespace SocketIo.Tests.Interop;

/// <summary>Our client against the npm socket.io server.</summary>
public class OurClientTheirServerTests
{
    private sealed class Session : IAsyncDisposable
    {
        public required NodePeer Node { get; init; }
        public required SocketIoClient Client { get; init; }
        public ConcurrentQueue<string> Log { get; } = new();

        /// <summary>
        /// The client goes first, so it can close while its server is still running.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await Client.DisposeAsync();
            await Node.DisposeAsync();
        }
    }

    /// <summary>
    /// Returns only after a successful connect. The caller owns the session and must dispose it,
    /// which also ends the Node process.
    /// </summary>
    private static async Task<Session> ConnectAsync(params string[] serverArgs)
    {
        var node = await NodePeer.StartAsync("server.js", serverArgs);
        int port = await node.ReadPortAsync();
        var client = new SocketIoClient(SocketIoUrl.Build("127.0.0.1", port.ToString(), "http"),
            new SocketIoClientOptions { Auth = new JsonObject { ["token"] = "t-1" } });
        var session = new Session { Node = node, Client = client };
        // Attached before connecting, because the server sends its welcome straight away and the
        // tests count that entry.
        client.OnEvent += (name, args) => session.Log.Enqueue(name + " " + args.ToJsonString());
        client.OnClose += reason => session.Log.Enqueue("close " + reason);
        client.OnError += message => session.Log.Enqueue("error " + message);
        Assert.True(await Wait.ForAsync(client.ConnectAsync(), "connect to socket.io"));
        return session;
    }

    [Fact]
    public async Task Connects_with_auth_and_exchanges_objects_and_null_heartbeats()
    {
        await using var s = await ConnectAsync();
        var connect = await s.Node.NextAsync("connect");
        Assert.Equal(s.Client.SocketId, (string?)connect["id"]);
        Assert.Equal("{\"token\":\"t-1\"}", connect["auth"]!.ToJsonString());

        var payload = new JsonObject { ["en"] = "GL", ["data"] = new JsonObject { ["n"] = 1.5, ["s"] = "ü", ["l"] = new JsonArray(true, null) } };
        s.Client.Emit("echo", payload, 7);
        s.Client.Emit("hb", null);

        var echo = await s.Node.NextAsync("event", e => (string?)e["name"] == "echo");
        // Both sides of the comparison pass through ToJsonString, so the "ü" is escaped the same
        // way in each and only a real change of content can fail.
        Assert.Equal("[" + payload.ToJsonString() + ",7]", echo["args"]!.ToJsonString());
        var hb = await s.Node.NextAsync("event", e => (string?)e["name"] == "hb");
        Assert.Equal("[null]", hb["args"]!.ToJsonString());

        await Wait.UntilAsync(() => s.Log.Count == 3, "welcome, echo and hb");
        Assert.Equal([
            "welcome [{\"hello\":\"world\",\"n\":1,\"list\":[1,\"two\",null]}]",
            "echo [" + payload.ToJsonString() + ",7]",
            "hb [null]",
        ], s.Log);
    }

    [Fact]
    public async Task A_server_side_disconnect_closes_the_client()
    {
        await using var s = await ConnectAsync();
        s.Client.Emit("kick");
        await Wait.UntilAsync(() => s.Log.Any(l => l.StartsWith("close")), "close");
        Assert.Contains("close io server disconnect", s.Log);
        Assert.False(s.Client.IsOpen);
        // The two ends name the same event differently: the client says "io server disconnect",
        // the server "server namespace disconnect".
        var gone = await s.Node.NextAsync("disconnect");
        Assert.Equal("server namespace disconnect", (string?)gone["reason"]);
    }

    [Fact]
    public async Task A_killed_server_is_noticed()
    {
        await using var s = await ConnectAsync();
        s.Node.Kill();
        await Wait.UntilAsync(() => s.Log.Any(l => l.StartsWith("close")), "close");
        // A killed process can end the connection as a plain close or as an error, so either
        // reason is accepted, but exactly one such entry must exist.
        Assert.Single(s.Log, l => l is "close transport close" or "close transport error");
        Assert.False(s.Client.IsOpen);
    }

    [Fact]
    public async Task A_frozen_server_is_noticed_by_the_ping_timeout()
    {
        await using var s = await ConnectAsync("--pingInterval", "200", "--pingTimeout", "2000");
        // The window is 200 + 2000 = 2200 ms, so 3000 ms outlasts it.
        await Task.Delay(3000); // past one watchdog window first: it must be re-armed by each ping, not armed once
        Assert.True(s.Client.IsOpen);
        // Unlike Kill, this leaves the connection open but silent, so only the missing pings can
        // reveal it.
        s.Node.Freeze();
        await Wait.UntilAsync(() => s.Log.Any(l => l.StartsWith("close")), "ping timeout");
        Assert.Contains("close ping timeout", s.Log);
    }
}
