using System.Text.Json.Nodes;

namespace SocketIo.Protocol;

/// <summary>
/// One decoded Socket.IO packet. <see cref="Data"/> is the JSON payload as sent: the auth or
/// {"sid"} object of CONNECT, the error of CONNECT_ERROR, the [name, ...args] array of EVENT,
/// the [...args] array of ACK; null when the packet carries none.
/// </summary>
public sealed record SocketPacket(SocketPacketType Type, string Namespace = "/", long? AckId = null, JsonNode? Data = null)
{
    /// <summary>The event name of an EVENT packet (the array's first element).</summary>
    public string? EventName => Type == SocketPacketType.Event && Data is JsonArray { Count: > 0 } a ? PacketCodec.EventName(a[0]) : null;
}
