using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SocketIo.Protocol;

namespace SocketIo.Client;

/// <summary>
/// A Socket.IO client over one WebSocket. Every callback is raised through <c>post</c> (the caller's
/// main-thread queue) or, without one, on the socket's own thread. It never reconnects by itself:
/// call <see cref="ConnectAsync"/> again after a close to start a new session.
/// </summary>
/// <remarks>
/// Events emitted while connecting are held and sent once the namespace is joined; events emitted
/// while closed, or held when a connect attempt fails, are dropped with a logged warning.
/// </remarks>
public sealed class SocketIoClient : IAsyncDisposable
{
    private readonly Action<Action>? _post;
    private readonly ConcurrentDictionary<string, Action<JsonArray>> _handlers = new();
    private readonly object _gate = new();
    private ClientSession? _current;

    public SocketIoClient(Uri url, SocketIoClientOptions? options = null, Action<Action>? post = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = SocketIoUrl.Normalize(url);
        Options = options ?? new SocketIoClientOptions();
        Logger = Options.Logger ?? NullLogger.Instance;
        _post = post;
    }

    public Uri Url { get; }

    public SocketIoClientOptions Options { get; }

    internal ILogger Logger { get; }

    /// <summary>The Engine.IO session id while a session is live; null once closed.</summary>
    public string? Sid => _current is { IsClosed: false } s ? s.Sid : null;

    /// <summary>The socket id the server gave this namespace; null until joined and after a close.</summary>
    public string? SocketId => _current is { IsOpen: true } s ? s.SocketId : null;

    /// <summary>The namespace is joined and events flow.</summary>
    public bool IsOpen => _current is { IsOpen: true };

    public event Action? OnOpen;

    /// <summary>A connect attempt failed, the server refused the namespace, or it sent something unreadable.</summary>
    public event Action<string>? OnError;

    /// <summary>An open session ended: "transport close", "transport error", "ping timeout", "io server disconnect", "io client disconnect" or "parse error".</summary>
    public event Action<string>? OnClose;

    /// <summary>Every event from the server, before its own handler.</summary>
    public event Action<string, JsonArray>? OnEvent;

    public void On(string eventName, Action<JsonArray> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[eventName] = handler;
    }

    /// <summary>
    /// Starts a session unless one is live; completes with true once the namespace is joined, false
    /// when the attempt failed (<see cref="OnError"/> says why). Never throws for network failures.
    /// </summary>
    public Task<bool> ConnectAsync(CancellationToken ct = default)
    {
        ClientSession session;
        lock (_gate)
        {
            if (_current is { IsClosed: false } live)
                return live.Opened;
            session = new ClientSession(this);
            _current = session;
        }
        _ = Task.Run(() => session.RunAsync(ct), CancellationToken.None);
        return session.Opened;
    }

    /// <summary>Queues an event; thread-safe and non-blocking. A single null argument is sent as JSON null.</summary>
    public void Emit(string eventName, params JsonNode?[] args)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var session = _current;
        if (session is null || session.IsClosed)
        {
            Logger.LogWarning("Socket not connected; event {Event} dropped", eventName);
            return;
        }
        session.Emit(eventName, args ?? [null]);
    }

    /// <summary>Leaves the namespace, closes the socket and forgets the session id.</summary>
    public Task CloseAsync()
    {
        var session = _current;
        return session is null ? Task.CompletedTask : session.CloseAsync();
    }

    public ValueTask DisposeAsync() => new(CloseAsync());

    internal void Raise(Action callback)
    {
        void Guarded()
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Logger.LogError(e, "Socket callback failed");
            }
        }

        if (_post is null)
            Guarded();
        else
            _post(Guarded);
    }

    internal void RaiseOpen() => Raise(() => OnOpen?.Invoke());

    internal void RaiseError(string message) => Raise(() => OnError?.Invoke(message));

    internal void RaiseClose(string reason) => Raise(() => OnClose?.Invoke(reason));

    internal void RaiseEvent(string name, JsonArray args) => Raise(() =>
    {
        OnEvent?.Invoke(name, args);
        if (_handlers.TryGetValue(name, out var handler))
            handler(args);
    });
}
