/*
 * Adapts the Socket.IO client to ISocketTransport. The constructor relays the client's three
 * callbacks to the events, so a subscriber attached after construction but before Connect misses
 * nothing. Connect and Close only start their work and return; the outcome arrives later through
 * Opened, Errored or Closed.
 */
using System.Text.Json.Nodes;
using SocketIo.Client;

namespace Tonk.Client.Core;

/// <summary>The game connection over the Socket.IO client; callbacks arrive through the main-thread post.</summary>
public sealed class SocketIoTransport : ISocketTransport
{
    private readonly SocketIoClient _client;

    public SocketIoTransport(Uri url, Action<Action> postToMainThread)
    {
        _client = new SocketIoClient(url, new SocketIoClientOptions { CertificateValidation = TlsTrust.Validate }, postToMainThread);
        _client.OnOpen += () => Opened?.Invoke();
        _client.OnError += m => Errored?.Invoke(m);
        _client.OnClose += r => Closed?.Invoke(r);
    }

    public Uri Url => _client.Url;
    public bool IsOpen => _client.IsOpen;
    public event Action? Opened;
    public event Action<string>? Errored;
    public event Action<string>? Closed;

    public void On(string eventName, Action<JsonNode?> handler) =>
        _client.On(eventName, args => handler(args.Count > 0 ? args[0] : null));

    public void Connect()
    {
        if (!_client.IsOpen) _ = _client.ConnectAsync();
    }

    public void Emit(string eventName, JsonNode? payload) => _client.Emit(eventName, payload);

    public void Close() => _ = _client.CloseAsync();
}
