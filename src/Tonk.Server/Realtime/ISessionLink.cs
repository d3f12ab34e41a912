using System.Text.Json.Nodes;

namespace Tonk.Server.Realtime;

/// <summary>The transport under a session: one connected socket. Kept small so tests can stand in for it.</summary>
public interface ISessionLink
{
    string Id { get; }
    bool IsOpen { get; }
    /// <summary>Emits one event; may complete later but must keep the order of calls.</summary>
    Task EmitAsync(string eventName, JsonNode? payload);
    Task CloseAsync();
    /// <summary>Holds what is emitted until <see cref="ReleaseSends"/>, to send it in one go; a transport may ignore it.</summary>
    void HoldSends() { }
    void ReleaseSends() { }
    /// <summary>The peer's address, when the transport knows it.</summary>
    System.Net.IPAddress? RemoteAddress => null;
}
