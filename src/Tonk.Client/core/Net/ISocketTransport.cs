using System.Text.Json.Nodes;

namespace Tonk.Client.Core;

/// <summary>
/// The one game connection as the transport component sees it. Every event is raised on the main
/// thread. Tests stand in a scripted transport; the game uses <see cref="SocketIoTransport"/>.
/// </summary>
public interface ISocketTransport
{
    /// <summary>The WebSocket is open and the namespace joined.</summary>
    bool IsOpen { get; }
    event Action? Opened;
    event Action<string>? Errored;
    event Action<string>? Closed;
    /// <summary>Registers the handler of one server event; it receives the event's first argument.</summary>
    void On(string eventName, Action<JsonNode?> handler);
    /// <summary>Starts connecting unless a session is live.</summary>
    void Connect();
    /// <summary>Sends one event with one argument (JSON null when <paramref name="payload"/> is null).</summary>
    void Emit(string eventName, JsonNode? payload);
    /// <summary>Leaves, closes the socket and forgets the session id.</summary>
    void Close();
}
