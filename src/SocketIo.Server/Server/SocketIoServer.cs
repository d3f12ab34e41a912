using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SocketIo.Protocol;
using SocketIo.Transport;

namespace SocketIo.Server;

/// <summary>
/// A Socket.IO server over ASP.NET Core WebSockets (no long-polling). Map it with
/// <see cref="SocketIoEndpointExtensions.MapSocketIo(Microsoft.AspNetCore.Builder.WebApplication, string, SocketIoServer)"/>.
/// </summary>
public sealed class SocketIoServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, EngineSession> _sessions = new();
    private readonly ILogger _logger;
    private readonly ConnectionAdmission _admission;
    private int _connected;
    private int _shutdown;

    public SocketIoServer(SocketIoServerOptions? options = null, ILogger? logger = null)
    {
        Options = options ?? new SocketIoServerOptions();
        _logger = logger ?? NullLogger.Instance;
        _admission = new ConnectionAdmission(Options);
    }

    public SocketIoServerOptions Options { get; }

    /// <summary>
    /// Raised on the connection's dispatch loop when a client joins a namespace, before any of its
    /// events are dispatched: register handlers here.
    /// </summary>
    public event Action<SocketIoConnection>? OnConnection;

    /// <summary>Sockets currently joined to a namespace.</summary>
    public int ConnectedCount => Volatile.Read(ref _connected);

    /// <summary>Open Engine.IO connections, joined or not.</summary>
    public int SessionCount => _sessions.Count;

    /// <summary>Handles one HTTP request: refuses anything but an Engine.IO 4 WebSocket handshake with 400.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        var query = context.Request.Query;
        if (query["EIO"] != "4")
        {
            await RefuseAsync(context, 5, "Unsupported protocol version").ConfigureAwait(false);
            return;
        }
        if (query["transport"] != "websocket")
        {
            await RefuseAsync(context, 0, "Transport unknown").ConfigureAwait(false);
            return;
        }
        if (query.ContainsKey("sid"))
        {
            // A sid means an upgrade from long-polling, which this server never hands out.
            await RefuseAsync(context, 1, "Session ID unknown").ConfigureAwait(false);
            return;
        }
        if (context.Features.Get<IHttpWebSocketFeature>() is null)
        {
            _logger.LogError("WebSocket request on {Path} without the WebSockets middleware; call app.UseWebSockets()", context.Request.Path);
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await RefuseAsync(context, 3, "Bad request").ConfigureAwait(false);
            return;
        }
        if (Volatile.Read(ref _shutdown) == 1)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        var connection = context.Connection;
        var address = connection.RemoteIpAddress;
        int refusal = _admission.TryAdmit(address);
        if (refusal != 0)
        {
            _logger.LogWarning("Refused a socket from {Address}: {Reason}", address,
                refusal == StatusCodes.Status429TooManyRequests ? "too many from this address" : "too many in total");
            context.Response.StatusCode = refusal;
            return;
        }
        try
        {
            WebSocket socket;
            try
            {
                socket = await AcceptAsync(context).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
                _logger.LogDebug(e, "WebSocket handshake failed");
                return;
            }
            var session = new EngineSession(this, socket, NewId(), address, connection.RemotePort, _logger);
            _sessions[session.Sid] = session;
            if (Volatile.Read(ref _shutdown) == 1)
                session.Close(DisconnectReasons.ServerShutdown, WebSocketCloseStatus.EndpointUnavailable, sendEngineClose: true);
            await session.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            _admission.Leave(address);
        }
    }

    /// <summary>
    /// Completes the WebSocket handshake. An HTTP/1.1 upgrade is framed by <see cref="UpgradedWebSocket"/> on
    /// the connection's own pipes (once upgraded, nothing else reads or writes them); anything else (a
    /// WebSocket over HTTP/2, a host without connection pipes) by the framework's socket.
    /// </summary>
    private static async Task<WebSocket> AcceptAsync(HttpContext context)
    {
        var upgrade = context.Features.Get<IHttpUpgradeFeature>();
        var pipes = context.Features.Get<IConnectionTransportFeature>()?.Transport;
        if (upgrade is not { IsUpgradableRequest: true } || pipes is null || !HttpProtocol.IsHttp11(context.Request.Protocol))
            return await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero }).ConfigureAwait(false);
        var headers = context.Response.Headers;
        headers.Connection = "Upgrade";
        headers.Upgrade = "websocket";
        headers.SecWebSocketAccept = UpgradedWebSocket.AcceptKey(context.Request.Headers.SecWebSocketKey.ToString());
        await upgrade.UpgradeAsync().ConfigureAwait(false); // sends the 101 and hands the connection over
        return new UpgradedWebSocket(pipes, context.Abort);
    }

    /// <summary>Emits one event to every socket joined to <paramref name="nsp"/>; the frame is encoded once.</summary>
    public void EmitAll(string eventName, JsonNode?[] args, string nsp = "/")
    {
        var frame = PacketCodec.BuildEventFrame(nsp, eventName, args ?? [null]);
        foreach (var connection in Connections(nsp))
        {
            frame.AddRef();
            connection.EnqueueFrame(frame);
        }
        frame.Release();
    }

    /// <summary>A snapshot of the sockets joined to <paramref name="nsp"/>.</summary>
    public IReadOnlyList<SocketIoConnection> Connections(string nsp = "/")
    {
        var result = new List<SocketIoConnection>();
        foreach (var session in _sessions.Values)
            session.CollectConnections(nsp, result);
        return result;
    }

    /// <summary>
    /// Closes every connection with an Engine.IO close (clients see a transport close and may
    /// reconnect elsewhere) and waits, at most the close grace and a second, for them to finish;
    /// new handshakes get 503.
    /// </summary>
    public async Task ShutdownAsync(CancellationToken ct = default)
    {
        Interlocked.Exchange(ref _shutdown, 1);
        var sessions = _sessions.Values.ToArray();
        foreach (var session in sessions)
            session.Close(DisconnectReasons.ServerShutdown, WebSocketCloseStatus.EndpointUnavailable, sendEngineClose: true);
        var all = Task.WhenAll(sessions.Select(s => s.Completion));
        try
        {
            await all.WaitAsync(Options.CloseGrace + TimeSpan.FromSeconds(1), ct).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // Sockets that did not finish are cut by their own grace timers.
            _logger.LogWarning("{Count} sockets still closing after shutdown", sessions.Count(s => !s.Completion.IsCompleted));
        }
    }

    public async ValueTask DisposeAsync() => await ShutdownAsync().ConfigureAwait(false);

    internal static string NewId()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }

    internal void SocketJoined() => Interlocked.Increment(ref _connected);

    internal void SocketLeft() => Interlocked.Decrement(ref _connected);

    internal void SessionEnded(EngineSession session) => _sessions.TryRemove(session.Sid, out _);

    internal void RaiseConnection(SocketIoConnection connection)
    {
        try
        {
            OnConnection?.Invoke(connection);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Connection handler failed for socket {Id}", connection.Id);
        }
    }

    private static Task RefuseAsync(HttpContext context, int code, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(new JsonObject { ["code"] = code, ["message"] = message }.ToJsonString());
    }
}
