/*
 * Hosts a real web server on a loopback port and runs a test-supplied script for each WebSocket
 * that connects, so a client can be met with odd or broken server behaviour. StartAsync builds and
 * starts the host, and the returned instance exposes the port and URL to connect to. Inside the
 * script, a Script object wraps the accepted socket; scripts can begin with HandshakeAsync and
 * then send, receive or drain as the case needs. The socket lives as long as the script runs and
 * is disposed when it returns.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace SocketIo.Tests.Support;

/// <summary>A WebSocket endpoint whose every frame the test scripts, to play a misbehaving server.</summary>
public sealed class FakeServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>
    /// Private because the port is known once the host has started, which StartAsync takes care of.
    /// </summary>
    private FakeServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }
    public Uri Url => new($"ws://127.0.0.1:{Port}/socket.io/?EIO=4&transport=websocket");

    public static string OpenPacket(int pingInterval, int pingTimeout) =>
        $"0{{\"sid\":\"fake-sid\",\"upgrades\":[],\"pingInterval\":{pingInterval},\"pingTimeout\":{pingTimeout},\"maxPayload\":100000}}";

    public static async Task<FakeServer> StartAsync(Func<Script, Task> script)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so tests can run side by side; the real number
        // is read back after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/socket.io/", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            try
            {
                await script(new Script(socket));
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // The client went away; that is what some scripts wait for.
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new FakeServer(app, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public sealed class Script(WebSocket socket)
    {
        /// <summary>
        /// Sends the text as one complete message without checking it, so malformed packets go out
        /// as written.
        /// </summary>
        public Task SendAsync(string text) =>
            socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

        public async Task<string?> ReceiveAsync()
        {
            var buffer = new byte[64 * 1024];
            // Makes a single receive call, so the result is what one read yields, up to 64 KiB.
            // The client's close frame becomes null, which is what ends DrainAsync.
            var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
            return result.MessageType == WebSocketMessageType.Close ? null : Encoding.UTF8.GetString(buffer, 0, result.Count);
        }

        /// <summary>Plays the handshake: open packet, then answers the client's CONNECT.</summary>
        public async Task HandshakeAsync(int pingInterval = 10000, int pingTimeout = 10000)
        {
            await SendAsync(OpenPacket(pingInterval, pingTimeout));
            // Reads the client's CONNECT to keep the order of the exchange but does not inspect
            // it, so the answer is the same whatever arrives.
            await ReceiveAsync();
            await SendAsync("40{\"sid\":\"fake-socket\"}");
        }

        /// <summary>Reads and ignores frames until the client closes.</summary>
        public async Task DrainAsync()
        {
            // An abrupt loss of the client throws here instead of returning null; the handler in
            // StartAsync catches that and ends the script quietly.
            while (await ReceiveAsync() is not null)
            {
            }
        }
    }
}
