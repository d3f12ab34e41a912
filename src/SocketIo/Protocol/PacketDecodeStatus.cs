namespace SocketIo.Protocol;

public enum PacketDecodeStatus
{
    Ok,
    /// <summary>A well-formed binary packet; this implementation carries text only.</summary>
    Binary,
    Malformed,
}
