/*
 * Checks what the server says before any events flow: the HTTP refusal of unsuitable requests, the
 * open packet, and the answer to a namespace CONNECT. Refusals are probed with an ordinary
 * HttpClient, while the other tests use a raw peer and compare its frames with the server-side
 * connection that Connections hands over. RawPeer.JoinAsync returns both the open packet and the
 * namespace answer, whereas after RawPeer.ConnectAsync the test has to read the open packet
 * itself.
 */
using System.Net;
using System.Text.Json.Nodes;
using SocketIo.Server;
using SocketIo.Tests.Support;

namespace SocketIo.Tests.Server;

public class HandshakeTests
{
    /// <summary>
    /// A missing or different EIO gives code 5, and a transport other than websocket, or none,
    /// gives 0. A sid gives 1, since these requests name a session the server does not have. The
    /// last query is valid in itself and fails with 3 because HttpClient sends no upgrade.
    /// </summary>
    [Theory]
    [InlineData("?EIO=3&transport=websocket", 5)]
    [InlineData("?transport=websocket", 5)]
    [InlineData("?EIO=4&transport=polling", 0)]
    [InlineData("?EIO=4", 0)]
    [InlineData("?EIO=4&transport=websocket&sid=abc", 1)]
    [InlineData("?EIO=4&transport=websocket", 3)] // a plain GET, not a WebSocket upgrade
    public async Task Refuses_anything_but_an_engine_io_4_websocket_with_400_and_a_json_reason(string query, int code)
    {
        await using var host = await TestHost.StartAsync();
        using var http = new HttpClient { BaseAddress = host.HttpUrl };
        var response = await http.GetAsync("/socket.io/" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(code, (int)body["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)body["message"]));
    }

    [Fact]
    public async Task Open_packet_then_namespace_answer_carry_the_session_and_socket_ids()
    {
        var options = TestHost.FastOptions();
        options.PingInterval = TimeSpan.FromSeconds(10);
        // An unusual number, so that finding 4321 in the handshake shows the option was passed
        // through.
        options.MaxPayload = 4321;
        var connections = new Connections();
        await using var host = await TestHost.StartAsync(options, connections.Attach);

        var (peer, open, joined) = await RawPeer.JoinAsync(host.SocketUrl);
        await using var _ = peer;
        var connection = await connections.NextAsync();

        Assert.StartsWith("0{", open);
        // The leading "0" is the packet type; the rest is the JSON body, with its times in
        // milliseconds, so ten seconds reads 10000.
        var handshake = JsonNode.Parse(open[1..])!.AsObject();
        Assert.Equal(connection.Sid, (string?)handshake["sid"]);
        Assert.Equal("[]", handshake["upgrades"]!.ToJsonString());
        Assert.Equal(10000, (int)handshake["pingInterval"]!);
        Assert.Equal(TestHost.PingTimeoutMs, (int)handshake["pingTimeout"]!);
        Assert.Equal(4321, (int)handshake["maxPayload"]!);
        Assert.Equal("40{\"sid\":\"" + connection.Id + "\"}", joined);
        // The session id belongs to the socket and the connection id to the namespace joined on
        // it, so the two must differ.
        Assert.NotEqual(connection.Sid, connection.Id);
        // A dual-stack listener can report an IPv4 client as an IPv4-mapped IPv6 address, so both
        // forms are reduced to IPv4 before comparing.
        Assert.Equal(IPAddress.Loopback, connection.RemoteAddress?.MapToIPv4());
        Assert.Equal(1, host.Server.ConnectedCount);

        await peer.SendAsync("41");
        Assert.Equal(DisconnectReasons.ClientDisconnect, await connections.ReasonAsync(connection));
        // Read without a further wait, so the count must already have dropped by the time the
        // reason is visible.
        Assert.Equal(0, host.Server.ConnectedCount);
    }

    [Fact]
    public async Task Unknown_namespaces_get_connect_error_and_allowed_ones_their_own_socket()
    {
        var options = TestHost.FastOptions();
        options.PingInterval = TimeSpan.FromSeconds(10);
        options.Namespaces.Add("/admin");
        var connections = new Connections();
        await using var host = await TestHost.StartAsync(options, connections.Attach);
        await using var peer = await RawPeer.ConnectAsync(host.SocketUrl);
        // Discards the open packet, which would otherwise be taken for the answer to "/nope".
        await peer.ReceiveAsync();

        await peer.SendAsync("40/nope,");
        Assert.Equal("44/nope,{\"message\":\"Invalid namespace\"}", await peer.ReceiveAsync());

        await peer.SendAsync("40/admin,{\"token\":\"t\"}");
        // The first connection to come out is the "/admin" one, so the refused namespace raised no
        // connection, and the refusal left the socket usable.
        var admin = await connections.NextAsync();
        Assert.Equal("40/admin,{\"sid\":\"" + admin.Id + "\"}", await peer.ReceiveAsync());
        Assert.Equal("/admin", admin.Namespace);
        Assert.Equal("t", (string?)admin.Auth?["token"]);

        admin.Emit("hello", "x");
        Assert.Equal("42/admin,[\"hello\",\"x\"]", await peer.ReceiveAsync());
    }
}
